/*
 * Exercises the audio player and its manager on a null audio device, where time advances only with
 * the frames a test runs, so positions can be predicted. A test creates a manager first, because
 * it sets up the shared sound system, then a player, and gives the player a sound with SetSound.
 * The sound starts paused until UnPause or PlayDelayed releases it. Several tests keep a copy of a
 * channel or system handle, since the player or manager drops its own when the sound is replaced
 * or destroyed.
 */
using Hopbeat.Audio;
using Hopbeat.Platform;
using Hopbeat.Platform.Fmod;

namespace Hopbeat.Tests.Audio;

public sealed class AudioPlayerTests
{
    private static readonly string Song = AudioRig.Fixture("song20-120.ogg");

    [Fact]
    public void Before_a_sound_every_property_reads_zero_or_false_and_the_setters_do_nothing()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var p = rig.Player();
        // These three writes come before any sound is set, so there is no channel to receive them,
        // and they are not remembered for later.
        p.Volume = 0.5f;
        p.Time_sec = 3f;
        p.Mute = true;
        rig.T.Frames(5);
        Assert.Equal((0f, 0, 0f, 0f, 0, 0, 0f, 0), (p.Time_sec, p.Time_pcm, p.Volume, p.Pitch, p.Frequency, p.Length_pcm, p.Length_sec, p.Channels));
        Assert.False(p.Mute);
        Assert.False(p.IsPaused());
        Assert.Equal(0, p.Time_sec_smooth); // no length to divide by: 0, not NaN
        Assert.False(p.SoundObj.hasHandle());
    }

    [Fact]
    public void A_sound_starts_paused_at_zero_and_reports_its_format()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        // Half a second of frames passes with no play call, so a position of zero shows that the
        // sound really is held.
        rig.T.Frames(30);
        Assert.True(p.IsPaused());
        Assert.Equal(0, p.Time_pcm);
        Assert.Equal(2, p.Channels);
        Assert.Equal(44100, p.Frequency);
        // The length may differ from 20 seconds, 882000 samples, by 2000 samples, or about 45
        // milliseconds.
        Assert.InRange(p.Length_pcm, 20 * 44100 - 2000, 20 * 44100 + 2000);
        Assert.Equal(20f, p.Length_sec, 0.05f);
        Assert.Equal(1f, p.Volume);
        Assert.Equal(1f, p.Pitch);
    }

    [Fact]
    public void PlayDelayed_waits_its_scaled_seconds_and_a_stopped_clock_holds_it()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        p.PlayDelayed(1.5f);
        // At sixty frames a second, 1.5 seconds is 90 frames: after 89 the player still waits, and
        // after 91 it must have started.
        rig.T.Frames(89);
        Assert.True(p.IsPaused());
        Assert.Equal(0, p.Time_pcm);
        rig.T.Frames(2);
        Assert.False(p.IsPaused());
        rig.T.Frames(60);
        Assert.InRange(p.Time_sec, 0.95f, 1.05f); // the position the mixer reached, from the null device's clock

        var q = rig.Player("frozen");
        q.SetSound(FmodManager.CreateSound(Song));
        Time.timeScale = 0f;
        q.PlayDelayed(0.5f);
        // Two seconds of frames pass with the clock stopped, four times the delay, and none of it
        // counts. Once the clock runs again the full half second, 30 frames, is still to be
        // waited.
        rig.T.Frames(120);
        Assert.True(q.IsPaused());
        Time.timeScale = 1f;
        rig.T.Frames(32);
        Assert.False(q.IsPaused());

        var r = rig.Player("zero");
        r.SetSound(FmodManager.CreateSound(Song));
        r.PlayDelayed(0f);
        Assert.True(r.IsPaused()); // not before the next frame
        rig.T.Frames(1);
        Assert.False(r.IsPaused());
    }

    [Theory]
    [InlineData(2.7499f, 2749)]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)] // would wrap round to a seek past the end
    [InlineData(float.NegativeInfinity, 0)]
    public void Setting_seconds_truncates_to_milliseconds_and_never_wraps_below_zero(float seconds, uint expectedMs)
    {
        using var rig = new AudioRig();
        rig.Manager();
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        // Moving to five seconds first means that a result of zero has to come from the next
        // assignment and not from the starting position.
        p.Time_sec = 5f;
        p.Time_sec = seconds;
        // The position is read from the channel in whole milliseconds, so 2.7499 seconds must give
        // 2749; rounding would give 2750.
        p.ChannelObj.getPosition(out uint ms, TIMEUNIT.MS);
        Assert.Equal(expectedMs, ms);
        p.Time_sec = float.NaN; // ignored
        p.ChannelObj.getPosition(out uint after, TIMEUNIT.MS);
        Assert.Equal(expectedMs, after);
        p.Time_pcm = -5;
        Assert.Equal(0, p.Time_pcm);
    }

    [Fact]
    public void Frequency_is_the_channel_rate_truncated()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        // 44099.9 separates truncation from rounding, which would report 44100.
        Assert.Equal(RESULT.OK, p.ChannelObj.setFrequency(44099.9f));
        Assert.Equal(44099, p.Frequency);
    }

    /// <summary>
    /// At 44100 samples a second a ninth of a second is 4900 samples. One frame is 735 samples at
    /// 60 frames a second and 1470 at 30, which leaves 4165 and 3430.
    /// </summary>
    [Theory]
    [InlineData(60, 4165)]
    [InlineData(30, 3430)]
    public void The_smoothed_position_settles_a_ninth_of_a_second_less_one_frame_behind(int fps, int expectedLag)
    {
        using var rig = new AudioRig(1f / fps);
        rig.Manager();
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        p.UnPause();
        // Six seconds of playing give the smoothed value time to settle at its constant distance.
        rig.T.Frames(fps * 6);
        int lag = p.Time_pcm - p.Time_pcm_smooth;
        // The null device mixes each frame's time before the updates, so the reported position is
        // exact; only the formula's truncations are left.
        Assert.InRange(lag, expectedLag - 3, expectedLag + 3);
        Assert.Equal(p.Time_pcm_smooth / 44100.0, p.Time_sec_smooth, 3);
    }

    [Fact]
    public void A_second_sound_stops_the_first_channel_instead_of_leaving_it_paused()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        // The handle is copied here because the second SetSound replaces the player's own, and the
        // old channel has to be tested afterwards.
        var first = p.ChannelObj;
        p.SetSound(FmodManager.CreateSound(Song));
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, first.getPaused(out _));
        FmodManager.fmodSystem.getChannelsPlaying(out int channels);
        // An abandoned channel, even a paused one, would still be counted here and would add up
        // with each new sound.
        Assert.Equal(1, channels);
    }

    [Fact]
    public void A_sound_that_cannot_be_made_leaves_the_player_silent_and_logs_why()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var p = rig.Player();
        var notAudio = Path.Combine(rig.T.DataDir, "notes.ogg");
        // A text file with an audio extension exists but cannot be decoded, while the second path
        // does not exist at all; each failure has its own warning.
        File.WriteAllText(notAudio, "these are not the sounds you are looking for");
        p.SetSound(FmodManager.CreateSound(notAudio));
        Assert.False(p.ChannelObj.hasHandle());
        p.SetSound(FmodManager.CreateSound(Path.Combine(rig.T.DataDir, "missing.ogg")));
        rig.T.Frames(3);
        Assert.Equal(0, p.Length_pcm);
        Assert.Contains(rig.T.Lines(LogLevel.Warning), l => l.Contains("notes.ogg"));
        Assert.Contains(rig.T.Lines(LogLevel.Warning), l => l.Contains("no sound file at"));
    }

    [Fact]
    public void Destroying_a_player_stops_its_channel_and_leaves_handed_and_master_groups_alone()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var sys = FmodManager.fmodSystem;
        sys.createChannelGroup("music", out var group);
        var inGroup = rig.Player("grouped");
        // The group is assigned before SetSound, so the new channel is created in it.
        inGroup.GetChannelGroupObj = group;
        inGroup.SetSound(FmodManager.CreateSound(Song));
        var other = rig.Player("other");
        other.GetChannelGroupObj = group;
        other.SetSound(FmodManager.CreateSound(Song));
        var plain = rig.Player("plain");
        plain.SetSound(FmodManager.CreateSound(Song));
        var plainChannel = plain.ChannelObj;

        Destroy(inGroup);
        Destroy(plain);
        rig.T.Frames(1);
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, plainChannel.getPaused(out _));
        Assert.Equal(RESULT.OK, group.getNumChannels(out int n));
        Assert.Equal(1, n); // the other player's channel still plays in the group
        Assert.Equal(RESULT.OK, other.ChannelObj.getPaused(out _));
        sys.getMasterChannelGroup(out var master);
        // The plain player was given no group, and the master group must still answer after that
        // player has been destroyed.
        Assert.Equal(RESULT.OK, master.getVolume(out _));
    }

    [Fact]
    public void A_second_manager_shares_the_systems_and_only_the_last_one_gone_releases_them()
    {
        using var rig = new AudioRig();
        var a = rig.Manager("a");
        var sys = FmodManager.fmodSystem;
        var b = rig.Manager("b");
        Assert.Equal(sys, FmodManager.fmodSystem);
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        p.UnPause();
        // The first manager created the system, so this shows that it lives until the last manager
        // goes and is not tied to its creator.
        Destroy(a);
        rig.T.Frames(10);
        Assert.True(p.Time_pcm > 0, "the player still plays after one manager went");
        Destroy(b);
        rig.T.Frames(1);
        Assert.False(FmodManager.fmodSystem.hasHandle());
        // The copied handle is stale too, so the system was really released and the static field
        // was not merely cleared.
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, sys.getChannelsPlaying(out _));
        Assert.Equal(0, p.Time_pcm);
    }

    [Fact]
    public void The_player_is_heard_through_the_engine_output_and_its_volume_and_mute_apply()
    {
        using var rig = new AudioRig();
        var device = (NullAudioDevice)rig.T.Engine.GetSystem<AudioSystem>()!.Device;
        device.StartRecording();
        rig.Manager();
        var p = rig.Player();
        p.SetSound(FmodManager.CreateSound(Song));
        p.UnPause();
        rig.T.Frames(30);
        // Gives the loudest sample from an index onwards; DefaultIfEmpty makes an empty stretch
        // read as silence, where Max alone would throw.
        float Peak(int from) => device.Recording.Skip(from).Select(Math.Abs).DefaultIfEmpty(0).Max();
        float loud = Peak(0);
        // The index marks where the next stretch of the recording begins, so each peak is measured
        // only after its setting has changed.
        int mark = device.Recording.Count;
        p.Volume = 0.25f;
        rig.T.Frames(30);
        float quiet = Peak(mark);
        mark = device.Recording.Count;
        p.Mute = true;
        rig.T.Frames(10);
        Assert.InRange(loud, 0.4f, 1f);
        Assert.Equal(loud * 0.25f, quiet, 0.05f);
        Assert.Equal(0f, Peak(mark));
        Assert.True(p.Mute);
    }

    /// <summary>
    /// Destroys the whole game object that carries the component; callers run at least one frame
    /// before checking the result.
    /// </summary>
    private static void Destroy(Component c) => EngineObject.Destroy(c.gameObject);
}
