/*
 * Runs ffprobe on a path and turns its JSON answer into a description that cannot change after it
 * is built, which the session uses to size the picture and the player to turn seconds into frame
 * numbers. Run refuses odd files, waits a bounded time for the process and hands its text to
 * Parse, which starts no process and works on any JSON given to it. A returned object has positive
 * width, height and duration and a frame rate from 1 to 120. Refusals are thrown as
 * VideoException, whose message the session reports as its error.
 */
using System.Globalization;
using System.Text.Json;

namespace Hopbeat.Platform;

/// <summary>What a media file holds, as ffprobe reads it: the first video stream's size and frame rate, whether there is sound, and the length.</summary>
internal sealed class VideoProbe
{
    /// <summary>
    /// Applied to the read and then again to the exit, so one run can hold its thread for about
    /// twice this.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Frames per second; the player multiplies seconds by it, so 10 s at 30000/1001 counts as 299
    /// frames.
    /// </summary>
    public double FrameRate { get; private init; }
    public double Duration { get; private init; }
    public bool HasVideo { get; private init; }
    public bool HasAudio { get; private init; }

    /// <summary>Probes <paramref name="path"/>; throws <see cref="VideoException"/> with a plain message when it cannot be read as a video.</summary>
    public static VideoProbe Run(string path)
    {
        string name = Path.GetFileName(path);
        // ffprobe would wait on a FIFO for ever and read a device without end: refused unopened.
        if (FileStatus.Of(path, followLinks: true) is { IsRegular: false } odd)
        {
            // A null status does not match the pattern, so such a path goes on to ffprobe.
            throw new VideoException($"'{name}' is {odd.Kind}, not a video file");
        }
        string json;
        int exit;
        string why;
        using (var run = FfmpegProcess.Start(FfmpegProcess.FfprobeProgram, new[]
        {
            "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
            "-of", "json", FfmpegProcess.FileArgument(path),
        }))
        {
            // Output is drained before waiting for the exit, since a child blocked on a full pipe
            // would never end. Reading as a task lets the wait be bounded.
            var read = new StreamReader(run.Output).ReadToEndAsync();
            if (!read.Wait(Timeout) || !run.WaitForExit(Timeout))
            {
                throw new VideoException($"'{name}' could not be read: the probe did not answer");
            }
            json = read.Result;
            exit = run.ExitCode;
            why = run.LastErrorLine;
        }
        if (exit != 0)
        {
            throw new VideoException($"'{name}' is not a video that can be played ({(why.Length > 0 ? why : $"ffprobe exit code {exit}")})");
        }
        return Parse(json, name);
    }

    /// <summary>Reads ffprobe's JSON answer.</summary>
    public static VideoProbe Parse(string json, string name)
    {
        int width = 0, height = 0;
        double rate = 0, duration = 0;
        bool video = false, audio = false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                    if (type == "audio")
                    {
                        audio = true;
                    }
                    else if (type == "video" && !video && s.TryGetProperty("width", out var w) && s.TryGetProperty("height", out var h))
                    {
                        // The first video stream with both sizes wins; later ones are ignored.
                        video = true;
                        width = w.GetInt32();
                        height = h.GetInt32();
                        rate = Rate(s, "avg_frame_rate");
                        if (rate <= 0)
                        {
                            rate = Rate(s, "r_frame_rate");
                        }
                    }
                }
            }
            if (root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d) &&
                double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds))
            {
                // Stays 0 when the value is missing, unparsable or not finite, and is then refused
                // below.
                duration = seconds;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Covers broken JSON, a value of the wrong kind and a size that does not fit an int.
            throw new VideoException($"'{name}' could not be read: {e.Message}");
        }
        if (!video || width <= 0 || height <= 0)
        {
            throw new VideoException($"'{name}' holds no picture");
        }
        if (duration <= 0)
        {
            throw new VideoException($"'{name}' has no length");
        }
        // Stills and odd rates: show at a sane rate; ffmpeg repeats or drops frames to keep it.
        if (!(rate >= 1 && rate <= 120))
        {
            // The negated test also catches NaN; 0 from both rate keys ends here too.
            rate = 30;
        }
        return new VideoProbe { Width = width, Height = height, FrameRate = rate, Duration = duration, HasVideo = true, HasAudio = audio };
    }

    /// <summary>
    /// Returns 0 for an unknown rate: "30000/1001" gives about 29.97, "25" gives 25, and "0/0"
    /// fails both parses.
    /// </summary>
    private static double Rate(JsonElement stream, string key)
    {
        if (!stream.TryGetProperty(key, out var v) || v.GetString() is not { } text)
        {
            return 0;
        }
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double n) &&
            double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0)
        {
            return n / d;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
    }
}
