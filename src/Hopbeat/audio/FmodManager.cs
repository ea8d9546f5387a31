using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Fmod;

namespace Hopbeat.Audio;

/// <summary>
/// Owns the process-wide audio systems the players and analysers use. The first manager makes
/// them; further managers share them; they are released when the last manager goes, so
/// destroying one never pulls the systems from under players that still use them.
/// </summary>
public sealed class FmodManager : Singleton<FmodManager>
{
    public static StudioSystem fmodStudio;
    public static LowLevelSystem fmodSystem;

    private static int _holders;
    private bool _held;

    static FmodManager()
    {
        GameStatics.Register(static () =>
        {
            if (fmodSystem.hasHandle())
            {
                fmodSystem.release();
            }
            if (fmodStudio.hasHandle())
            {
                fmodStudio.release();
            }
            fmodSystem = default;
            fmodStudio = default;
            _holders = 0;
        });
    }

    /// <summary>Decodes a file whole into a sound; a failure gives the empty handle.</summary>
    public static Sound CreateSound(string path)
    {
        fmodSystem.createSound(path, MODE.CREATESAMPLE | MODE.ACCURATETIME, out var sound);
        return sound;
    }

    public override void Awake()
    {
        base.Awake();
        Init();
    }

    /// <summary>Makes the systems, or joins those another manager made. Runs once per manager.</summary>
    public void Init()
    {
        if (_held)
        {
            return;
        }
        _held = true;
        if (_holders++ > 0 && fmodSystem.hasHandle())
        {
            return;
        }
        StudioSystem.create(out fmodStudio, VERSION.number);
        fmodStudio.initialize(128, STUDIO_INITFLAGS.NORMAL, INITFLAGS.NORMAL, IntPtr.Zero);
        fmodStudio.getLowLevelSystem(out fmodSystem);
        if (!fmodSystem.hasHandle())
        {
            Log.Error("FmodManager: the audio systems could not be started; players stay silent");
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (!_held)
        {
            return;
        }
        _held = false;
        if (--_holders > 0)
        {
            return;
        }
        _holders = 0;
        fmodSystem.release();
        fmodStudio.release();
        fmodSystem = default;
        fmodStudio = default;
    }
}
