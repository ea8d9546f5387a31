using System.Text.Json;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>What the run reports of both games share: writing the file whole, and the frame-time figures.</summary>
internal static class RunReportJson
{
    /// <summary>Writes the report whole under a fresh name and moves it over <paramref name="path"/>; false (and a log line) on failure.</summary>
    public static bool Write(string path, Action<Utf8JsonWriter> body, string what)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            SafeFile.Write(path, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                body(w);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}: could not write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// <c>frame_time</c> (in a window the whole frame to the end of the swap less the cap's wait,
    /// headless the update) and, in a window, <c>frame_time_before_swap</c>.
    /// </summary>
    public static void WriteFrameTimes(Utf8JsonWriter w, bool window, SampleSeries whole, SampleSeries beforeSwap)
    {
        WriteTimes(w, "frame_time", window ? "whole window frame, to the end of the buffer swap, less the frame cap's wait" : "update", whole);
        if (window)
        {
            WriteTimes(w, "frame_time_before_swap", "window frame until its drawing is handed to the driver (update and drawing, before the swap)", beforeSwap);
        }
    }

    private static void WriteTimes(Utf8JsonWriter w, string name, string measured, SampleSeries times)
    {
        w.WriteStartObject(name);
        w.WriteString("measured", measured);
        w.WriteNumber("samples", times.Count);
        w.WriteNumber("mean_ms", Round(times.Mean));
        w.WriteNumber("median_ms", Round(times.Percentile(0.5)));
        w.WriteNumber("p99_ms", Round(times.Percentile(0.99)));
        w.WriteNumber("max_ms", Round(times.Max));
        w.WriteEndObject();
    }

    public static double Round(double v) => Math.Round(v, 3);
}
