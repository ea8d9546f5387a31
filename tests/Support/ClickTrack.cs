using System.Diagnostics;

namespace Hopbeat.Tests.Support;

/// <summary>
/// A click track made on the spot: a short burst of noise on every beat (a different burst each
/// time, louder on the first of each bar), silence between, so the moment each beat is heard is
/// known to the sample and no two stretches of the track look alike to a correlation; written
/// as a WAV file (a music file of the player's own), and as the sound of an MP4 (a video).
/// </summary>
public static class ClickTrack
{
    public const int Rate = BeatTestSet.Rate;

    /// <summary>The clicks' times in seconds, first at <paramref name="first"/>, one every beat of <paramref name="bpm"/>.</summary>
    public static double[] Times(double bpm, double seconds, double first)
    {
        var list = new List<double>();
        for (double t = first; t < seconds - 0.2; t = first + list.Count * 60.0 / bpm)
        {
            list.Add(t);
        }
        return list.ToArray();
    }

    public static float[] Render(double bpm, double seconds, double first)
    {
        var x = new float[(int)(seconds * Rate)];
        var times = Times(bpm, seconds, first);
        var noise = new Random(128);
        for (int k = 0; k < times.Length; k++)
        {
            int at = (int)Math.Round(times[k] * Rate);
            double gain = k % 4 == 0 ? 0.9 : 0.6;
            for (int i = 0; i < Rate / 25 && at + i < x.Length; i++)
            {
                double t = i / (double)Rate;
                x[at + i] += (float)(gain * Math.Exp(-t * 90) * (noise.NextDouble() * 2 - 1));
            }
        }
        return x;
    }

    /// <summary>Writes the WAV file and returns the clicks' times.</summary>
    public static double[] WriteWav(string path, double bpm, double seconds, double first)
    {
        BeatTestSet.WriteWav(path, Render(bpm, seconds, first));
        return Times(bpm, seconds, first);
    }

    /// <summary>An MP4 (a small moving test picture, H.264 or MPEG-4, AAC sound) with <paramref name="wav"/> as its sound; null with ffmpeg's complaint when it fails.</summary>
    public static string? WriteVideo(string wav, string mp4, out string error)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=320x568:rate=30", "-i", wav, "-shortest", "-c:v", "mpeg4", "-q:v", "6", "-c:a", "aac", "-b:a", "160k", mp4 })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? mp4 : null;
    }

    /// <summary>The click nearest to <paramref name="t"/>.</summary>
    public static double Nearest(double[] clicks, double t)
    {
        int i = Array.BinarySearch(clicks, t);
        if (i >= 0)
        {
            return clicks[i];
        }
        i = ~i;
        if (i == 0)
        {
            return clicks[0];
        }
        if (i == clicks.Length)
        {
            return clicks[^1];
        }
        return t - clicks[i - 1] < clicks[i] - t ? clicks[i - 1] : clicks[i];
    }
}
