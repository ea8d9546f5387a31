using System.Collections;
using System.Numerics;
using Hopbeat.Platform;

namespace Glimmo.Tamba;

/// <summary>
/// A platform of the bounce track: may carry a diamond, squashes its glow when the ball bounces
/// on it, and once the game camera has passed it moves itself to the front of the track.
/// </summary>
public sealed class PlatformTamba : Component
{
    /// <summary>How far behind the camera a platform may fall before it is moved ahead.</summary>
    public const float PassedBy = 5f;

    public GameManagerBouncy? gameManager;
    public Transform? jumpEffect;
    public GameObject? diamond;

    /// <summary>The object moved when the platform recycles; its own object when unset.</summary>
    public Transform? root;

    /// <summary>The height a platform placed after the first point stands at.</summary>
    public float loweredY = -0.603f;

    /// <summary>The burst shown where a diamond is taken; none when unset.</summary>
    public Prefab? diamondEffect;

    private static readonly Vector3 SquashScale = new(3f, 0.3f, 3f);

    private readonly WaitForSeconds _settle = new(1f);
    private readonly WaitForSeconds _recheck = new(0.3f);
    private readonly Action<float> _squash;

    public PlatformTamba()
    {
        _squash = Squash;
    }

    /// <summary>Times the platform has been moved ahead.</summary>
    public int recycled;

    public override void Awake()
    {
        gameManager ??= FindObjectOfType<GameManagerBouncy>();
        diamond?.SetActive(false);
    }

    public override void Start() => StartCoroutine(CoroutDestroyIfNotVisible());

    private Transform Root => root ?? transform;

    private IEnumerator CoroutDestroyIfNotVisible()
    {
        var gm = gameManager;
        if (gm == null)
        {
            Log.Warning($"bounce: platform '{gameObject.name}' found no game manager; it stays where it is");
            yield break;
        }
        if (gm.point > 0)
        {
            var p = Root.position;
            Root.position = p with { Y = loweredY };
        }
        if (Util.GetRandomNumber(0f, 100f) < 30f)
        {
            diamond?.SetActive(true);
        }
        yield return _settle;
        while (true)
        {
            var cam = gm.CameraForWatch();
            if (cam != null && cam.transform.position.Z - Root.position.Z > PassedBy)
            {
                DODestroy();
                yield break;
            }
            yield return _recheck;
        }
    }

    /// <summary>Moves the platform to the next slot ahead and watches it again; after game over it stays and stops watching.</summary>
    public void DODestroy()
    {
        StopAllCoroutines();
        var gm = gameManager;
        if (gm == null || gm.isGameOver)
        {
            return;
        }
        gm.SpawnPlatform(Root);
        recycled++;
        StartCoroutine(CoroutDestroyIfNotVisible());
    }

    /// <summary>The ball came down on this platform: squash the glow, and hand over a diamond if one shows.</summary>
    public void OnPlayerBounce()
    {
        Log.Info("OnPlayerBounce");
        if (jumpEffect != null)
        {
            jumpEffect.localScale = Vector3.Zero;
            var ps = jumpEffect.gameObject.GetComponent<ParticleSystem>();
            if (ps != null)
            {
                ps.Stop();
                ps.Play();
            }
            Tweens.Kill(jumpEffect);
            Tweens.Value(0f, 1f, 0.2f, _squash, jumpEffect).SetLoops(2, LoopType.Yoyo);
        }
        if (diamond != null && diamond.activeInHierarchy)
        {
            diamond.SetActive(false);
            var gm = GameManagerBouncy.instance;
            if (gm != null && !gm.isGameOver)
            {
                gm.diamond++;
                gm.RefreshDiamondText();
                gm.PlaySoundDiamond();
            }
            if (diamondEffect != null)
            {
                var fx = diamondEffect.Instantiate();
                fx.transform.position = diamond.transform.position;
                Destroy(fx, 1.5f);
            }
        }
    }

    private void Squash(float v)
    {
        if (jumpEffect != null)
        {
            jumpEffect.localScale = SquashScale * v;
        }
    }
}
