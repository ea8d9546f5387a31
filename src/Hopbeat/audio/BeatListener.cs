/*
 * Ties a BeatDetector's events to the scene. OnEnable and each Update call Listen, which moves
 * both subscriptions to the detector set at that moment, and OnDisable drops them. The detector
 * drives the rest: Beat and Spectrum run inside its Analyse call, when it raises its events.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Follows a <see cref="BeatDetector"/>: logs each beat, changes the camera's colour on it, and
/// scales a row of bars to the spectrum (rising at once, falling back gently).
/// </summary>
public sealed class BeatListener : Component
{
    public BeatDetector? detector;
    public CameraBackgroundColor? colorChanger;
    public Transform[] bars = Array.Empty<Transform>();
    public float minHeight = 0.05f;
    public float maxHeight = 4f;
    public float fallPerSecond = 3f;

    private float[] _heights = Array.Empty<float>();
    private Action<float>? _onBeat;
    private Action<float[]>? _onSpectrum;
    /// <summary>
    /// The detector the handlers are attached to, or null; Unhook must use this one, because the
    /// public field may already hold another.
    /// </summary>
    private BeatDetector? _heard;

    public int BeatsHeard { get; private set; }

    public override void OnEnable() => Listen();

    public override void Update() => Listen();

    /// <summary>Follows the detector set now (fields set after the component woke count too).</summary>
    private void Listen()
    {
        if (ReferenceEquals(detector, _heard))
        {
            return;
        }
        Unhook();
        _onBeat ??= Beat;
        _onSpectrum ??= Spectrum;
        _heard = detector;
        if (_heard != null)
        {
            _heard.OnBeat += _onBeat;
            _heard.OnSpectrum += _onSpectrum;
        }
    }

    private void Unhook()
    {
        if (_heard != null && _onBeat != null && _onSpectrum != null)
        {
            _heard.OnBeat -= _onBeat;
            _heard.OnSpectrum -= _onSpectrum;
        }
        _heard = null;
    }

    public override void OnDisable() => Unhook();

    private void Beat(float strength)
    {
        BeatsHeard++;
        Log.Info($"beat {BeatsHeard} at {Time.time:0.000} s, strength {strength:0.00}");
        colorChanger?.SetRandomColor();
    }

    private void Spectrum(float[] bands)
    {
        // A change in the number of bars starts them all again from level 0.
        if (_heights.Length != bars.Length)
        {
            _heights = new float[bars.Length];
        }
        float fall = fallPerSecond * Time.deltaTime;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            if (bar == null)
            {
                continue;
            }
            // With 16 bands and 8 bars, bar 3 reads band 3 * 16 / 8 = 6; with more bars than
            // bands, neighbours share a band.
            float target = bands.Length == 0 ? 0 : bands[Math.Min(bands.Length - 1, i * bands.Length / bars.Length)];
            _heights[i] = Math.Max(target, _heights[i] - fall);
            float h = minHeight + (maxHeight - minHeight) * _heights[i];
            var s = bar.localScale;
            bar.localScale = new Vector3(s.X, h, s.Z);
            var p = bar.localPosition;
            // Half the height as the centre keeps the foot of a bar that scales about its middle
            // at local 0: level 0.5 gives h = 0.05 + 3.95 * 0.5 = 2.025 and y = 1.0125 by default.
            bar.localPosition = new Vector3(p.X, h / 2, p.Z);
        }
    }
}
