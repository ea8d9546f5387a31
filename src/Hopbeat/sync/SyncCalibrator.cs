using System.Globalization;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Sync;

/// <summary>
/// The audio sync screen's logic: a metronome clicks, the player taps along (on the pad, with the
/// mouse or a finger, or with Space), and the median of the taps becomes the audio offset, shown
/// and adjustable in steps of one millisecond. Saving keeps it in the preferences as
/// "audio-offset-ms", which the audio system reads at start, and applies it at once.
/// </summary>
public sealed class SyncCalibrator : Component
{
    public const double Bpm = 100;
    public const string PrefsKey = AudioSystem.OffsetPrefsKey;

    public AudioSource? metronome;
    public RectTransform? tapPad;
    public Text? readout;
    public Text? offsetText;

    private readonly TapCalibration _taps = new(60.0 / Bpm);
    private double _offsetMs;
    private int _shownTaps = -1;
    private double _shownOffset = double.NaN;

    /// <summary>The offset the screen would save, in milliseconds.</summary>
    public double OffsetMs => _offsetMs;

    public TapCalibration Taps => _taps;

    public override void Start()
    {
        _offsetMs = Math.Round(AudioSystem.Current.OffsetMs);
        if (metronome != null)
        {
            metronome.clip = MetronomeClip();
            metronome.loop = true;
            metronome.Play();
        }
        Show();
    }

    /// <summary>Eight beats of clicks at <see cref="Bpm"/>, each a short 1.6 kHz burst starting on the beat.</summary>
    public static AudioClip MetronomeClip()
    {
        const int rate = 44100;
        int beat = (int)Math.Round(60.0 / Bpm * rate);
        var pcm = new float[beat * 8];
        for (int b = 0; b < 8; b++)
        {
            float level = b % 4 == 0 ? 0.8f : 0.55f;
            for (int i = 0; i < rate / 50; i++)
            {
                pcm[b * beat + i] = level * MathF.Exp(-i / (rate * 0.004f)) * MathF.Sin(2 * MathF.PI * 1600f * i / rate);
            }
        }
        return AudioClip.Create("metronome", pcm, 1, rate);
    }

    public override void Update()
    {
        if (TappedThisFrame() && metronome != null && metronome.isPlaying)
        {
            // The tap came, on average, half a frame before this frame read the input; the
            // position is read for when the frame will be shown. The offset in force is put
            // back: taps are compared with what the device says is heard.
            var audio = AudioSystem.Current;
            double heard = metronome.timeAsDouble + audio.OffsetMs / 1000.0 - audio.LookAhead - Time.unscaledDeltaTime * 0.5;
            _taps.Tap(heard);
        }
        Show();
    }

    private bool TappedThisFrame()
    {
        if (Input.GetKeyDown(KeyCode.Space))
        {
            return true;
        }
        if (!Input.GetMouseButtonDown(0) || tapPad == null)
        {
            return false;
        }
        var r = tapPad.screenRect;
        var p = Input.mousePosition;
        // Screen positions are from the top left here; the pad's rectangle too.
        return p.X >= r.x && p.X <= r.x + r.width && p.Y >= r.y && p.Y <= r.y + r.height;
    }

    /// <summary>Takes the taps' median as the offset.</summary>
    public void UseTaps()
    {
        if (_taps.MedianMs is double m)
        {
            _offsetMs = Math.Round(m);
            Show();
        }
    }

    public void Step(double ms)
    {
        _offsetMs = Math.Clamp(_offsetMs + ms, -500, 500);
        Show();
    }

    public void ResetTaps()
    {
        _taps.Clear();
        Show();
    }

    /// <summary>Applies the offset and keeps it in the preferences.</summary>
    public void Save()
    {
        AudioSystem.Current.OffsetMs = _offsetMs;
        PrefsStore.SetFloat(PrefsKey, (float)_offsetMs);
        PrefsStore.Save();
        Log.Info($"audio: offset set to {_offsetMs.ToString("+0;-0;0", CultureInfo.InvariantCulture)} ms");
    }

    private void Show()
    {
        if (readout != null && _taps.Count != _shownTaps)
        {
            _shownTaps = _taps.Count;
            readout.text = _taps.MedianMs is double m
                ? $"{_taps.Count} taps, you hear {m.ToString("+0;-0;0", CultureInfo.InvariantCulture)} ms late"
                : $"tap along: {_taps.Count} of {TapCalibration.MinTaps}";
        }
        if (offsetText != null && _offsetMs != _shownOffset)
        {
            _shownOffset = _offsetMs;
            offsetText.text = $"{_offsetMs.ToString("+0;-0;0", CultureInfo.InvariantCulture)} ms";
        }
    }
}
