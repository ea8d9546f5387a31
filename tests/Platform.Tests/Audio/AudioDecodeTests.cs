/*
 * Checks that Ogg, WAV and video sound decodes into AudioClip with the right format, pitch, level
 * and timing, and that damaged input ends in AudioDecodeException or a failed load state.
 * AudioFixtures supplies the files and measures the samples. Streamed clips decode in the
 * background, from a byte array or from an AudioByteFeed that the test fills and then ends with
 * Complete or Fail, so WaitUntilDecoded must come before the final samples are read. Damaged data
 * is built in memory, which leaves the fixture files as they are.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Hopbeat.Platform.Tests.Audio;

public sealed class AudioDecodeTests
{
    /// <summary>
    /// Columns are the file, its channels, its sample rate in Hz and its length in seconds.
    /// </summary>
    public static TheoryData<string, int, int, double> Fixtures => new()
    {
        { "click120.ogg", 2, 44100, 4.0 },
        { "tone-mono16.wav", 1, 22050, 1.0 },
        { "tone-stereo-f32.wav", 2, 48000, 0.25 },
        { "tone-video.mp4", 2, 44100, 2.0 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Fixture_decodes_with_its_length_channels_and_rate(string file, int channels, int rate, double seconds)
    {
        var clip = AudioClip.FromFile(AudioFixtures.PathOf(file));
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        // The AAC encoder in the video pads its frames, so its length is less exact.
        Assert.InRange(clip.length, seconds - 0.001, seconds + (file.EndsWith(".mp4") ? 0.06 : 0.001));
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.name);
    }

    [Theory]
    [InlineData("tone-mono16.wav", 440.0, 0.125f)]
    [InlineData("tone-stereo-f32.wav", 660.0, 0.125f / 1.41421356f)] // ffmpeg spread the mono tone over two channels at -3 dB
    [InlineData("tone-video.mp4", 300.0, 0.125f / 1.41421356f)]
    public void Decoded_tones_have_their_pitch_and_level(string file, double hz, float amplitude)
    {
        var clip = AudioClip.FromFile(AudioFixtures.PathOf(file));
        var data = AudioFixtures.Samples(clip);
        // A tone crosses zero twice a cycle, so 440 Hz should give 880 crossings a second, here
        // within 2 %.
        Assert.InRange(AudioFixtures.ZeroCrossingsPerSecond(data, clip.channels, clip.frequency), 2 * hz * 0.98, 2 * hz * 1.02);
        // A sine's RMS is its amplitude over the square root of two: 0.125 gives 0.0884, here
        // within 5 %. Interleaved channels can be averaged together because they carry the same
        // level.
        double rms = Math.Sqrt(data.Average(x => (double)x * x));
        Assert.InRange(rms, amplitude / Math.Sqrt(2) * 0.95, amplitude / Math.Sqrt(2) * 1.05);
    }

    [Fact]
    public void Click_track_onsets_fall_on_its_beats()
    {
        var clip = AudioClip.FromOggFile(AudioFixtures.PathOf("click120.ogg"));
        var onsets = AudioFixtures.Onsets(AudioFixtures.Samples(clip), clip.channels, clip.frequency, 0.2f, 0.1);
        // One click every half second over four seconds: 0, 0.5 and so on up to 3.5.
        Assert.Equal(8, onsets.Count);
        for (int n = 0; n < onsets.Count; n++)
        {
            // Two milliseconds either way. A constant shift, such as samples lost at the start,
            // would already fail on the first click.
            Assert.InRange(onsets[n], n * 0.5 - 0.002, n * 0.5 + 0.002);
        }
    }

    [Fact]
    public void Streamed_clip_decodes_the_same_samples_as_a_whole_one()
    {
        var bytes = File.ReadAllBytes(AudioFixtures.PathOf("click120.ogg"));
        var whole = AudioClip.FromOggBytes(bytes, "whole");
        var streamed = AudioClip.FromOggBytes(bytes, "streamed", streaming: true);
        Assert.True(streamed.isStreaming);
        // A seekable stream tells its length before decoding has finished.
        Assert.Equal(whole.samples, streamed.samples);
        Assert.True(streamed.WaitUntilDecoded(TimeSpan.FromSeconds(10)));
        Assert.Equal(AudioDataLoadState.Loaded, streamed.loadState);
        // Compared sample for sample with no tolerance: streaming may change when samples arrive,
        // not what they are.
        Assert.Equal(AudioFixtures.Samples(whole), AudioFixtures.Samples(streamed));
    }

    [Fact]
    public void Clip_from_a_growing_feed_decodes_as_bytes_arrive()
    {
        var bytes = File.ReadAllBytes(AudioFixtures.PathOf("click120.ogg"));
        var whole = AudioClip.FromOggBytes(bytes, "whole");
        var feed = new AudioByteFeed();
        // The clip is made on its own thread, as a download would: it waits for the header bytes.
        AudioClip? made = null;
        var making = new Thread(() => made = AudioClip.FromOggStream(feed, "download", streaming: true));
        making.Start();
        // With no bytes in the feed, the call must still be waiting after 50 ms.
        Assert.False(making.Join(50));
        int half = bytes.Length * 3 / 4; // past the headers, short of the end
        // Pieces of 700 bytes pay no heed to Ogg page boundaries, so the decoder has to cope with
        // pages that arrive in parts.
        for (int at = 0; at < half; at += 700)
        {
            feed.Append(bytes.AsSpan(at, Math.Min(700, half - at)));
        }
        Assert.True(making.Join(TimeSpan.FromSeconds(10)));
        // Join returned true, so the other thread has finished and its write to made can be seen
        // here.
        var clip = made!;
        // Decoding runs on behind the bytes given: wait until it has more than the clip's first
        // second, which three quarters of the bytes hold, before reading what is known so far.
        Assert.True(Wait.Until(() => clip.decodedSamples >= whole.samples / 8 && clip.length >= 0.9f, TimeSpan.FromSeconds(10)),
            $"decoding stood at {clip.decodedSamples} samples ({clip.length:0.00} s)");
        // Halfway through the download: part of the sound is there, the rest still to come.
        Assert.Equal(AudioDataLoadState.Loading, clip.loadState);
        Assert.InRange(clip.decodedSamples, whole.samples / 8, whole.samples - 1);
        Assert.InRange(clip.length, 0.9f, 3.9f);
        feed.Append(bytes.AsSpan(half));
        // Tells the decoder that no more bytes will come; without it the end of the data looks
        // like a pause in the download.
        feed.Complete();
        Assert.True(clip.WaitUntilDecoded(TimeSpan.FromSeconds(10)));
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(AudioFixtures.Samples(whole), AudioFixtures.Samples(clip));
    }

    [Fact]
    public void A_download_that_breaks_off_keeps_what_was_decoded_and_reports_the_failure()
    {
        var bytes = File.ReadAllBytes(AudioFixtures.PathOf("click120.ogg"));
        var feed = new AudioByteFeed();
        // The headers are already in the feed, so the clip can be made on this thread without
        // waiting for more.
        feed.Append(bytes.AsSpan(0, bytes.Length * 3 / 4));
        var clip = AudioClip.FromOggStream(feed, "broken", streaming: true);
        feed.Fail("connection reset");
        // True means that decoding has ended, not that it went well; loadState and loadError tell
        // which.
        Assert.True(clip.WaitUntilDecoded(TimeSpan.FromSeconds(10)));
        Assert.Equal(AudioDataLoadState.Failed, clip.loadState);
        Assert.Contains("connection reset", clip.loadError);
        // Three quarters of the bytes hold roughly 3 of the 4 seconds. The range is wide because
        // bytes and time do not run evenly.
        Assert.InRange(clip.length, 0.5f, 3.5f);
    }

    /// <summary>
    /// The first column only names the case. Changes go into a clone, so the cut-off case is still
    /// taken from good data.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedOgg()
    {
        var good = File.ReadAllBytes(AudioFixtures.PathOf("click120.ogg"));
        var headerHit = (byte[])good.Clone();
        for (int i = 30; i < 120; i++)
        {
            headerHit[i] ^= 0x5A; // inside the identification and comment headers
        }
        // A fixed seed gives the same noise on every run, so a failure can be repeated.
        var rng = new Random(7);
        var noise = new byte[4000];
        rng.NextBytes(noise);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "random bytes", noise },
            { "cut inside the headers", good[..60] },
            { "damaged headers", headerHit },
            { "a WAV file", File.ReadAllBytes(AudioFixtures.PathOf("tone-mono16.wav")) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedOgg))]
    public void Damaged_ogg_gives_a_decode_error(string what, byte[] data)
    {
        Assert.NotNull(what);
        var whole = Assert.Throws<AudioDecodeException>(() => AudioClip.FromOggBytes(data, "bad"));
        Assert.Contains("'bad'", whole.Message);
        // Streaming must refuse bad headers in the call itself, not hand back a clip that fails
        // later.
        Assert.Throws<AudioDecodeException>(() => AudioClip.FromOggBytes(data, "bad", streaming: true));
    }

    [Fact]
    public void Damage_in_the_middle_of_a_stream_never_takes_playback_down()
    {
        var data = File.ReadAllBytes(AudioFixtures.PathOf("click120.ogg"));
        var rng = new Random(3);
        // 600 bytes from a third of the way in, past the headers, so the clip can be opened before
        // the damage is met.
        for (int i = data.Length / 3; i < data.Length / 3 + 600; i++)
        {
            data[i] = (byte)rng.Next(256);
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromOggBytes(data, "scratched");
        }
        catch (AudioDecodeException)
        {
            return; // refusing it is as good as playing around the damage
        }
        // What decodes is finite sound and plays through the mixer.
        var samples = AudioFixtures.Samples(clip);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        // The first third is untouched and holds over a second of sound; damage must not make the
        // clip longer than its four seconds.
        Assert.InRange(clip.length, 1f, 4.01f);
    }

    /// <summary>
    /// Byte 34 holds the bits per sample, and the format chunk ends at 12 + 8 + 16 = 36, so a cut
    /// at 30 falls inside it and one at 36 leaves no data chunk. The huge sizes probe 32-bit
    /// arithmetic: 0x7FFFFFFF plus an offset overflows an int, and 0xFFFFFFFE read as an int is -2.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedWav()
    {
        var good = File.ReadAllBytes(AudioFixtures.PathOf("tone-mono16.wav"));
        var twelveBit = (byte[])good.Clone();
        twelveBit[34] = 12;
        var noRiff = (byte[])good.Clone();
        noRiff[0] = (byte)'X';
        return new TheoryData<string, byte[]>
        {
            { "no RIFF header", noRiff },
            { "12-bit samples", twelveBit },
            { "cut inside the format", good[..30] },
            { "no data chunk", good[..36] },
            { "empty", Array.Empty<byte>() },
            { "a chunk claiming 2^31 - 1 bytes", WavWithHugeChunk(0x7FFFFFFF) },
            { "a chunk claiming 2^31 - 16 bytes", WavWithHugeChunk(0x7FFFFFF0) },
            { "a chunk claiming 4 GiB", WavWithHugeChunk(0xFFFFFFFE) },
        };
    }

    // A RIFF header, then a chunk whose size runs far past the end of the file.
    private static byte[] WavWithHugeChunk(uint size)
    {
        var d = new byte[12 + 8 + 16];
        "RIFF"u8.CopyTo(d);
        // The RIFF size leaves out its own first eight bytes: 36 - 8 = 28. Only the chunk's size
        // is false.
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(4), (uint)d.Length - 8);
        "WAVE"u8.CopyTo(d.AsSpan(8));
        "LIST"u8.CopyTo(d.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), size);
        return d;
    }

    [Theory]
    [MemberData(nameof(DamagedWav))]
    public void Damaged_wav_gives_a_decode_error(string what, byte[] data)
    {
        Assert.NotNull(what);
        Assert.Throws<AudioDecodeException>(() => AudioClip.FromWavBytes(data, "bad"));
    }

    [Fact]
    public void Wav_cut_short_keeps_the_whole_frames_it_has()
    {
        var good = File.ReadAllBytes(AudioFixtures.PathOf("tone-mono16.wav"));
        int frames = AudioClip.FromWavBytes(good, "whole").samples;
        var clip = AudioClip.FromWavBytes(good[..(good.Length - 1001)], "cut");
        // A mono 16-bit frame takes two bytes, so losing 1001 bytes costs 500 whole frames and
        // half of another. The odd byte left over is dropped, which makes 501.
        Assert.Equal(frames - 501, clip.samples);
    }

    [Fact]
    public void Ffmpeg_decoder_reports_a_missing_program_and_undecodable_files()
    {
        var missing = Assert.Throws<AudioDecodeException>(() => AudioClip.FromFfmpeg(AudioFixtures.PathOf("no-such-file.mp4")));
        Assert.Contains("no such file", missing.Message);

        // The unique name keeps test runs that share the temp folder from touching each other's
        // file.
        var notMedia = Path.Combine(Path.GetTempPath(), $"hopbeat-{Guid.NewGuid():N}.mp4");
        File.WriteAllText(notMedia, "this is not a video");
        try
        {
            var bad = Assert.Throws<AudioDecodeException>(() => AudioClip.FromFfmpeg(notMedia));
            Assert.Contains("ffmpeg could not decode", bad.Message);
        }
        finally
        {
            File.Delete(notMedia);
        }

        // Program is static and shared by the whole process, so it is restored in the finally
        // block; otherwise later tests that decode the video would fail.
        string saved = FfmpegDecoder.Program;
        FfmpegDecoder.Program = "/nonexistent/bin/ffmpeg";
        try
        {
            // This file exists, so the error can only come from the missing program.
            var noProgram = Assert.Throws<AudioDecodeException>(() => AudioClip.FromFfmpeg(AudioFixtures.PathOf("tone-video.mp4")));
            Assert.Contains("ffmpeg program is not installed", noProgram.Message);
        }
        finally
        {
            FfmpegDecoder.Program = saved;
        }
    }
}
