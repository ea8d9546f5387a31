namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// Clips streamed from long files play through the real mixer at the clip's own rate, so that
/// what the null device records is the clip's samples themselves, compared with a reference the
/// engine does not make: the decoded lead stays bounded however long the file, the ring of
/// chunks gives the right frames after it has wrapped, and seeks outside the window (far ahead,
/// back to the start) are heard from exactly the wanted frame, with the position reported on it.
/// </summary>
public sealed class StreamedClipTests : IClassFixture<LongSoundFiles>
{
    private const int Rate = LongSoundFiles.Rate;
    private readonly LongSoundFiles _files;

    public StreamedClipTests(LongSoundFiles files) => _files = files;

    public static TheoryData<string, float> Kinds => new()
    {
        { "wav", 1e-6f },
        { "mp3", 1e-6f },
        { "m4a", 1e-6f },
        // Another Vorbis decoder is the reference here: the two round differently.
        { "ogg", 2e-3f },
    };

    private sealed class Rig : IDisposable
    {
        public readonly AudioTestEngine Engine = new();
        public readonly NullAudioDevice Device = new(Rate);
        public readonly AudioSource Source;
        public readonly AudioClip Clip;

        public Rig(string path)
        {
            Engine.Audio.UseDevice(Device);
            Clip = AudioClip.FromFile(path, streaming: true);
            Source = Engine.Source(Clip);
        }

        public PcmStreamer Streamer => Clip.Streamer!;

        /// <summary>Plays on in steps of a second, the decoder given time to keep its lead (a headless run is far faster than real time).</summary>
        public void Play(double seconds, Action? eachSecond = null)
        {
            for (int s = 0; s < (int)Math.Round(seconds); s++)
            {
                Assert.True(Clip.WaitUntilDecoded(TimeSpan.FromSeconds(20)), "the decoder did not catch up");
                Engine.Frames(60);
                eachSecond?.Invoke();
            }
        }

        /// <summary>Records the next frames of the mix, interleaved.</summary>
        public float[] Record(int frames)
        {
            Assert.True(Clip.WaitUntilDecoded(TimeSpan.FromSeconds(20)), "the decoder did not catch up");
            Device.StartRecording(frames);
            Engine.Frames((int)Math.Ceiling(frames / (Rate / 60.0)));
            return Device.Recording.Take(frames * 2).ToArray();
        }

        public void Dispose()
        {
            Clip.StopStreaming();
            Engine.Dispose();
        }
    }

