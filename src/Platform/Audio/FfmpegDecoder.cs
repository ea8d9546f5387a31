using System.ComponentModel;
using System.Diagnostics;

namespace Hopbeat.Platform;

/// <summary>
/// The sound of any file ffmpeg can read (a video's sound track above all), by running the system's
/// ffmpeg program and reading its raw float output.
/// </summary>
internal static class FfmpegDecoder
{
    /// <summary>The program to run; a test or setting may point elsewhere.</summary>
    public static string Program { get; set; } = "ffmpeg";

    public static PcmBuffer Decode(string path, int frequency, int channels, CancellationToken cancel = default)
    {
        var buffer = new PcmBuffer(channels, frequency);
        DecodeTo(path, frequency, channels, block => buffer.Append(block), cancel);
        buffer.MarkComplete();
        return buffer;
    }

    /// <summary>
    /// Decodes the file block by block, handing each block of interleaved samples to
    /// <paramref name="sink"/> as it comes (the block's memory is reused for the next); returns the
    /// frames decoded. Nothing is held whole, so a long file costs no more than a short one.
    /// </summary>
    /// <param name="program">The program to run instead of <see cref="Program"/> (a test's stand-in).</param>
    public static long DecodeTo(string path, int frequency, int channels, Action<ReadOnlySpan<float>> sink, CancellationToken cancel = default, string? program = null)
    {
        if (!File.Exists(path))
        {
            throw new AudioDecodeException($"'{path}': no such file");
        }
        if (FileStatus.Of(path, followLinks: true) is { IsRegular: false } odd)
        {
            throw new AudioDecodeException($"'{Path.GetFileName(path)}' is {odd.Kind}, not a sound file");
        }
        var psi = new ProcessStartInfo(program ?? Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // An argument list, never a command line: the path goes to ffmpeg as one argument. The
        // "file:" prefix keeps a name that starts with a protocol or a dash from being read as one.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-i", "file:" + Path.GetFullPath(path), "-vn", "-map", "0:a:0", "-f", "f32le", "-acodec", "pcm_f32le", "-ac", channels.ToString(), "-ar", frequency.ToString(), "pipe:1" })
        {
            psi.ArgumentList.Add(a);
        }
        Process process;
        try
        {
            process = ChildProcess.Start(psi);
        }
        catch (Win32Exception e)
        {
            throw new AudioDecodeException($"the ffmpeg program is not installed or not on the PATH, so '{Path.GetFileName(path)}' cannot be decoded ({e.Message})", e);
        }
        using (process)
        using (cancel.Register(() => KillQuietly(process)))
        {
            var errors = process.StandardError.ReadToEndAsync();
            long frames = 0;
            var bytes = new byte[channels * 4 * 8192];
            var floats = new float[channels * 8192];
            int carried = 0;
            var output = process.StandardOutput.BaseStream;
            int n;
            while ((n = output.Read(bytes, carried, bytes.Length - carried)) > 0)
            {
                int total = carried + n;
                int whole = total / (channels * 4) * channels * 4;
                Buffer.BlockCopy(bytes, 0, floats, 0, whole);
                sink(floats.AsSpan(0, whole / 4));
                frames += whole / (channels * 4);
                carried = total - whole;
                Array.Copy(bytes, whole, bytes, 0, carried);
            }
            process.WaitForExit();
            cancel.ThrowIfCancellationRequested();
            string err = errors.Result.Trim();
            if (process.ExitCode != 0 || frames == 0)
            {
                string why = err.Length > 0 ? err.Split('\n')[^1] : $"exit code {process.ExitCode}, no sound";
                throw new AudioDecodeException($"'{Path.GetFileName(path)}': ffmpeg could not decode its sound: {why}");
            }
            return frames;
        }
    }

    private static void KillQuietly(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }
}
