namespace Hopbeat.Platform;

/// <summary>
/// The sound of a file for the beat analysis, one channel at the analysis rate, handed on block by
/// block: a plain PCM or float WAV file read here (no program to start), anything else through
/// ffmpeg, and when ffmpeg refuses an Ogg Vorbis file, through the engine's own Vorbis decoder
/// (the two disagree on some damaged or unusual streams, and one that either reads is a file the
/// player can use). Anything but a regular file is refused before a decoder starts.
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
        if (WavStream.TryRead(path, sampleRate, makeSink, cancel))
        {
            return;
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

    /// <summary>Vorbis through NVorbis, mixed to one channel and brought to the analysis rate.</summary>
    private static void ReadVorbis(string path, int sampleRate, Action<ReadOnlySpan<float>> sink, CancellationToken cancel)
    {
        using var decoder = new OggDecoder(File.OpenRead(path), Path.GetFileName(path));
        int channels = decoder.Channels;
        var mono = new float[8192];
        var resampler = new MonoResampler(decoder.Frequency, sampleRate, sink);
        long input = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var block = decoder.Next(8192, input);
            if (block.IsEmpty)
            {
                break;
            }
            int frames = block.Length / channels;
            WavStream.MixDown(block, channels, mono.AsSpan(0, frames));
            resampler.Add(mono.AsSpan(0, frames));
            input += frames;
        }
        if (input == 0)
        {
            throw new AudioDecodeException($"'{Path.GetFileName(path)}': no sound in the Vorbis stream");
        }
        resampler.Finish();
    }
}
