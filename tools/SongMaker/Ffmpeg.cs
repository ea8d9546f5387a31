/*
 * Runs ffmpeg as a child process, once per call, and waits for it to exit. Encoding goes from file
 * to file through Run, while decoding reads raw samples from standard output. Both take their
 * process settings from Start, drain both output pipes, and turn a non-zero exit code into an
 * InvalidOperationException carrying ffmpeg's error text.
 */
using System.Diagnostics;

namespace SongMaker;

/// <summary>The system ffmpeg: Vorbis encoding, and decoding back to PCM for verification.</summary>
public static class Ffmpeg
{
    /// <summary>
    /// An existing file at oggPath is overwritten, because -y answers the prompt in advance.
    /// </summary>
    public static void EncodeVorbis(string wavPath, string oggPath, int quality)
    {
        // bitexact and no metadata: no version strings or random stream serials, so re-runs give the same bytes.
        Run(["-y", "-hide_banner", "-loglevel", "error", "-i", wavPath, "-map_metadata", "-1",
            "-c:a", "libvorbis", "-q:a", quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-fflags", "+bitexact", "-flags:a", "+bitexact", oggPath]);
    }

    /// <summary>Decodes to interleaved 16-bit stereo at <paramref name="sampleRate"/>.</summary>
    public static short[] DecodePcm(string path, int sampleRate)
    {
        var info = Start(["-hide_banner", "-loglevel", "error", "-i", path, "-f", "s16le", "-acodec", "pcm_s16le",
            "-ac", "2", "-ar", sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-"]);
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("Could not start ffmpeg.");
        // Reading errors must start before the blocking copy below; otherwise a full error pipe
        // would stall ffmpeg while this thread waits for its output.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed decoding {path}: {errors.Result}");
        }

        byte[] raw = bytes.ToArray();
        // Two bytes make one sample, so a second of stereo at 44100 Hz is 176400 bytes and 88200
        // shorts. An odd trailing byte is dropped.
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private static void Run(string[] args)
    {
        using Process process = Process.Start(Start(args)) ?? throw new InvalidOperationException("Could not start ffmpeg.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg {string.Join(' ', args)} failed: {errors}{output.Result}");
        }
    }

    /// <summary>
    /// Redirection requires UseShellExecute to be false. ArgumentList quotes each entry itself, so
    /// paths with spaces are passed unquoted.
    /// </summary>
    private static ProcessStartInfo Start(string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Never let ffmpeg read the console for its interactive keys.
        info.ArgumentList.Add("-nostdin");
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }
}
