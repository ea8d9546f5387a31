/*
 * Turns a beat analysis into JSON text and back, so that BeatCache can keep it on disk. Write
 * rounds the times, so a round trip gives back close values, not always identical ones. Read
 * checks the numbers before it builds an analysis; BeatCache takes a null from it as a damaged
 * entry and has the music analysed again.
 */
using System.Text;
using System.Text.Json;
using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>A beat analysis as JSON: <c>bpm</c>, <c>first_beat_s</c>, <c>confidence</c>, <c>duration_s</c> and <c>beats</c> (seconds).</summary>
public static class BeatJson
{
    public static string Write(BeatAnalysis a, bool indented = false)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so its block has to end, which flushes it, before the
        // stream is copied out below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("bpm", a.Bpm);
            // Four decimals keep a time to 0.1 ms: 1.23456 s is stored as 1.2346.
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

    /// <summary>Reads what <see cref="Write"/> wrote; null (never an exception) for anything else.</summary>
    public static BeatAnalysis? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            var beats = new List<double>();
            foreach (var b in r.GetProperty("beats").EnumerateArray())
            {
                beats.Add(b.GetDouble());
            }
            double bpm = r.GetProperty("bpm").GetDouble();
            double first = r.GetProperty("first_beat_s").GetDouble();
            double confidence = r.GetProperty("confidence").GetDouble();
            // Text without a duration is still accepted and reads as 0; GetProperty throws when
            // one of the others is absent.
            double duration = r.TryGetProperty("duration_s", out var d) ? d.GetDouble() : 0;
            bool sane = double.IsFinite(bpm) && bpm >= 0 && double.IsFinite(first) && confidence is >= 0 and <= 1
                && beats.TrueForAll(double.IsFinite);
            return sane ? new BeatAnalysis(bpm, first, beats.ToArray(), confidence, duration) : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