    private static void SameFrames(float[] expected, float[] heard, float tolerance, string what)
    {
        Assert.Equal(expected.Length, heard.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            if (Math.Abs(expected[i] - heard[i]) > tolerance)
            {
                Assert.Fail($"{what}: frame {i / 2} channel {i % 2} is {heard[i]}, expected {expected[i]}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Playing_past_a_whole_window_keeps_the_lead_bounded_and_the_frames_right(string kind, float tolerance)
    {
        using var rig = new Rig(_files.PathOf(kind));
        Assert.True(rig.Clip.isStreaming);
        Assert.Equal(LongSoundFiles.Seconds, rig.Clip.lengthSeconds, 1);
        var pcm = rig.Clip.Pcm;
        Assert.True(pcm.Windowed);
        rig.Source.Play();
        long mostAhead = 0;
        // 200 s: more than the ring holds, so it has wrapped round before the frames are checked.
        rig.Play(200, () =>
        {
            long ahead = rig.Clip.decodedSamples - rig.Source.timeSamples;
            mostAhead = Math.Max(mostAhead, ahead);
            Assert.True(ahead <= rig.Streamer.Lead + 8192, $"decoded {ahead} frames ahead at {rig.Source.time:0.0} s, more than the lead of {rig.Streamer.Lead}");
            Assert.True(pcm.Frames - pcm.First <= pcm.Capacity);
        });
        Assert.True(pcm.First > 0, "the window never moved on");
        Assert.True(mostAhead >= rig.Streamer.Lead / 2, $"the decoder never got ahead (at most {mostAhead} frames)");
        Assert.Equal(0, rig.Streamer.Restarts);

        long at = rig.Source.timeSamples;
        Assert.Equal(200L * Rate, at);
        var heard = rig.Record(Rate / 2);
        SameFrames(_files.Reference(kind, at, Rate / 2), heard, tolerance, $"{kind} at 200 s");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_seek_far_ahead_and_one_back_to_the_start_are_heard_from_exactly_the_wanted_frame(string kind, float tolerance)
    {
        using var rig = new Rig(_files.PathOf(kind));
        rig.Source.Play();
        rig.Play(2);

        // Far ahead, off any round number.
        const long far = 251L * Rate + 12_345;
        rig.Source.timeSamples = (int)far;
        Assert.Equal(far, rig.Source.timeSamples);
        var heard = rig.Record(Rate / 4);
        Assert.True(rig.Streamer.Restarts >= 1);
        SameFrames(_files.Reference(kind, far, Rate / 4), heard, tolerance, $"{kind} after the seek to frame {far}");
        long after = rig.Source.timeSamples;
        Assert.InRange(after, far + Rate / 4, far + Rate / 4 + Rate / 60);

        // Back to the start, long gone from the window.
        int restarts = rig.Streamer.Restarts;
        rig.Source.time = 0;
        heard = rig.Record(Rate / 4);
        Assert.Equal(restarts + 1, rig.Streamer.Restarts);
        SameFrames(_files.Reference(kind, 0, Rate / 4), heard, tolerance, $"{kind} after the seek back to the start");
    }

    [Fact]
    public void A_revive_s_step_back_stays_in_the_window_and_a_seek_heard_before_the_decoder_catches_up_starts_late_not_wrong()
    {
        using var rig = new Rig(_files.PathOf("mp3"));
        rig.Source.Play();
        rig.Play(30);
        // A few seconds back, as a revive puts the player: still in the window, no new run.
        long back = rig.Source.timeSamples - 3 * Rate - 77;
        rig.Source.timeSamples = (int)back;
        var heard = rig.Record(Rate / 4);
        Assert.Equal(0, rig.Streamer.Restarts);
        SameFrames(_files.Reference("mp3", back, Rate / 4), heard, 1e-6f, "after stepping back 3 s");

        // Paused, a far seek: decoding starts there at once, and resuming plays from that frame.
        rig.Source.Pause();
        const long far = 280L * Rate + 999;
        rig.Source.timeSamples = (int)far;
        Assert.True(rig.Clip.WaitUntilDecoded(TimeSpan.FromSeconds(20)));
        Assert.True(rig.Clip.Pcm.First <= far && rig.Clip.Pcm.Frames > far, "the paused seek did not decode its frames");
        rig.Source.UnPause();
        heard = rig.Record(Rate / 8);
        SameFrames(_files.Reference("mp3", far, Rate / 8), heard, 1e-6f, "resumed after a paused far seek");

        // Playing, a far seek heard at once: silence while the decoder starts, then the frames
        // from the wanted one on, and the position counts only what was heard.
        const long later = 150L * Rate + 5;
        rig.Source.timeSamples = (int)later;
        rig.Device.StartRecording(Rate);
        // Frames in real time, so that the decoder's start takes some of them.
        rig.Engine.Host.RunUntil(() => rig.Source.timeSamples >= later + Rate / 8, TimeSpan.FromSeconds(10));
        var mix = rig.Device.Recording.ToArray();
        int silent = 0;
        while (silent < mix.Length / 2 && mix[2 * silent] == 0f && mix[2 * silent + 1] == 0f)
        {
            silent++;
        }
        int played = mix.Length / 2 - silent;
        Assert.True(played > 0, "nothing was heard after the seek");
        SameFrames(_files.Reference("mp3", later, played), mix.AsSpan(silent * 2).ToArray(), 1e-6f, "heard after the seek");
        Assert.Equal(later + played, rig.Source.timeSamples);
    }

    [Fact]
    public void A_streamed_wav_cut_short_plays_what_it_has_and_ends()
    {
        string cut = Path.Combine(Path.GetTempPath(), "hopbeat-cut-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // The header still claims five minutes; the data stops after about two seconds.
            using (var src = File.OpenRead(_files.PathOf("wav")))
            using (var dst = File.Create(cut))
            {
                var part = new byte[2 * Rate * 4 + 200];
                src.ReadExactly(part);
                dst.Write(part);
            }
            using var rig = new Rig(cut);
            Assert.InRange(rig.Clip.lengthSeconds, 1.9, 2.1);
            rig.Source.Play();
            for (int i = 0; i < 4 && rig.Source.isPlaying; i++)
            {
                rig.Play(1);
            }
            Assert.False(rig.Source.isPlaying);
            Assert.Null(rig.Clip.loadError);
        }
        finally
        {
            File.Delete(cut);
        }
    }

    [Theory]
    [InlineData(".wav")]
    [InlineData(".mp3")]
    public void A_fifo_named_as_a_sound_file_is_refused_before_anything_opens_it(string extension)
    {
        string fifo = Path.Combine(Path.GetTempPath(), "hopbeat-fifo-" + Guid.NewGuid().ToString("N") + extension);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            mk.WaitForExit();
        }
        try
        {
            var refused = Assert.Throws<AudioDecodeException>(() => AudioClip.FromFile(fifo, streaming: true));
            Assert.Contains("a FIFO", refused.Message);
        }
        finally
        {
            File.Delete(fifo);
        }
    }
}
