/*
 * Checks the arithmetic between beats, seconds and song fractions, and the sound manager that
 * plays a song by it. The first tests need only a Song; the later ones call MakeSound, then step
 * frames of a sixtieth of a second and compare the track's time. Beat clicks are judged from the
 * recorded audio output, and progress from the game manager and its bar.
 */
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Game;

public sealed class SongClockTests : IDisposable
{
    private readonly GameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// At 120 beats a minute a beat lasts 0.5 s, so beat 4 starts at 2.0 s. Beats count from zero
    /// here, and the 95.5 s row shows that the song's length has no influence.
    /// </summary>
    [Theory]
    [InlineData(120, 120.0, 0, 0f)]
    [InlineData(120, 120.0, 4, 2.0f)]
    [InlineData(120, 95.5, 4, 2.0f)]
    [InlineData(100, 180.0, 150, 90.0f)]
    [InlineData(90, 61.25, 7, 4.6666665f)]
    public void A_beat_starts_sixty_over_the_tempo_seconds_after_the_one_before(int bpm, double seconds, int beat, float expected)
    {
        var song = GameRig.NewSong(seconds, bpm);
        Assert.Equal(expected, song.TimeFromBeat(beat), 4);
    }

    /// <summary>
    /// At 100 beats a minute, 180 s hold 300 beats, so 0.64 of the song is beat 192. The argument
    /// is a fraction of the song, not seconds.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 90)]
    [InlineData(0.64f, 192)]
    [InlineData(0.99f, 297)]
    [InlineData(0f, 0)]
    public void A_fraction_of_a_song_maps_to_the_beat_at_that_fraction(float fraction, int beat)
    {
        var song = GameRig.NewSong(180.0, 100);
        Assert.Equal(beat, song.BeatFromTime(fraction));
    }

    [Fact]
    public void A_song_without_a_clip_puts_every_beat_at_zero()
    {
        var song = new Song("Silent", 120);
        Assert.Equal(0f, song.TimeFromBeat(0));
        Assert.Equal(0f, song.TimeFromBeat(37));
        Assert.Equal(0, song.BeatFromTime(0.5f));
    }

    [Fact]
    public void The_star_record_is_kept_under_the_songs_name()
    {
        var song = GameRig.NewSong(10, 120, "Night Drive");
        song.stars = 2;
        song.SaveData();
        Assert.Equal(2, PrefsStore.GetInt("Night DriveStars", 0));
        // A second Song object shares no state with the first, so its two stars can only come from
        // the store.
        var again = GameRig.NewSong(10, 120, "Night Drive");
        again.LoadData();
        Assert.Equal(2, again.stars);
    }

    private (SoundManager sound, AudioSource track) MakeSound(Song song)
    {
        // The generator is what holds the current song, and the sound manager is given only its
        // two sources, so the track has to exist before any music is played.
        _rig.MakeTrack(song);
        using (_rig.Engine.BeginConstruction())
        {
            var go = new GameObject("Sound");
            var track = go.AddComponent<AudioSource>();
            // Both sources stay silent until a test asks for sound, which keeps start times and
            // recordings exact.
            track.playOnAwake = false;
            var sfx = go.AddComponent<AudioSource>();
            sfx.playOnAwake = false;
            var sound = go.AddComponent<SoundManager>();
            sound.track = track;
            sound.SFX = sfx;
            return (sound, track);
        }
    }

    /// <summary>
    /// PlayMusicFromBeat counts from one while TimeFromBeat counts from zero: beat 5 begins after
    /// four beats of 0.5 s, at 2.0 s.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(5, 2.0)]
    [InlineData(9, 4.0)]
    public void Music_starts_at_the_start_of_a_one_based_beat(int beat, double expectedSeconds)
    {
        var song = GameRig.NewSong(30, 120);
        var (sound, track) = MakeSound(song);
        sound.PlayMusicFromBeat(beat);
        Assert.Same(song.song, track.clip);
        Assert.True(track.isPlaying);
        Assert.Equal(expectedSeconds, track.time, 4);
        _rig.Frames(30);
        Assert.Equal(expectedSeconds + 0.5, track.time, 2);
    }

