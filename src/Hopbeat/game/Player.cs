using System.Numerics;
using Hopbeat.Ads;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>
/// Moves the character: the root slides forward at a steady speed, the jumping part rides on it,
/// steered sideways, arcing from platform A to platform B so that it lands exactly when the root
/// reaches B. Each landing is tested; a miss hands the jumping part to physics.
/// </summary>
public sealed class Player : Component
{
    /// <summary>The share of the way the steering moves toward the pointer on each frame.</summary>
    public const float SteerLerp = 0.2f;

    public float speed = 10f;
    public int platformHitCount = 1;
    public float turnSpeed = 1f;
    public float jumpHeigh = 5f;
    public int groundLayer;
    public int platformLayer;
    public Transform? jumpingPart;
    public ParticleSystem? hitEffect;
    public float baseSize = 1f;
    public float scaleMultiplyer = 1f;
    public float d;
    public float p;
    public float t;
    public float turnAmount;
    public bool isTurning;
    public bool canMove = true;
    public Vector3 velocity;
    public Vector3 lastPos;
    public Vector3 playerOffset;
    public Transform? platformA;
    public Transform? platformB;
    public Rigidbody? jumpingPartRB;
    public Camera? mainCamera;

    /// <summary>Sideways speed of keyboard steering, in units per second; 0 works it out from the track.</summary>
    public float keySteerSpeed;

    private readonly Collider[] _overlap = new Collider[8];

