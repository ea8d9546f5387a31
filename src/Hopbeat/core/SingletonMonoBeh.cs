using Hopbeat.Platform;

namespace Hopbeat.Core;

/// <summary>A component found lazily: the first read searches the loaded scenes for an active one.</summary>
public abstract class SingletonMonoBeh<T> : Component where T : Component
{
    protected static T? instance;

    static SingletonMonoBeh()
    {
        GameStatics.Register(static () => instance = null);
    }

    public static T? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = EngineObject.FindObjectOfType<T>();
                if (instance == null)
                {
                    Log.Info("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
                }
            }
            return instance;
        }
    }
}
