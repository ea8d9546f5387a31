using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// The menu's sound button with its on and off icons, stored under <see cref="PrefKeys.IsSound"/>. The button toggles
/// once as it is created, right after reading the stored flag, so each new scene shows the
/// opposite of what the last one stored.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public bool isSound;
    public GameObject? SoundOnImg;
    public GameObject? SoundOffImg;

    static AudioManager()
    {
        GameStatics.Register(static () => instance = null);
    }

    public override void Awake()
    {
        instance = this;
        Read_Audio_Data();
        SoundChange();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void Read_Audio_Data() => isSound = PrefsStore.GetInt(PrefKeys.IsSound, 1) == 1;

    public void Write_Audio_Data()
    {
        PrefsStore.SetInt(PrefKeys.IsSound, isSound ? 1 : 0);
        PrefsStore.Save();
    }

    public void SoundChange()
    {
        if (isSound)
        {
            isSound = false;
            SoundOnImg?.SetActive(false);
            SoundOffImg?.SetActive(true);
        }
        else
        {
            isSound = true;
            SoundOnImg?.SetActive(true);
            SoundOffImg?.SetActive(false);
            AudioListener.volume = 1f;
        }
        Write_Audio_Data();
    }

    public void Set_UI_Items() => SoundChange();
}
