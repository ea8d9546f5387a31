using System.Globalization;

namespace Hopbeat.Platform;

/// <summary>
/// Whether a downloaded file is a video the engine's player can open, with picture and sound, all
/// of it there: a file cut short can still hold whole headers (a "faststart" file names every
/// frame before the first), so its last seconds are decoded too, and both picture and sound must
/// reach close to the end its headers promise.
/// </summary>
public static class VideoFileCheck
{
    /// <summary>How much of the end is decoded, in seconds.</summary>
    public const double TailSeconds = 3;

    /// <summary>How the reason for a file cut short begins.</summary>
    public const string IncompleteText = "the file is incomplete";

    private static readonly TimeSpan ToolLimit = TimeSpan.FromSeconds(60);

    /// <summary>Null when it is; otherwise why not, in words fit for the player. Runs ffprobe and ffmpeg: call it off the main thread.</summary>
    public static string? Problem(string path)
    {
        VideoProbe probe;
        try
        {
            probe = VideoProbe.Run(path);
        }
        catch (VideoException e)
        {
            return e.Message;
        }
        if (!probe.HasVideo)
        {
            return "the file holds no picture";
        }
        if (!probe.HasAudio)
        {
            return "the file holds no sound to play along to";
        }
        return TailProblem(path, probe.Duration);
    }

    /// <summary>
    /// Null when the last seconds of a video of <paramref name="duration"/> seconds decode, picture
    /// and sound, to within a second of the end (or half the tail of a very short one); otherwise why not.
    /// </summary>
    public static string? TailProblem(string path, double duration)
    {
        if (!double.IsFinite(duration) || duration <= 0)
        {
            return "the file does not say how long it plays";
        }
        double tail = Math.Min(TailSeconds, duration);
        double needed = tail - Math.Min(1.0, tail / 2);
        var run = MediaTool.Run(FfmpegProcess.FfmpegProgram, new[]
        {
            "-nostdin", "-v", "error", "-sseof", "-" + tail.ToString("0.###", CultureInfo.InvariantCulture),
            "-i", FfmpegProcess.FileArgument(path), "-map", "0:v:0", "-map", "0:a:0", "-f", "framecrc", "-",
        }, ToolLimit);
        if (run == null)
        {
            return "the end of the file could not be read in time";
        }
        var (video, audio) = Reached(run.Value.output);
        if (video < needed || audio < needed)
        {
            string got = Math.Max(0, duration - tail + Math.Min(video, audio)).ToString("0.#", CultureInfo.InvariantCulture);
            return $"{IncompleteText}: it should play {duration.ToString("0.#", CultureInfo.InvariantCulture)} s, but its picture and sound end near {got} s";
        }
        return null;
    }

    // How far (seconds from the seek point) the first and second output streams reach, from
    // framecrc's lines: "#tb N: A/B" gives a stream's time base, "N, dts, pts, duration, size, crc" a frame.
    private static (double video, double audio) Reached(string framecrc)
    {
        var bases = new Dictionary<int, double>();
        var end = new double[2];
        foreach (var raw in framecrc.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith("#tb ", StringComparison.Ordinal))
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @"^#tb (\d+): (\d+)/(\d+)$");
                if (m.Success && int.TryParse(m.Groups[1].Value, out int s) && long.TryParse(m.Groups[2].Value, out long num) &&
                    long.TryParse(m.Groups[3].Value, out long den) && den > 0)
                {
                    bases[s] = (double)num / den;
                }
                continue;
            }
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var f = line.Split(',', StringSplitOptions.TrimEntries);
            if (f.Length >= 4 && int.TryParse(f[0], out int stream) && stream is 0 or 1 && bases.TryGetValue(stream, out double tb) &&
                long.TryParse(f[2], out long pts) && long.TryParse(f[3], out long dur))
            {
                end[stream] = Math.Max(end[stream], (pts + dur) * tb);
            }
        }
        return (end[0], end[1]);
    }
}
