using Hopbeat.Platform;

namespace Hopbeat.Core;

/// <summary>
/// A component of which one instance per scene registers itself when created; others reach it
/// through <see cref="Instance"/>, which never searches.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    protected static T? instance;

    static Singleton()
    {
        GameStatics.Register(static () => instance = null);
    }

    public static T? Instance => instance;

    public static bool IsInitialized => instance != null;

    public override void Awake()
    {
        if (instance != null)
        {
            Log.Error("[Singleton] Trying to instantiate a second instance of a singleton class");
            return;
        }
        instance = (T)this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
