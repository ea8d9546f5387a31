/*
 * Drives a real engine on the null device by counted frames and checks positions, mixed samples
 * and log lines against plain arithmetic. Each test builds its own AudioTestEngine, makes sources
 * from sine clips or an ogg fixture, then alternates source calls with Frames. One frame is 1/60
 * s, which is 800 output frames at 48000 Hz, so expected values follow from the frame count.
 * Recorded mixes are interleaved stereo, left sample first.
 */
namespace Hopbeat.Platform.Tests.Audio;

public sealed class AudioPlaybackTests
{
    /// <summary>
    /// Ten seconds long, which the clamp in the seeking test relies on, and stereo at a rate other
    /// than the output's.
    /// </summary>
    private static AudioClip Song() => AudioFixtures.Sine("song", 44100, 10, 220, 0.2f, 330);

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(137)]
    [InlineData(599)]
    public void Null_device_position_is_engine_time(int frames)
    {
        using var e = new AudioTestEngine();
        var s = e.Source(Song());
        s.Play();
        e.Frames(frames);
        Assert.True(s.isPlaying);
        Assert.Equal(frames / 60.0, s.timeAsDouble, 5);
        // One frame is 735 samples at 44100 Hz, so 137 frames give 100695; a sample of slack
        // either way allows for rounding.
        Assert.InRange(s.timeSamples, (int)Math.Round(frames / 60.0 * 44100) - 1, (int)Math.Round(frames / 60.0 * 44100) + 1);
    }

    [Fact]
    public void Null_device_is_logged_once()
    {
        using var e = new AudioTestEngine();
        e.Frames(30);
        Assert.Single(e.LogLines, l => l == "audio: no output device, using the null device");
    }

    [Fact]
    public void Pause_keeps_the_position_and_resume_goes_on_from_it()
    {
        using var e = new AudioTestEngine();
        var s = e.Source(Song());
        s.Play();
        e.Frames(30);
        s.Pause();
        Assert.False(s.isPlaying);
        e.Frames(45);
        // The 30 frames before the pause make 0.5 s; the 45 spent paused add nothing.
        Assert.Equal(0.5, s.timeAsDouble, 5);
        s.UnPause();
        e.Frames(15);
        Assert.Equal(0.75, s.timeAsDouble, 5);
        // Play on a paused source resumes too.
        s.Pause();
        e.Frames(10);
        s.Play();
        e.Frames(15);
        Assert.Equal(1.0, s.timeAsDouble, 5);
    }

    [Fact]
    public void Seeking_works_playing_paused_and_stopped()
    {
        using var e = new AudioTestEngine();
        var s = e.Source(Song());
        s.Play();
        e.Frames(10);
        s.time = 4f;
        Assert.Equal(4.0, s.timeAsDouble, 5);
        e.Frames(30);
        Assert.Equal(4.5, s.timeAsDouble, 5);

        s.Pause();
        s.time = 2f;
        Assert.Equal(2.0, s.timeAsDouble, 5);
        e.Frames(20);
        Assert.Equal(2.0, s.timeAsDouble, 5);
        s.UnPause();
        e.Frames(60);
        Assert.Equal(3.0, s.timeAsDouble, 5);

        s.Stop();
        Assert.Equal(0.0, s.timeAsDouble);
        s.time = 7f; // set, then play from there
        s.Play();
        e.Frames(6);
        Assert.Equal(7.1, s.timeAsDouble, 5);
        // Play while playing with no seek starts over; past the end clamps.
        s.Play();
        e.Frames(6);
        Assert.Equal(0.1, s.timeAsDouble, 5);
        s.time = 99f;
        // The seek to 99 s lands on the end of the ten-second clip.
        Assert.Equal(10.0, s.timeAsDouble, 4);
    }

    [Fact]
    public void A_clip_ends_unless_it_loops_and_pitch_sets_the_speed()
    {
        using var e = new AudioTestEngine();
        var shortClip = AudioFixtures.Sine("short", 48000, 0.5, 100, 0.1f);
        var once = e.Source(shortClip);
        var looping = e.Source(shortClip);
        looping.loop = true;
        var fast = e.Source(Song());
        fast.pitch = 2f;
        once.Play();
        looping.Play();
        fast.Play();
        // 45 frames are 0.75 s: past the end of the half-second clip, so the plain source stops
        // and rewinds to 0, the looping one wraps to 0.25, and the one at pitch 2 has covered 1.5
        // s.
        e.Frames(45);
        Assert.False(once.isPlaying);
        Assert.Equal(0.0, once.timeAsDouble);
        Assert.True(looping.isPlaying);
        Assert.Equal(0.25, looping.timeAsDouble, 5);
        Assert.Equal(1.5, fast.timeAsDouble, 5);
    }

    [Fact]
    public void One_shots_overlap_and_the_mix_is_their_sum()
    {
        using var e = new AudioTestEngine();
        // At the output rate, so the mix holds the clips' own samples.
        var a = AudioFixtures.Sine("a", 48000, 0.2, 440, 0.3f);
        var b = AudioFixtures.Sine("b", 48000, 0.2, 1000, 0.2f, 1500);
        var s = e.Source();
        s.volume = 0.8f;
        // Recording starts before the first one-shot, so index 0 of the mix is the first sample of
        // a.
        e.Null.StartRecording();
        s.PlayOneShot(a);
        e.Frames(3); // b starts 3 frames (2400 output frames) later, while a still sounds
        s.PlayOneShot(b, 0.5f);
        // 23 frames in all make 18400 output frames, enough to cover the 12000 compared below and
        // to let both clips run out.
        e.Frames(20);
        var mix = e.Null.Recording;
        var ad = AudioFixtures.Samples(a);
        var bd = AudioFixtures.Samples(b);
        int late = 2400;
        for (int f = 0; f < 9600 + late; f++)
        {
            // The mono clip a feeds both sides with the same sample, while b is interleaved and
            // supplies one of its own to each; past its end a clip adds zero.
            float al = f < ad.Length ? ad[f] : 0f;
            float bl = f >= late && f - late < bd.Length / 2 ? bd[(f - late) * 2] : 0f;
            float br = f >= late && f - late < bd.Length / 2 ? bd[(f - late) * 2 + 1] : 0f;
            Assert.Equal(0.8f * (al + 0.5f * bl), mix[2 * f], 5);
            Assert.Equal(0.8f * (al + 0.5f * br), mix[2 * f + 1], 5);
        }
        // Both one-shots have ended, so neither may still hold a voice.
        Assert.Equal(0, e.Audio.Mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(1f, false, 1f, 1f)]
    [InlineData(0.5f, false, 1f, 0.5f)]
    [InlineData(1f, true, 1f, 0f)]
    [InlineData(0.5f, false, 0.5f, 0.25f)]
    public void Volume_mute_and_master_volume_scale_the_mix(float volume, bool mute, float master, float expected)
    {
        using var e = new AudioTestEngine();
        var tone = AudioFixtures.Sine("tone", 48000, 1, 500, 0.5f);
        var s = e.Source(tone);
        s.volume = volume;
        s.mute = mute;
        // The master volume multiplies with the source's own: 0.5 times 0.5 gives the 0.25 of the
        // last case.
        AudioListener.volume = master;
        s.Play();
        e.Null.StartRecording();
        e.Frames(6);
        var data = AudioFixtures.Samples(tone);
        var mix = e.Null.Recording;
        for (int f = 0; f < 4000; f++)
        {
            Assert.Equal(expected * data[f], mix[2 * f], 5);
        }
        // Holds for the muted case too: muting silences the output without stopping playback.
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_its_own_pitch()
    {
        using var e = new AudioTestEngine();
        var s = e.Source(AudioFixtures.Sine("low-rate", 22050, 2, 441, 0.5f));
        s.Play();
        e.Null.StartRecording();
        e.Frames(60);
        var mix = e.Null.Recording.ToArray();
        Assert.Equal(48000 * 2, mix.Length);
        // A sine crosses zero twice a cycle, so 441 Hz gives 882 a second. Samples passed through
        // without resampling would play about 2.18 times too fast and give some 1920.
        Assert.InRange(AudioFixtures.ZeroCrossingsPerSecond(mix, 2, 48000), 2 * 441 * 0.99, 2 * 441 * 1.01);
        double rms = Math.Sqrt(mix.Average(x => (double)x * x));
        // A sine of amplitude 0.5 has an RMS of about 0.354. The average runs over both channels,
        // so a mono clip sent to one side only would fail.
        Assert.InRange(rms, 0.5 / Math.Sqrt(2) * 0.97, 0.5 / Math.Sqrt(2) * 1.01);
    }

    [Fact]
    public void Play_on_awake_changing_the_clip_and_disabling()
    {
        using var e = new AudioTestEngine();
        var go = new GameObject("music");
        AudioSource s;
        // The clip is set before the scope closes, so it is there when the source wakes and
        // playback starts without a Play call.
        using (e.Host.Engine.BeginConstruction())
        {
            s = go.AddComponent<AudioSource>();
            s.clip = Song();
        }
        Assert.True(s.isPlaying);
        e.Frames(30);
        // Assigning a clip stops the source and rewinds it, even in the middle of playback.
        s.clip = Song();
        Assert.False(s.isPlaying);
        Assert.Equal(0.0, s.timeAsDouble);
        s.Play();
        e.Frames(10);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        var quiet = e.Source(Song());
        Assert.False(quiet.isPlaying); // added without a clip: nothing to play on awake
    }

    [Fact]
    public void Audio_offset_comes_from_the_setting_and_moves_the_heard_position()
    {
        using var e = new AudioTestEngine(o => o.Settings["audio-offset-ms"] = "50");
        Assert.Equal(50, AudioSettings.offsetMs);
        var s = e.Source(Song());
        s.Play();
        e.Frames(2);
        // Two frames are 33 ms, less than the 50 ms offset, so the position holds at 0 instead of
        // going negative.
        Assert.Equal(0.0, s.timeAsDouble); // nothing heard yet
        e.Frames(58);
        Assert.Equal(0.95, s.timeAsDouble, 5);
        // A negative offset puts the heard position ahead: 61 frames plus 20 ms. The check comes
        // after one more frame.
        AudioSettings.offsetMs = -20;
        e.Frames(1);
        Assert.Equal(61 / 60.0 + 0.02, s.timeAsDouble, 5);
    }

    [Fact]
    public void A_bad_offset_setting_is_logged_and_ignored()
    {
        using var e = new AudioTestEngine(o => o.Settings["audio-offset-ms"] = "soon");
        Assert.Equal(0, AudioSettings.offsetMs);
        Assert.Contains(e.LogLines, l => l.Contains("audio-offset-ms") && l.Contains("soon"));
    }

    [Fact]
    public void A_streamed_clip_waits_for_its_samples_while_playing()
    {
        var bytes = File.ReadAllBytes(AudioFixtures.PathOf("click120.ogg"));
        using var e = new AudioTestEngine();
        var feed = new AudioByteFeed();
        // The feed is left incomplete, so running out of bytes means waiting for more, not the end
        // of the clip.
        feed.Append(bytes.AsSpan(0, bytes.Length * 3 / 4));
        var clip = AudioClip.FromOggStream(feed, "download", streaming: true);
        var s = e.Source(clip);
        s.Play();
        // Let the decoder run out of bytes, then play past what it has.
        Assert.True(Wait.Until(() => clip.decodedSamples >= 40000, TimeSpan.FromSeconds(5)), "the decoder never got going");
        // The decoded count must stand still before it is read, or the position expected below
        // would be out of date.
        Assert.True(Wait.Settled(() => clip.decodedSamples, TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(5)), "the decoder never ran out of bytes");
        double decoded = clip.decodedSamples / 44100.0;
        // Three seconds is meant to outrun the decoded part; the source then holds at its last
        // decoded sample and still counts as playing.
        e.Frames(180);
        Assert.True(s.isPlaying);
        Assert.InRange(s.timeAsDouble, decoded - 0.001, decoded + 0.001);
        feed.Append(bytes.AsSpan(bytes.Length * 3 / 4));
        feed.Complete();
        Assert.True(clip.WaitUntilDecoded(TimeSpan.FromSeconds(5)));
        e.Frames(30);
        // Playback goes on from where it stalled, so the time spent waiting is not skipped.
        Assert.Equal(decoded + 0.5, s.timeAsDouble, 3);
    }
}
