using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Hopbeat.Platform;

/// <summary>
/// A RIFF WAVE file read block by block for the beat analysis through the engine's streaming WAV
/// source, mixed to one channel and brought to the analysis rate. A file that source does not read
/// (another encoding, a damaged header) is left to ffmpeg.
/// </summary>
internal static class WavStream
{
    /// <summary>Reads the file if it is a WAV file the engine reads; false, having fed nothing, when it is not.</summary>
    public static bool TryRead(string path, int sampleRate, Func<Action<ReadOnlySpan<float>>> makeSink, CancellationToken cancel)
    {
        using (var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16))
        {
            Span<byte> head = stackalloc byte[12];
            if (probe.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            {
                return false;
            }
        }
        PcmSource source;
        try
        {
            source = WavDecoder.Open(path);
        }
        catch (AudioDecodeException)
        {
            return false;
        }
        using (source)
        {
            var sink = makeSink();
            int channels = source.Channels;
            var block = new float[8192 * channels];
            var mono = new float[8192];
            var resampler = source.Frequency == sampleRate ? null : new MonoResampler(source.Frequency, sampleRate, sink);
            long frames = 0;
            int got;
            while ((got = source.Read(block)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                MixDown(block.AsSpan(0, got * channels), channels, mono.AsSpan(0, got));
                if (resampler != null)
                {
                    resampler.Add(mono.AsSpan(0, got));
                }
                else
                {
                    sink(mono.AsSpan(0, got));
                }
                frames += got;
            }
            if (frames == 0)
            {
                throw new AudioDecodeException($"'{Path.GetFileName(path)}': the WAV file holds no sound");
            }
            resampler?.Finish();
        }
        return true;
    }

    /// <summary>
    /// The channels of each frame summed and scaled by one over the square root of their count:
    /// the level ffmpeg gives a stereo file mixed to one channel, so that the analysis hears a file
    /// alike whichever decoder read it (its envelopes are compressed by level).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixDown(ReadOnlySpan<float> interleaved, int channels, Span<float> mono)
    {
        float scale = MixScale(channels);
        if (channels == 2)
        {
            MixPairs(interleaved[..(2 * mono.Length)], scale, mono);
            return;
        }
        for (int f = 0; f < mono.Length; f++)
        {
            float s = 0;
            for (int c = 0; c < channels; c++)
            {
                s += interleaved[f * channels + c];
            }
            mono[f] = s * scale;
        }
    }

    /// <summary>Each left and right sample summed and scaled, eight frames at a time where the machine can.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixPairs(ReadOnlySpan<float> interleaved, float scale, Span<float> mono)
    {
        int f = 0;
        if (Avx.IsSupported)
        {
            var s = Vector256.Create(scale);
            for (; f + 8 <= mono.Length; f += 8)
            {
                // Pairs summed within each half of the two vectors come out as frames 0 1 4 5 2 3 6 7.
                var sums = Avx.HorizontalAdd(Vector256.Create(interleaved.Slice(2 * f, 8)), Vector256.Create(interleaved.Slice(2 * f + 8, 8)));
                (Avx2.IsSupported ? Avx2.Permute4x64(sums.AsDouble(), 0b11_01_10_00).AsSingle() * s : Reorder(sums) * s).CopyTo(mono.Slice(f));
            }
        }
        for (; f < mono.Length; f++)
        {
            mono[f] = (interleaved[2 * f] + interleaved[2 * f + 1]) * scale;
        }
    }

    private static Vector256<float> Reorder(Vector256<float> v) =>
        Vector256.Create(v[0], v[1], v[4], v[5], v[2], v[3], v[6], v[7]);

    private static float MixScale(int channels) => 1f / MathF.Sqrt(channels);
}
