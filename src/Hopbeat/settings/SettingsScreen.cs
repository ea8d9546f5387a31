/*
 * Each public handler changes one setting in the class that owns it (SoundLevels, AudioSystem,
 * FrameCaps or FrameTimeDisplay), then calls Show, which reads the values back and redraws the
 * widgets. The screen therefore keeps no copy of a setting that could drift from the real one. Its
 * only working state is the list of sound outputs and an index into it. ListOutputs fills both and
 * has to run before Show, which indexes the list.
 */
using System.Globalization;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Settings;

/// <summary>
/// The settings screen: music and effects volumes (heard at once: the default song plays softly
/// behind the screen, and a tick sounds at each effects step), the audio offset with a way to the
/// tap calibration, the sound output among those the sound library lists, the frame cap, and
/// whether the frame time shows. Every change is stored as it is made.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const int VolumeStep = 10;
    public const int OffsetStep = 5;

    /// <summary>
    /// The widgets are optional: code that uses one checks for null first, so a scene may leave
    /// some out.
    /// </summary>
    public Text? musicValue;
    public Image? musicBar;
    public Text? effectsValue;
    public Image? effectsBar;
    public Text? offsetValue;
    public Text? outputValue;
    public Text? frameCapValue;
    public GameObject? frameTimeOn;
    public GameObject? frameTimeOff;
    public Text? notice;
    public Text? version;

    /// <summary>Plays the default song behind the screen, at the music volume.</summary>
    public AudioSource? musicPreview;

    /// <summary>Ticks at the effects volume when it changes.</summary>
    public AudioSource? effectsPreview;
    public AudioClip? tick;
    public string versionText = "";

    /// <summary>The scene the back control returns to.</summary>
    public string backScene = "";

    /// <summary>The scene that calibrates the audio offset by tapping.</summary>
    public string syncScene = "";

    /// <summary>
    /// Entry 0 is null and stands for the default output; the names follow it.
    /// </summary>
    private readonly List<string?> _outputs = new();
    /// <summary>
    /// Index into _outputs of the output in use, set again by ListOutputs whenever the list is
    /// rebuilt.
    /// </summary>
    private int _output;

    public override void Start()
    {
        ListOutputs();
        // A notice the audio system already holds when the screen opens is shown straight away.
        if (AudioSystem.Current.OutputNotice is { } said)
        {
            Say(said);
        }
        if (musicPreview is { clip: not null } preview)
        {
            preview.loop = true;
            preview.Play();
        }
        Show();
    }

    public void MusicDown() => StepVolume(SoundKind.Music, -VolumeStep);
    public void MusicUp() => StepVolume(SoundKind.Music, VolumeStep);
    public void EffectsDown() => StepVolume(SoundKind.Effects, -VolumeStep);
    public void EffectsUp() => StepVolume(SoundKind.Effects, VolumeStep);

    private void StepVolume(SoundKind kind, int step)
    {
        // Set clamps, so a step up from 95 stores 100 and a further one leaves it there. It also
        // raises Changed before returning, so a VolumeLevel on the tick's source has rescaled it
        // before the tick plays.
        SoundLevels.Set(kind, SoundLevels.Get(kind) + step);
        if (kind == SoundKind.Effects && effectsPreview != null && tick != null)
        {
            effectsPreview.PlayOneShot(tick);
        }
        Show();
    }

    public void OffsetDown() => StepOffset(-OffsetStep);
    public void OffsetUp() => StepOffset(OffsetStep);

    private void StepOffset(int ms)
    {
        var audio = AudioSystem.Current;
        // Rounding first keeps the steps on whole milliseconds: 12.4 becomes 12, then 17.
        audio.OffsetMs = Math.Round(audio.OffsetMs) + ms;
        PrefsStore.SetFloat(SettingsKeys.AudioOffset, (float)audio.OffsetMs);
        PrefsStore.Save();
        Show();
    }

    public void OpenSync()
    {
        if (syncScene.Length > 0)
        {
            Scenes.LoadScene(syncScene);
        }
    }

    public void OutputPrevious() => StepOutput(-1);
    public void OutputNext() => StepOutput(1);

    private void StepOutput(int step)
    {
        // Listed afresh so that the step starts from the output in use now, among those available
        // now.
        ListOutputs();
        if (_outputs.Count < 2)
        {
            Say("no other sound output to choose");
            return;
        }
        // Adding the count keeps the remainder from going negative: with three entries, stepping
        // back from 0 gives (0 - 1 + 3) % 3 = 2.
        _output = (_output + step + _outputs.Count) % _outputs.Count;
        string? name = _outputs[_output];
        var audio = AudioSystem.Current;
        bool playing = audio.SwitchOutput(name);
        // Stores the name the audio system reports after the switch, not the one asked for; null,
        // the default, is kept as "".
        PrefsStore.SetString(SettingsKeys.OutputDevice, audio.OutputName ?? "");
        PrefsStore.Save();
        // The audio system's own notice comes first; a switch that succeeds without one clears the
        // old text.
        Say(audio.OutputNotice ?? (playing ? "" : "no sound output could be opened"));
        Log.Info($"settings: sound output {(audio.OutputName ?? "default")}");
        // Moves the index to the output actually in use, which Show is about to display.
        ListOutputs();
        Show();
    }

    public void FrameCapPrevious() => StepFrameCap(-1);
    public void FrameCapNext() => StepFrameCap(1);

    private void StepFrameCap(int step)
    {
        int i = Array.IndexOf(FrameCaps.Choices, FrameCaps.Current);
        int n = FrameCaps.Choices.Length;
        // Wraps at both ends: with four choices, stepping back from index 0 gives 3.
        FrameCaps.Set(FrameCaps.Choices[(i + step + n) % n]);
        Show();
    }

    public void ToggleFrameTime()
    {
        FrameTimeDisplay.Set(!FrameTimeDisplay.Enabled);
        Show();
    }

    public void Back()
    {
        // With no scene name set, the control does nothing.
        if (backScene.Length > 0)
        {
            Scenes.LoadScene(backScene);
        }
    }

    // The default output first (as null), then the named ones the library lists, the one playing chosen.
    private void ListOutputs()
    {
        _outputs.Clear();
        _outputs.Add(null);
        var audio = AudioSystem.Current;
        if (audio.Outputs is { } outputs)
        {
            // The library's first name is skipped because the null entry already holds the
            // default's place.
            foreach (var name in outputs.Names().Skip(1))
            {
                _outputs.Add(name);
            }
        }
        // IndexOf gives -1 for an output that is not listed, and Max turns that into 0, the
        // default entry.
        _output = Math.Max(0, _outputs.IndexOf(audio.OutputName));
    }

    private void Say(string text)
    {
        if (notice != null)
        {
            notice.text = text;
        }
    }

    private void Show()
    {
        int music = SoundLevels.Get(SoundKind.Music), effects = SoundLevels.Get(SoundKind.Effects);
        if (musicValue != null)
        {
            musicValue.text = music.ToString(CultureInfo.InvariantCulture);
        }
        if (musicBar != null)
        {
            // The cast avoids integer division, which would give 0 for every level below 100; 70
            // gives 0.7.
            musicBar.fillAmount = music / (float)SoundLevels.Full;
        }
        if (effectsValue != null)
        {
            effectsValue.text = effects.ToString(CultureInfo.InvariantCulture);
        }
        if (effectsBar != null)
        {
            effectsBar.fillAmount = effects / (float)SoundLevels.Full;
        }
        if (offsetValue != null)
        {
            // Rounded before the sign is chosen, so 0.3 reads "0 ms" and not "+0 ms"; negative
            // values bring their own sign.
            double ms = Math.Round(AudioSystem.Current.OffsetMs);
            offsetValue.text = (ms > 0 ? "+" : "") + ms.ToString("0", CultureInfo.InvariantCulture) + " ms";
        }
        if (outputValue != null)
        {
            var audio = AudioSystem.Current;
            // The default's real name can be added only when the audio system has a list of
            // outputs to ask.
            outputValue.text = _outputs[_output] is { } named ? named
                : audio.Outputs == null ? "DEFAULT" : $"DEFAULT ({audio.Outputs.DefaultName})";
        }
        if (frameCapValue != null)
        {
            frameCapValue.text = FrameCaps.Caption(FrameCaps.Current);
        }
        frameTimeOn?.SetActive(FrameTimeDisplay.Enabled);
        frameTimeOff?.SetActive(!FrameTimeDisplay.Enabled);
        if (version != null)
        {
            version.text = versionText;
        }
    }
}
