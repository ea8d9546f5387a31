using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Squashes the ball's body for a moment each time it comes down on a platform.</summary>
public sealed class BounceBallSquash : Component
{
    public GameManagerBouncy? manager;

    /// <summary>The ball's visible body (a child of the bouncing sphere, so that its tweens never meet the hop's).</summary>
    public Transform? body;

    public float squash = 0.72f;
    public float seconds = 0.09f;

    private readonly Action _landed;
    private Vector3 _rest;
    private bool _squashing;

    public BounceBallSquash()
    {
        _landed = Landed;
    }

    public override void Awake()
    {
        if (body != null)
        {
            _rest = body.localScale;
        }
        if (manager != null)
        {
            manager.onHopEnd += _landed;
        }
    }

    public override void OnDestroy()
    {
        if (manager != null)
        {
            manager.onHopEnd -= _landed;
        }
    }

    public override void LateUpdate()
    {
        // The run's end stops the scene's tweens; a squash still under way stops with them.
        if (_squashing && body != null && manager != null && manager.isGameOver)
        {
            _squashing = false;
            Tweens.Kill(body);
            body.localScale = _rest;
        }
    }

    private void Landed()
    {
        // Runs after the landing test: a fall has already ended the run.
        if (body == null || manager == null || manager.isGameOver)
        {
            return;
        }
        Tweens.Kill(body);
        body.localScale = _rest;
        Tweens.ScaleY(body, _rest.Y * squash, seconds).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
        Tweens.ScaleX(body, _rest.X * (2f - squash) * 0.9f, seconds).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
        Tweens.ScaleZ(body, _rest.Z * (2f - squash) * 0.9f, seconds).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
        _squashing = true;
    }
}
