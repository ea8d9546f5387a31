namespace Hopbeat.Platform;

/// <summary>The clock of one engine, frozen for the length of a frame.</summary>
public sealed class TimeState
{
    private double _time;
    private double _unscaledTime;
    private double _fixedAccumulator;
    private double _fixedTime;
    private float _timeScale = 1f;

    public float time => (float)_time;
    public double timeAsDouble => _time;
    public float unscaledTime => (float)_unscaledTime;
    public double unscaledTimeAsDouble => _unscaledTime;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float fixedTime => (float)_fixedTime;
    public int frameCount { get; private set; }

    /// <summary>The longest frame the game is told about; a stall beyond it is skipped, not simulated.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    private IClock _clock = SystemClock.Instance;
    private double _clockStart = SystemClock.Instance.Seconds;

    /// <summary>Seconds since the engine was created, by its real-time clock (see <see cref="IClock"/>).</summary>
    public double realtimeSinceStartup => _clock.Seconds - _clockStart;

    /// <summary>The engine's real-time clock.</summary>
    public IClock clock => _clock;

    internal void UseClock(IClock clock)
    {
        _clock = clock;
        _clockStart = clock.Seconds;
    }

    private IClock _world = SystemClock.Instance;
    private double _worldStart = SystemClock.Instance.Seconds;

    /// <summary>
    /// Seconds since the engine was created on the clock of the world outside it (see
    /// <see cref="EngineOptions.WorldClock"/>): what a time limit on a file, a server or a device
    /// is measured by, so that a headless run, whose own clock moves a step per frame however fast
    /// the frames go, gives them as long as a window does.
    /// </summary>
    public double worldTimeSinceStartup => _world.Seconds - _worldStart;

    internal void UseWorldClock(IClock clock)
    {
        _world = clock;
        _worldStart = clock.Seconds;
    }

    internal bool inFixedStep;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }
        unscaledDeltaTime = Math.Min(realDelta, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * _timeScale;
        _unscaledTime += unscaledDeltaTime;
        _time += deltaTime;
        _fixedAccumulator += deltaTime;
        frameCount++;
    }

    internal int TakeFixedSteps()
    {
        if (fixedDeltaTime <= 0f)
        {
            return 0;
        }
        int n = 0;
        // A small tolerance keeps 1/60 s frames from alternating between 0 and 2 steps on rounding.
        while (_fixedAccumulator + 1e-7 >= fixedDeltaTime && n < 8)
        {
            _fixedAccumulator -= fixedDeltaTime;
            _fixedTime += fixedDeltaTime;
            n++;
        }
        if (n == 8)
        {
            _fixedAccumulator = 0;
        }
        return n;
    }
}
