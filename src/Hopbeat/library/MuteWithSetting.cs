/*
 * Reads the stored switch when enabled, then follows Setting.Changed until disabled, setting the
 * mute flag on each target present.
 */
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>Mutes its audio sources while the switch stored under <see cref="settingName"/> is off.</summary>
public sealed class MuteWithSetting : Component
{
    public string settingName = "";
    public AudioSource?[] targets = Array.Empty<AudioSource?>();

    public override void OnEnable()
    {
        Setting.Changed += OnChanged;
        // The event reports only changes, so the current value is read here to pick up one made
        // while the component was disabled.
        Apply(Setting.IsOn(settingName));
    }

    public override void OnDisable() => Setting.Changed -= OnChanged;

    private void OnChanged(string key, bool isOn)
    {
        if (key == settingName)
        {
            Apply(isOn);
        }
    }

    private void Apply(bool isOn)
    {
        foreach (var source in targets)
        {
            if (source != null)
            {
                source.mute = !isOn;
            }
        }
    }
}
