using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Platform;

namespace Hopbeat.Bounce;

/// <summary>
/// Decides each hop's outcome when its forward motion ends: a ray straight down from the ball's
/// centre that meets a platform's collider is a landing (a point, and the platform's bounce); a
/// ray that meets nothing is a fall (game over).
/// </summary>
public sealed class BounceLandingDetector : Component
{
    public GameManagerBouncy? manager;

    /// <summary>Layers the platforms' colliders are on.</summary>
    public int platformMask = ~0;

    /// <summary>How far below the ball the ray looks for a platform top.</summary>
    public float reach = 4f;

    public int landings;
    public int falls;

    private readonly Action _judge;

    public BounceLandingDetector()
    {
        _judge = Judge;
    }

    public override void Awake()
    {
        manager ??= GetComponent<GameManagerBouncy>() ?? FindObjectOfType<GameManagerBouncy>();
        if (manager != null)
        {
            manager.onHopEnd += _judge;
        }
    }

    public override void OnDestroy()
    {
        if (manager != null)
        {
            manager.onHopEnd -= _judge;
        }
    }

    /// <summary>The platform under the ball right now, if any.</summary>
    public PlatformTamba? PlatformUnderBall()
    {
        var ball = manager?.playerSphere ?? manager?.playerParent;
        if (ball == null)
        {
            return null;
        }
        var from = ball.position + new Vector3(0f, 1f, 0f);
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, reach + 1f, platformMask))
        {
            return null;
        }
        return hit.collider?.gameObject.GetComponentInParent<PlatformTamba>();
    }

    private void Judge()
    {
        var gm = manager;
        if (gm == null || gm.isGameOver)
        {
            return;
        }
        var platform = PlatformUnderBall();
        if (platform == null)
        {
            falls++;
            gm.GameOver();
            return;
        }
        landings++;
        gm.Add1Point();
        platform.OnPlayerBounce();
    }
}
