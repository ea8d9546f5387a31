namespace Hopbeat.Platform;

/// <summary>
/// The registry behind <see cref="JavaClass"/>: on the desktop there is no Java machine, so the
/// classes a game reaches through the bridge are registered here with managed code behind them.
/// The engine's player class, with its static field "currentActivity", is always there.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player class, whose "currentActivity" is the running app.</summary>
    public const string PlayerClass = "app.platform.GamePlayer";

    private static readonly Dictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static int _live;

    static JavaBridge()
    {
        Register(new JavaClassDefinition(PlayerClass).WithStaticField("currentActivity", () => new JavaObject("android.app.Activity", "desktop")));
    }

    /// <summary>Adds a class, or replaces the one of the same name.</summary>
    public static void Register(JavaClassDefinition definition)
    {
        lock (Gate)
        {
            Classes[definition.Name] = definition;
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate)
        {
            return Classes.ContainsKey(name);
        }
    }

    public static bool Unregister(string name)
    {
        lock (Gate)
        {
            return name != PlayerClass && Classes.Remove(name);
        }
    }

    internal static JavaClassDefinition? Find(string name)
    {
        lock (Gate)
        {
            return Classes.GetValueOrDefault(name);
        }
    }

    /// <summary>References made and not yet disposed; a caller that releases all it takes brings it back to where it was.</summary>
    public static int LiveReferences => Volatile.Read(ref _live);

    internal static void Took() => Interlocked.Increment(ref _live);

    internal static void Released() => Interlocked.Decrement(ref _live);
}
