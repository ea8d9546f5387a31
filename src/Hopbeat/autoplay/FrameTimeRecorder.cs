using System.Diagnostics;
using System.Text.Json;

namespace Hopbeat.Autoplay;

/// <summary>
/// How long the frames of a run take. Headless it times each update from one frame's start to the
/// next; once a window host hands in its own timings (the whole frame to the end of the buffer
/// swap less the frame cap's wait, and the part before the swap), those take over for good.
/// Both series are sized up front, so recording allocates nothing per frame.
/// </summary>
public sealed class FrameTimeRecorder
{
    private long _frameStart;

    /// <summary>Whole frames: the update headless; in a window, to the end of the swap.</summary>
    public SampleSeries Whole { get; } = new();

    /// <summary>In a window, each frame until its drawing was handed to the driver.</summary>
    public SampleSeries BeforeSwap { get; } = new();

    /// <summary>True once a window host has handed in a frame's timing.</summary>
    public bool FromWindow { get; private set; }

    /// <summary>A frame begins; headless, the one before it is counted when <paramref name="recording"/>.</summary>
    public void BeginFrame(bool recording)
    {
        long now = Stopwatch.GetTimestamp();
        if (!FromWindow && recording && _frameStart != 0)
        {
            Whole.Add(Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds);
        }
        _frameStart = now;
    }

    /// <summary>The window host's timing of the frame it has just shown, in seconds.</summary>
    public void WindowFrame(double wholeSeconds, double beforeSwapSeconds, bool recording)
    {
        FromWindow = true;
        if (recording)
        {
            Whole.Add(wholeSeconds * 1000.0);
            BeforeSwap.Add(beforeSwapSeconds * 1000.0);
        }
    }

    public void Clear()
    {
        Whole.Clear();
        BeforeSwap.Clear();
    }

    /// <summary>
    /// <c>frame_time</c> (in a window the whole frame to the end of the swap less the cap's wait,
    /// headless the update) and, in a window, <c>frame_time_before_swap</c>.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        WriteTimes(w, "frame_time", FromWindow ? "whole window frame, to the end of the buffer swap, less the frame cap's wait" : "update", Whole);
        if (FromWindow)
        {
            WriteTimes(w, "frame_time_before_swap", "window frame until its drawing is handed to the driver (update and drawing, before the swap)", BeforeSwap);
        }
    }

    private static void WriteTimes(Utf8JsonWriter w, string name, string measured, SampleSeries times)
    {
        w.WriteStartObject(name);
        w.WriteString("measured", measured);
        w.WriteNumber("samples", times.Count);
        w.WriteNumber("mean_ms", RunReportJson.Round(times.Mean));
        w.WriteNumber("median_ms", RunReportJson.Round(times.Percentile(0.5)));
        w.WriteNumber("p99_ms", RunReportJson.Round(times.Percentile(0.99)));
        w.WriteNumber("max_ms", RunReportJson.Round(times.Max));
        w.WriteEndObject();
    }
}
