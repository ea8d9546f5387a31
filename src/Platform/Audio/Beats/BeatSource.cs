namespace Hopbeat.Platform;

/// <summary>
/// The sound of a file for the beat analysis, one channel at the analysis rate, handed on block by
/// block: through ffmpeg, and when ffmpeg refuses an Ogg Vorbis file, through the engine's own
/// Vorbis decoder (the two disagree on some damaged or unusual streams, and one that either reads
/// is a file the player can use). Anything but a regular file is refused before a decoder starts.
/// </summary>
internal static class BeatSource
{
    /// <summary>
    /// Decodes <paramref name="path"/>, feeding a fresh envelope from <paramref name="makeSink"/>
    /// (a second one if the first decoder fails part-way and the second is tried).
    /// </summary>
    /// <exception cref="AudioDecodeException">The file is missing, not a regular file, or neither decoder reads it.</exception>
    /// <param name="ffmpeg">The ffmpeg program to run (null: the engine's).</param>
    public static void Read(string path, int sampleRate, Func<Action<ReadOnlySpan<float>>> makeSink, CancellationToken cancel, string? ffmpeg = null)
    {
        string? kind = FileKind.Describe(path);
        if (kind != null)
        {
            throw new AudioDecodeException(kind.StartsWith("missing", StringComparison.Ordinal)
                ? $"'{path}': no such file"
                : $"'{path}' is {kind}, not a sound file");
        }
        try
        {
            FfmpegDecoder.DecodeTo(path, sampleRate, 1, makeSink(), cancel, ffmpeg);
        }
        catch (AudioDecodeException first) when (IsOgg(path))
        {
            cancel.ThrowIfCancellationRequested();
            try
            {
                ReadVorbis(path, sampleRate, makeSink(), cancel);
            }
            catch (AudioDecodeException second)
            {
                throw new AudioDecodeException($"{first.Message}; the Vorbis decoder could not read it either: {second.Message}", second);
            }
        }
    }

    private static bool IsOgg(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> magic = stackalloc byte[4];
            return f.Read(magic) == 4 && magic.SequenceEqual("OggS"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Vorbis through NVorbis, mixed to one channel and brought to the analysis rate by averaging.</summary>
    private static void ReadVorbis(string path, int sampleRate, Action<ReadOnlySpan<float>> sink, CancellationToken cancel)
    {
        using var decoder = new OggDecoder(File.OpenRead(path), Path.GetFileName(path));
        int channels = decoder.Channels;
        // Output sample n averages the input from n·step to (n+1)·step.
        double step = decoder.Frequency / (double)sampleRate;
        var output = new float[8192];
        int count = 0;
        double sum = 0, edge = step;
        int inBin = 0;
        long input = 0, produced = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var block = decoder.Next(8192, input);
            if (block.IsEmpty)
            {
                break;
            }
            for (int i = 0; i < block.Length; i += channels)
            {
                float m = 0;
                for (int c = 0; c < channels; c++)
                {
                    m += block[i + c];
                }
                sum += m / channels;
                inBin++;
                input++;
                if (input >= edge)
                {
                    output[count++] = (float)(sum / inBin);
                    produced++;
                    sum = 0;
                    inBin = 0;
                    edge = (produced + 1) * step;
                    if (count == output.Length)
                    {
                        sink(output);
                        count = 0;
                    }
                }
            }
        }
        if (count > 0)
        {
            sink(output.AsSpan(0, count));
        }
        if (produced == 0)
        {
            throw new AudioDecodeException($"'{Path.GetFileName(path)}': no sound in the Vorbis stream");
        }
    }
}