    [Fact]
    public void Stopping_the_track_keeps_its_place_for_a_later_resume()
    {
        var (sound, track) = MakeSound(GameRig.NewSong(30, 120));
        sound.PlayMusic();
        _rig.Frames(60);
        sound.StopTrack();
        float stoppedAt = track.time;
        Assert.Equal(1.0, stoppedAt, 2);
        Assert.False(track.isPlaying);
        // The wait of 1.5 s would show up in the track's time if stopping did not hold it; the
        // resume then goes on from 1.0 s to 1.5 s.
        _rig.Frames(90);
        Assert.Equal(stoppedAt, track.time);

        track.UnPause();
        _rig.Frames(30);
        Assert.Equal(stoppedAt + 0.5, track.time, 2);
    }

    [Fact]
    public void Beat_clicks_run_accent_then_three_plain_ones()
    {
        var device = (NullAudioDevice)_rig.Engine.GetSystem<AudioSystem>()!.Device;
        var (sound, _) = MakeSound(GameRig.NewSong(30, 120));
        sound.blip = GameRig.Level(0.8f, 400, name: "blip");
        sound.blop = GameRig.Level(0.2f, 400, name: "blop");
        _rig.Frames(1);
        device.StartRecording();
        // Five clicks are one bar of four and the next accent, so the wrap of the count is covered
        // too.
        for (int i = 0; i < 5; i++)
        {
            sound.BitSound();
            _rig.Frames(1);
        }
        _rig.Frames(1);

        // One click per frame of 800 sample frames, each shorter than a frame: one peak per frame.
        var rec = device.Recording;
        var peaks = new List<float>();
        // Samples are interleaved for two channels, so the 800 sample frames of one engine frame
        // take 1600 values.
        for (int f = 0; f < rec.Count / 1600; f++)
        {
            float peak = 0f;
            for (int i = f * 1600; i < (f + 1) * 1600; i++)
            {
                peak = Math.Max(peak, Math.Abs(rec[i]));
            }
            // Silent frames are left out, so the extra frame run at the end adds no peak.
            if (peak > 0.01f)
            {
                peaks.Add(peak);
            }
        }
        Assert.Equal(5, peaks.Count);
        float loud = peaks.Max();
        // Comparing with half the loudest peak makes the check independent of the output volume:
        // the plain click has a quarter of the accent's level.
        Assert.Equal(new[] { "blip", "blop", "blop", "blop", "blip" }, peaks.Select(p => p > loud / 2 ? "blip" : "blop"));
        Assert.Equal(1, sound.bitCount);
    }

    [Fact]
    public void Progress_follows_the_track_unless_a_video_is_the_song()
    {
        var song = GameRig.NewSong(20, 120);
        var (sound, track) = MakeSound(song);
        var bar = new GameObject("Progress").AddComponent<Image>();
        bar.fillAmount = 0f;
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.levelProgress = bar;

        // While this key holds a path the video counts as the song, so progress stays at zero
        // although the track is playing.
        PrefsStore.SetString("VideoPathToPlay", "/videos/abc/videoFile.mp4");
        // Beat 21 starts after 20 beats of 0.5 s, at 10 s; the 30 frames that follow bring the
        // track to 10.5 s.
        sound.PlayMusicFromBeat(21);
        _rig.Frames(30);
        Assert.Equal(0f, gm.songProgress);
        Assert.Equal(0f, bar.fillAmount);

        PrefsStore.DeleteKey("VideoPathToPlay");
        _rig.Frames(1);
        // Just past 10.5 s of a 20 s song, and the bar a tenth of the way there.
        Assert.Equal(track.time / 20f, gm.songProgress, 5);
        Assert.InRange(gm.songProgress, 0.525f, 0.53f);
        // The bar starts at zero and has had a single frame to move, so it holds a tenth of the
        // progress, about 0.053.
        Assert.Equal(gm.songProgress * 0.1f, bar.fillAmount, 4);
    }
}
