using Hopbeat.Core;
using Hopbeat.Platform;

namespace Ulvar.Modules.CodeUtils;

/// <summary>
/// A single-instance component base that finds its component on first read: the cached one while
/// it lives, otherwise the first of its type in the loaded scenes (so a copy destroyed with its
/// scene is replaced by the next scene's).
/// </summary>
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
            // A destroyed component compares equal to null.
            if (instance == null)
            {
                instance = EngineObject.FindObjectOfType<T>();
                if (instance == null)
                {
                    Log.Error("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
                }
            }
            return instance;
        }
    }
}
