using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>An on/off switch stored under its own key (1 on, 0 off; on when never set).</summary>
public sealed class Setting : Component
{
    public string settingName = "";
    public GameObject? on;
    public GameObject? off;
    public bool isOn;

    /// <summary>Raised with the key and the new state whenever a switch is flipped.</summary>
    public static event Action<string, bool>? Changed;

    /// <summary>The stored state of switch <paramref name="key"/>.</summary>
    public static bool IsOn(string key) => PrefsStore.GetInt(key, 1) == 1;

    public override void Awake()
    {
        isOn = IsOn(settingName);
        Show();
    }

    public void ChangeSetting()
    {
        isOn = !isOn;
        Show();
        PrefsStore.SetInt(settingName, isOn ? 1 : 0);
        PrefsStore.Save();
        Changed?.Invoke(settingName, isOn);
    }

    private void Show()
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