    public float Speed
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null ? speed * gm.GameSpeed : speed;
        }
    }

    public override void Awake()
    {
        jumpingPartRB = jumpingPart?.gameObject.GetComponent<Rigidbody>();
        mainCamera = Camera.main;
        canMove = false;
        platformHitCount = 1;
    }

    public override void Start()
    {
        if (MivvoAdsManager.instance != null)
        {
            MivvoAdsManager.instance.showBannerAdMivvo();
        }
    }

    public void StartMoving() => canMove = true;

    public override void Update()
    {
        Steer();
        SteerWithKeys();
        if (!canMove || jumpingPart == null)
        {
            return;
        }
        MoveForward();
        if (!ArcAndLand())
        {
            return;
        }
        if (canMove)
        {
            SquashAndStretch();
        }
    }

    private void Steer()
    {
        mainCamera ??= Camera.main;
        if (mainCamera == null || jumpingPart == null)
        {
            return;
        }
        var ray = mainCamera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, 100f, groundLayer))
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            isTurning = true;
            playerOffset = jumpingPart.position - hit.point;
        }
        if (Input.GetMouseButtonUp(0))
        {
            isTurning = false;
        }
        else if (isTurning)
        {
            turnAmount = MathUtil.LerpUnclamped(turnAmount, hit.point.X * turnSpeed + playerOffset.X, SteerLerp);
        }
    }

    /// <summary>The arrow keys and A/D steer too, fast enough to reach any tile within a beat.</summary>
    private void SteerWithKeys()
    {
        float dir = 0f;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A))
        {
            dir -= 1f;
        }
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D))
        {
            dir += 1f;
        }
        if (dir == 0f)
        {
            return;
        }
        float steer = keySteerSpeed;
        if (steer <= 0f)
        {
            var gen = LevelGenerator.Instance;
            float width = gen?.levelWidth ?? 10f;
            float spacing = gen != null && gen.currentSong?.song != null ? gen.distanceBetweenPlatforms : 5f;
            float secondsPerBeat = spacing > 0f && float.IsFinite(spacing) ? spacing / Math.Max(Speed, 0.01f) : 0.5f;
            // Crossing the whole track in three quarters of a beat.
            steer = 2f * width / Math.Max(secondsPerBeat * 0.75f, 0.05f);
        }
        turnAmount += dir * steer * Time.deltaTime;
    }

    /// <summary>
    /// The music's clock takes over from here: from now on the character is where the music heard
    /// says it is, <paramref name="songTime"/> being the music's position at its present place on
    /// the track. <paramref name="music"/> is the clock of whatever plays the run's music (the
    /// song's track, a music file, a video's sound). Called when the music starts or restarts (a
    /// revive, a resume).
    /// </summary>
    public void FollowMusic(IClock music, double songTime)
    {
        _music = music;
        _onMusic = true;
        _musicZ = transform.position.Z;
        _forward = _musicZ;
        _musicTime = songTime;
        _musicSpeed = Speed;
        _heard = songTime;
    }

    /// <summary>The clock of the music the character follows, once a run has started it.</summary>
    public IClock? music => _music;

    /// <summary>
    /// The music's position at which the character is (or was, or will be) at <paramref name="z"/>
    /// along the track, by its present footing on the music; NaN while it does not follow any.
    /// </summary>
    public double MusicTimeAt(double z) => _onMusic && _musicSpeed > 0f ? _musicTime + (z - _musicZ) / _musicSpeed : double.NaN;

    /// <summary>
    /// Forward progress comes from the heard position of the music: a decoding stall, a device
    /// underrun or a late start holds the character with the music, and pausing the music pauses it.
    /// Without running music (it ended) it goes on by the frame's delta time from where the music
    /// left it. Kept in double precision: a float z of a thousand units would lose milliseconds
    /// over a song. A z set from outside (a revive) is taken over.
    /// </summary>
    private void MoveForward()
    {
        var pos = transform.position;
        if ((float)_forward != pos.Z)
        {
            _forward = pos.Z;
            _onMusic = false;
        }
        var music = _music;
        // Paused (the game's clock stopped), the character still follows what is heard: the sound
        // already on its way to the speaker plays out, and the picture with it, then both rest.
        if (_onMusic && music != null && (music.Running || Time.timeScale == 0f))
        {
            float speedNow = Speed;
            if (speedNow != _musicSpeed)
            {
                // A new game speed takes over from where the character is.
                _musicZ = _forward;
                _musicTime = _heard;
                _musicSpeed = speedNow;
            }
            _heard = Math.Max(_heard, music.Seconds);
            _forward = Math.Max(_forward, _musicZ + (_heard - _musicTime) * speedNow);
        }
        else
        {
            _forward += Speed * Time.deltaTime;
            if (_onMusic)
            {
                // Re-anchored, so that resuming the music carries on from here.
                _musicZ = _forward;
                _musicTime = _heard;
            }
        }
        transform.position = new Vector3(pos.X, pos.Y, (float)_forward);
    }

    private double _forward = double.NaN;
    private IClock? _music;
    private bool _onMusic;
    private double _musicZ;
    private double _musicTime;
    private double _heard;
    private float _musicSpeed;

    /// <summary>Returns false when the frame only fetched a target.</summary>
    private bool ArcAndLand()
    {
        var gen = LevelGenerator.Instance;
        if (platformA == null)
        {
            platformA = gen!.GetSpecificPlatform(0);
            return false;
        }
        if (platformB == null)
        {
            platformB = gen!.GetSpecificPlatform(1);
            return false;
        }
        var a = platformA.position;
        var b = platformB.position;
        d = Vector3.Distance(a, b);
        float dz = b.Z - a.Z;
        p = dz == 0f ? 1f : Math.Clamp((transform.position.Z - a.Z) / dz, 0f, 1f);
        t = MathF.Abs(MathF.Cos((p - 0.5f) * MathF.PI));
        float h = Math.Clamp(t * jumpHeigh * d * 0.1f, 0f, 10f);
        jumpingPart!.localPosition = new Vector3(turnAmount, h, 0f);
        if (p >= 1f)
        {
            Land();
        }
        return true;
    }

    private void Land()
    {
        int hits = Physics.OverlapSphereNonAlloc(jumpingPart!.position, 0.5f, _overlap, platformLayer);
        if (hits == 0)
        {
            if (canMove)
            {
                StopMoving();
                GameManager.Instance?.PlayerMissed();
            }
            return;
        }
        var b = platformB!;
        if (b.name == "Start")
        {
            SoundManager.Instance?.PlayMusicFromBeat(1);
            GameManager.Instance?.IncreaseGameSpeed();
            platformHitCount = 0;
        }
        if (hitEffect != null)
        {
            hitEffect.transform.position = b.position;
            hitEffect.Play();
        }
        bool perfect = Vector3.Distance(jumpingPart.position, b.position + Vector3.UnitY * 0.3f) < 0.6f;
        b.gameObject.GetComponent<Platform>()?.Hit(perfect);
        platformA = b;
        platformB = LevelGenerator.Instance!.GetNextPlatform;
        platformHitCount++;
        GameManager.Instance?.AddScore(perfect);
    }

    private void StopMoving()
    {
        if (!canMove)
        {
            return;
        }
        canMove = false;
        if (jumpingPartRB != null)
        {
            jumpingPartRB.isKinematic = false;
            jumpingPartRB.velocity = jumpingPart!.forward * Speed;
        }
    }

    private void SquashAndStretch()
    {
        var jp = jumpingPart!;
        var pos = jp.position;
        velocity = pos - lastPos;
        lastPos = pos;
        if (velocity != Vector3.Zero)
        {
            jp.rotation = MathUtil.LookRotation(velocity, Vector3.UnitY);
        }
        float v = velocity.Length();
        float cross = Math.Clamp(baseSize - v * scaleMultiplyer, 0.9f, 2f);
        float length = Math.Clamp(baseSize + v * scaleMultiplyer, 0.9f, 3f);
        jp.localScale = new Vector3(cross, cross, length);
    }

    public void Revive()
    {
        canMove = false;
        if (jumpingPartRB != null)
        {
            jumpingPartRB.isKinematic = true;
            jumpingPartRB.velocity = Vector3.Zero;
        }
        if (platformA == null || jumpingPart == null)
        {
            return;
        }
        var pos = transform.position;
        transform.position = new Vector3(pos.X, pos.Y, platformA.position.Z);
        turnAmount = 0f;
        jumpingPart.localPosition = new Vector3(platformA.position.X, 0f, 0f);
        var loop = platformA.gameObject.GetComponent<MovingLoop>();
        if (loop != null)
        {
            loop.enabled = false;
        }
    }
}
