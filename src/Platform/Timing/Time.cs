namespace Hopbeat.Platform;

/// <summary>The running engine's clock.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Time;

    public static float time => S.time;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => S.unscaledTime;
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value;
    }
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
    public static double realtimeSinceStartup => S.realtimeSinceStartup;

    /// <summary>Seconds on the clock of the world outside the engine: for limits on files, servers and devices (see <see cref="TimeState.worldTimeSinceStartup"/>).</summary>
    public static double worldTimeSinceStartup => S.worldTimeSinceStartup;
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = value;
    }

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value;
    }
}
