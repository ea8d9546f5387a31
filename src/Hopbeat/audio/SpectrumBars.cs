using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Draws what a <see cref="SpectrumFlow"/> measures: its weighted spectrum gathered into a row of
/// bars spaced evenly in pitch (rising at once, falling back gently), and a new background colour
/// whenever its loudness sum jumps well above its recent level (a beat, as the eye takes it).
/// </summary>
public sealed class SpectrumBars : Component, ISpectrumObserver
{
    public SpectrumFlow? flow;
    public CameraBackgroundColor? colorChanger;
    public Transform[] bars = Array.Empty<Transform>();
    public float minHeight = 0.05f;
    public float maxHeight = 4f;
    public float fallPerSecond = 3f;
    public float lowHz = 60f;
    public float highHz = 11000f;
    public float tiltPerOctave = 2.5f;

    /// <summary>A jump of the sum this far above its running level counts as a beat.</summary>
    public float beatRatio = 1.3f;
    public float minBeatGap = 0.22f;

    private float[] _heights = Array.Empty<float>();
    private float[] _levels = Array.Empty<float>();
    private int[] _edges = Array.Empty<int>();
    private float[] _tilt = Array.Empty<float>();
    private int _edgesRate;
    private float _runningSum = -1f;
    private float _lastSum;
    private float _sinceBeat = 10f;

    public SpectrumFlow? SpectrumFlowMonoBeh
    {
        get => flow;
        set => flow = value;
    }

    public int BeatsSeen { get; private set; }

    /// <summary>Each bar's level this frame, 0 to 1, before the gentle fall.</summary>
    public ReadOnlySpan<float> Levels => _levels;

    public override void Update()
    {
        if (flow == null)
        {
            return;
        }
        int count = bars.Length;
        if (_heights.Length != count)
        {
            _heights = new float[count];
            _levels = new float[count];
            _edgesRate = 0;
        }
        int rate = 48000;
        if (FmodManager.fmodSystem.hasHandle())
        {
            FmodManager.fmodSystem.getSoftwareFormat(out rate);
        }
        if (rate <= 0)
        {
            return;
        }
        var spectrum = flow.spectrum_norm;
        int used = Math.Min(spectrum.Length, Math.Max(1, flow.spectrum_raw.Length / 2));
        if (_edgesRate != rate || _edges.Length != count + 1)
        {
            MakeEdges(count, rate, used);
        }
        float fall = fallPerSecond * Time.deltaTime;
        for (int b = 0; b < count; b++)
        {
            float peak = 0f;
            for (int k = _edges[b]; k < _edges[b + 1] && k < spectrum.Length; k++)
            {
                peak = Math.Max(peak, spectrum[k]);
            }
            // Music loses a few dB an octave upwards: give some back so that the treble moves too.
            // A full-scale tone reads about 0.1 to 0.2 once weighted; -46 dB to -14 dB spans 0 to 1,
            // a range narrow enough that the unwindowed analysis's leakage round a loud tone stays low.
            float db = 20f * MathF.Log10(peak + 1e-7f) + _tilt[b];
            float level = Math.Clamp((db + 46f) / 32f, 0f, 1f);
            _levels[b] = level;
            _heights[b] = Math.Max(level, _heights[b] - fall);
            if (bars[b] is { } bar)
            {
                float h = minHeight + (maxHeight - minHeight) * _heights[b];
                var s = bar.localScale;
                bar.localScale = new Vector3(s.X, h, s.Z);
                var p = bar.localPosition;
                bar.localPosition = new Vector3(p.X, h / 2, p.Z);
            }
        }
        FollowBeat(flow.spectrum_sum);
    }

    private void MakeEdges(int count, int rate, int used)
    {
        _edges = new int[count + 1];
        _tilt = new float[count];
        _edgesRate = rate;
        for (int b = 0; b < count; b++)
        {
            _tilt[b] = tiltPerOctave * (float)Math.Log2(highHz / lowHz) * b / count;
        }
        double binHz = rate / (double)SpectrumFlow.FFT_SIZE;
        for (int b = 0; b <= count; b++)
        {
            double hz = lowHz * Math.Pow(highHz / lowHz, b / (double)count);
            _edges[b] = Math.Clamp((int)Math.Round(hz / binHz), 1, used);
        }
        for (int b = 1; b <= count; b++)
        {
            // The lowest bands are narrower than a bin: each still gets one of its own.
            _edges[b] = Math.Max(_edges[b], Math.Min(used, _edges[b - 1] + 1));
        }
    }

    private void FollowBeat(float sum)
    {
        if (!float.IsFinite(sum))
        {
            return;
        }
        float dt = Time.deltaTime;
        _sinceBeat += dt;
        if (_runningSum < 0f)
        {
            _runningSum = sum;
        }
        bool rising = sum > _lastSum;
        if (rising && sum > _runningSum * beatRatio && sum > 1e-4f && _sinceBeat >= minBeatGap)
        {
            _sinceBeat = 0f;
            BeatsSeen++;
            Log.Info($"beat {BeatsSeen} at {Time.time:0.000} s, strength {sum / Math.Max(1e-6f, _runningSum):0.00}");
            colorChanger?.SetRandomColor();
        }
        // The running level follows the sum over about a second.
        _runningSum += (sum - _runningSum) * Math.Clamp(dt * 1.5f, 0f, 1f);
        _lastSum = sum;
    }
}
