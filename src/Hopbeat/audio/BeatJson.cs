using System.Text;
using System.Text.Json;
using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// A beat analysis as JSON: <c>bpm</c>, <c>first_beat_s</c>, <c>confidence</c>, <c>duration_s</c>,
/// <c>beats</c> (seconds) and <c>analyzer</c>, the version of the analyser that made it.
/// </summary>
public static class BeatJson
{
    /// <summary>Writes an analysis made by the analyser of this build (or by <paramref name="analyzer"/>).</summary>
    public static string Write(BeatAnalysis a, bool indented = false, int analyzer = BeatAnalyzer.Version)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("analyzer", analyzer);
            w.WriteNumber("bpm", a.Bpm);
            w.WriteNumber("first_beat_s", Math.Round(a.FirstBeat, 4));
            w.WriteNumber("confidence", a.Confidence);
            w.WriteNumber("duration_s", Math.Round(a.Duration, 3));
            w.WriteStartArray("beats");
            foreach (double b in a.Beats)
            {
                w.WriteNumberValue(Math.Round(b, 4));
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The longest music an analysis may describe (a hundred hours).</summary>
    public const double MaxSeconds = 100 * 3600;

    /// <summary>The fastest beat believed: ten a second.</summary>
    public const double MaxBeatsPerSecond = 10;

    /// <summary>
    /// Null when the analysis could have come from music: a tempo from 0 to 600 bpm, a confidence
    /// from 0 to 1, a length from 0 to <see cref="MaxSeconds"/>, beats in order within the music
    /// (and the first beat with them), no more than <see cref="MaxBeatsPerSecond"/> a second.
    /// Otherwise what is wrong. An entry on disk is only ever used after this check: a negative
    /// or far-off first beat would lay out millions of tiles.
    /// </summary>
    public static string? Problem(BeatAnalysis a)
    {
        if (!double.IsFinite(a.Bpm) || a.Bpm < 0 || a.Bpm > 600)
        {
            return $"a tempo of {a.Bpm} bpm";
        }
        if (!double.IsFinite(a.Confidence) || a.Confidence < 0 || a.Confidence > 1)
        {
            return $"a confidence of {a.Confidence}";
        }
        if (!double.IsFinite(a.Duration) || a.Duration < 0 || a.Duration > MaxSeconds)
        {
            return $"a length of {a.Duration} s";
        }
        // An entry of old kept no length; the longest believed stands in for it.
        double end = (a.Duration > 0 ? a.Duration : MaxSeconds) + 1;
        if (!double.IsFinite(a.FirstBeat) || a.FirstBeat < 0 || a.FirstBeat > end)
        {
            return $"a first beat at {a.FirstBeat} s";
        }
        if (a.Beats.Length > end * MaxBeatsPerSecond + 16)
        {
            return $"{a.Beats.Length} beats in {a.Duration} s";
        }
        double last = -1;
        foreach (double b in a.Beats)
        {
            if (!double.IsFinite(b) || b < 0 || b > end || b <= last)
            {
                return $"a beat at {b} s after one at {last} s";
            }
            last = b;
        }
        return null;
    }

    /// <summary>Reads what <see cref="Write"/> wrote; null (never an exception) for anything else, values out of bounds included.</summary>
    public static BeatAnalysis? Read(string json) => Read(json, out _);

    /// <param name="analyzer">The version of the analyser that made it; 0 when the entry does not say (one kept before versions were).</param>
    public static BeatAnalysis? Read(string json, out int analyzer)
    {
        analyzer = 0;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.TryGetProperty("analyzer", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int version))
            {
                analyzer = version;
            }
            var beats = new List<double>();
            foreach (var b in r.GetProperty("beats").EnumerateArray())
            {
                beats.Add(b.GetDouble());
            }
            double bpm = r.GetProperty("bpm").GetDouble();
            double first = r.GetProperty("first_beat_s").GetDouble();
            double confidence = r.GetProperty("confidence").GetDouble();
            double duration = r.TryGetProperty("duration_s", out var d) ? d.GetDouble() : 0;
            var a = new BeatAnalysis(bpm, first, beats.ToArray(), confidence, duration);
            return Problem(a) == null ? a : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
