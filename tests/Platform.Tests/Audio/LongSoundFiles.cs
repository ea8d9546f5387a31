using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// Five-minute sound files made by ffmpeg once for the tests that use them: stereo noise (each
/// channel its own, so every frame is told apart) as 16-bit WAV, Vorbis, MP3, and AAC at 48 kHz.
/// The reference for a stretch of frames never comes from the engine: the WAV's own bytes, or
/// ffmpeg decoding the file from its start and trimming by sample count.
/// </summary>
public sealed class LongSoundFiles : IDisposable
{
    public const int Seconds = 300;
    public const int Rate = 44100;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-long-" + Guid.NewGuid().ToString("N"));

    public LongSoundFiles()
    {
        Directory.CreateDirectory(_dir);
        Ffmpeg("-f", "lavfi", "-i", $"anoisesrc=d={Seconds}:r={Rate}:a=0.3:s=11", "-f", "lavfi", "-i", $"anoisesrc=d={Seconds}:r={Rate}:a=0.3:c=pink:s=12",
            "-filter_complex", "amerge=inputs=2", "-c:a", "pcm_s16le", PathOf("wav"));
        Ffmpeg("-i", PathOf("wav"), "-c:a", "libvorbis", "-q:a", "4", PathOf("ogg"));
        Ffmpeg("-i", PathOf("wav"), "-c:a", "libmp3lame", "-b:a", "160k", PathOf("mp3"));
        Ffmpeg("-i", PathOf("wav"), "-ar", "48000", "-c:a", "aac", "-b:a", "160k", PathOf("m4a"));
    }

    public string PathOf(string kind) => Path.Combine(_dir, "long." + kind);

    /// <summary>Frames [<paramref name="from"/>, +<paramref name="count"/>) of a file at 44.1 kHz stereo, interleaved.</summary>
    public float[] Reference(string kind, long from, int count)
    {
        if (kind == "wav")
        {
            return WavFrames(PathOf("wav"), from, count);
        }
        // Decoded from the start, resampled from the start, then trimmed by sample count: exact.
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-nostdin", "-v", "error", "-i", PathOf(kind), "-map", "0:a:0",
            "-af", $"aresample={Rate},atrim=start_sample={from}:end_sample={from + count}",
            "-f", "f32le", "-acodec", "pcm_f32le", "-ac", "2", "-ar", Rate.ToString(CultureInfo.InvariantCulture), "pipe:1",
        })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors.Result);
        var floats = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, floats, 0, floats.Length * 4);
        Assert.Equal(count * 2, floats.Length);
        return floats;
    }

    /// <summary>Frames straight from a 16-bit stereo WAV file's data chunk.</summary>
    private static float[] WavFrames(string path, long from, int count)
    {
        using var f = File.OpenRead(path);
        var head = new byte[8];
        long pos = 12;
        while (true)
        {
            f.Position = pos;
            f.ReadExactly(head);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
            if (head.AsSpan(0, 4).SequenceEqual("data"u8))
            {
                break;
            }
            pos += 8 + size + (size & 1);
        }
        f.Position = pos + 8 + from * 4;
        var raw = new byte[count * 4];
        f.ReadExactly(raw);
        var result = new float[count * 2];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i * 2)) / 32768f;
        }
        return result;
    }

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg {string.Join(' ', args)}: {errors.Result}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
