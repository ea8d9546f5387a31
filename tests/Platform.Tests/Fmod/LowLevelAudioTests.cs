/*
 * Checks the low-level audio API through its result codes and through the sound it produces. Tests
 * that need sound first create an AudioTestEngine, then call Started, which creates and
 * initializes a studio system and hands back its low-level system. Channels and spectrum units
 * progress while the engine runs frames, so the tests alternate API calls with e.Frames. Handles
 * are the thread through it all: they turn invalid when a sound ends, is stopped or is released,
 * or when the system goes.
 */
using Hopbeat.Platform.Fmod;
using Hopbeat.Platform.Tests.Audio;

namespace Hopbeat.Platform.Tests.Fmod;

/// <summary>The low-level audio API over the engine mixer: its result codes, channel lifetimes, groups and the spectrum unit.</summary>
public sealed class LowLevelAudioTests
{
    /// <summary>
    /// Needs a running engine, since initializing without one fails with ERR_OUTPUT_INIT. The
    /// channel count is the budget that playSound is held to.
    /// </summary>
    private static LowLevelSystem Started(int channels = 128)
    {
        Assert.Equal(RESULT.OK, StudioSystem.create(out var studio));
        Assert.Equal(RESULT.OK, studio.initialize(channels, STUDIO_INITFLAGS.NORMAL, INITFLAGS.NORMAL, IntPtr.Zero));
        // A second initialize is refused with its own code and leaves the system usable, as the
        // next call shows.
        Assert.Equal(RESULT.ERR_INITIALIZED, studio.initialize(channels, STUDIO_INITFLAGS.NORMAL, INITFLAGS.NORMAL, IntPtr.Zero));
        Assert.Equal(RESULT.OK, studio.getLowLevelSystem(out var system));
        return system;
    }

    [Fact]
    public void Systems_check_their_version_and_need_a_running_engine()
    {
        // A caller built against another version is turned away, and the out handle stays empty.
        Assert.Equal(RESULT.ERR_HEADER_MISMATCH, StudioSystem.create(out var wrong, 0x00020000));
        Assert.False(wrong.hasHandle());
        Assert.Equal(RESULT.OK, StudioSystem.create(out var studio));
        Assert.Equal(RESULT.ERR_UNINITIALIZED, studio.getLowLevelSystem(out _));
        // Asked only when no engine is current, because initialize would find an output if one
        // were still there.
        if (!Engine.HasCurrent)
        {
            Assert.Equal(RESULT.ERR_OUTPUT_INIT, studio.initialize(128, STUDIO_INITFLAGS.NORMAL, INITFLAGS.NORMAL, IntPtr.Zero));
        }
        Assert.Equal(RESULT.OK, studio.release());
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, studio.release());
    }

    [Fact]
    public void Sounds_from_files_report_why_they_failed()
    {
        using var e = new AudioTestEngine();
        var sys = Started();
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-ll-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "fake.ogg"), "not vorbis at all, just words");
            Assert.Equal(RESULT.ERR_FILE_NOTFOUND, sys.createSound(Path.Combine(dir, "missing.ogg"), MODE.CREATESAMPLE, out var s1));
            Assert.Equal(RESULT.ERR_FILE_NOTFOUND, sys.createSound(dir, MODE.CREATESAMPLE, out _)); // a folder
            Assert.Equal(RESULT.ERR_FILE_BAD, sys.createSound(Path.Combine(dir, "fake.ogg"), MODE.CREATESAMPLE, out _));
            Assert.Equal(RESULT.ERR_INVALID_PARAM, sys.createSound(null, MODE.CREATESAMPLE, out _));
            var pipe = Path.Combine(dir, "pipe.ogg");
            // Uses the Unix command mkfifo to make a named pipe. Nobody writes to it, so an
            // ordinary blocking open for reading would hang the test.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe))
            {
                mk.WaitForExit();
            }
            Assert.Equal(RESULT.ERR_FILE_BAD, sys.createSound(pipe, MODE.CREATESAMPLE, out _)); // refused, not opened and waited on
            File.WriteAllBytes(Path.Combine(dir, "empty.wav"), Array.Empty<byte>());
            // The file exists but holds no bytes, so the answer is a bad file rather than a
            // missing one.
            Assert.Equal(RESULT.ERR_FILE_BAD, sys.createSound(Path.Combine(dir, "empty.wav"), MODE.CREATESAMPLE, out _));
            Assert.False(s1.hasHandle());
            Assert.Equal(RESULT.OK, sys.createSound(AudioFixtures.PathOf("tone-mono16.wav"), MODE.CREATESAMPLE | MODE.ACCURATETIME, out var wav));
            wav.getFormat(out var type, out _, out int channels, out _);
            wav.getLength(out uint ms, TIMEUNIT.MS);
            // A successful load must also describe the sound correctly: mono WAV, one second long.
            Assert.Equal((SOUND_TYPE.WAV, 1, 1000u), (type, channels, ms));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_channel_dies_at_the_end_of_its_sound_or_when_stopped_and_the_budget_counts_only_live_ones()
    {
        using var e = new AudioTestEngine();
        var sys = Started(channels: 2);
        sys.createSound(AudioFixtures.PathOf("tone-stereo-f32.wav"), MODE.CREATESAMPLE, out var shortSound); // 0.25 s
        Assert.Equal(RESULT.OK, sys.playSound(shortSound, default, false, out var a));
        // Started paused, this channel still takes a slot, so with a budget of 2 the third
        // playSound is refused.
        Assert.Equal(RESULT.OK, sys.playSound(shortSound, default, true, out var b));
        Assert.Equal(RESULT.ERR_CHANNEL_ALLOC, sys.playSound(shortSound, default, false, out var refused));
        Assert.False(refused.hasHandle());
        e.Frames(20);
        // The first channel has reached its end and its handle is dead; the out value is then 0,
        // not the last position.
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, a.getPosition(out uint pos, TIMEUNIT.PCM));
        Assert.Equal(0u, pos);
        // The paused channel did not advance, so it outlives the same stretch of frames.
        Assert.Equal(RESULT.OK, b.getPaused(out bool paused));
        Assert.True(paused);
        // The slot of the finished channel is free again, so a new sound fits beside the paused
        // one.
        Assert.Equal(RESULT.OK, sys.playSound(shortSound, default, false, out _));
        Assert.Equal(RESULT.OK, b.stop());
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, b.stop());

        // Seeks past the end, a negative pitch, an undefined volume: refused, nothing changed.
        sys.createSound(AudioFixtures.PathOf("song20-120.ogg"), MODE.CREATESAMPLE, out var song);
        // Takes the slot that b.stop freed; the sound started just before it still holds the
        // other. Paused, so the position stays at 0 for the check below.
        sys.playSound(song, default, true, out var c);
        Assert.Equal(RESULT.ERR_INVALID_PARAM, c.setPosition(30_000, TIMEUNIT.MS));
        Assert.Equal(RESULT.ERR_INVALID_PARAM, c.setPitch(-1f));
        Assert.Equal(RESULT.ERR_INVALID_PARAM, c.setVolume(float.NaN));
        c.getVolume(out float volume);
        c.getPosition(out uint at, TIMEUNIT.MS);
        Assert.Equal((1f, 0u), (volume, at));

        // Releasing the sound stops what plays it; releasing the system invalidates everything.
        Assert.Equal(RESULT.OK, song.release());
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, c.getPaused(out _));
        Assert.Equal(RESULT.OK, sys.release());
        // This sound was not released by itself: its handle died with the system that made it.
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, shortSound.getLength(out _, TIMEUNIT.PCM));
        Assert.Equal(RESULT.ERR_INVALID_HANDLE, sys.playSound(shortSound, default, false, out _));
    }

    [Fact]
    public void Groups_scale_and_pause_their_channels_and_a_released_group_hands_them_to_the_master()
    {
        using var e = new AudioTestEngine();
        e.Null.StartRecording();
        var sys = Started();
        sys.createSound(AudioFixtures.PathOf("tone-1k-3k.ogg"), MODE.CREATESAMPLE, out var tone);
        sys.createChannelGroup("music", out var group);
        sys.playSound(tone, group, false, out var ch);
        e.Frames(6);
        // The loudest sample from a given index onwards, regardless of sign. DefaultIfEmpty gives
        // 0 when nothing was recorded, where Max alone would throw.
        float Peak(int from) => e.Null.Recording.Skip(from).Select(Math.Abs).DefaultIfEmpty(0).Max();
        float full = Peak(0);
        // Marks where the recording stands, so the next peak leaves out the samples from before
        // the volume change.
        int mark = e.Null.Recording.Count;
        group.setVolume(0.5f);
        e.Frames(6);
        // Expects half the level with some slack: a full peak of 0.8 allows 0.336 to 0.44. One
        // sample left at the old volume after the mark would break the upper limit.
        Assert.InRange(Peak(mark), full * 0.42f, full * 0.55f);
        group.setPaused(true);
        ch.getPosition(out uint before, TIMEUNIT.PCM);
        e.Frames(6);
        ch.getPosition(out uint after, TIMEUNIT.PCM);
        Assert.Equal(before, after);
        ch.getPaused(out bool ownPause);
        Assert.False(ownPause); // the group holds it, the channel's own flag is untouched

        sys.getMasterChannelGroup(out var master);
        Assert.Equal(RESULT.ERR_INVALID_PARAM, master.release());
        // Released while paused and at half volume, so the channel must shed both when it moves to
        // the master group.
        Assert.Equal(RESULT.OK, group.release());
        ch.getChannelGroup(out var now);
        Assert.Equal(master, now);
        mark = e.Null.Recording.Count;
        e.Frames(6);
        Assert.InRange(Peak(mark), full * 0.85f, full * 1.1f); // back at full volume and playing, in the master group
        sys.release();
    }

    [Fact]
    public void The_spectrum_unit_hears_its_channel_before_or_after_the_fader_by_where_it_hangs()
    {
        using var e = new AudioTestEngine();
        var sys = Started();
        sys.createSound(AudioFixtures.PathOf("tone-1k-3k.ogg"), MODE.CREATESAMPLE, out var tone);
        sys.playSound(tone, default, false, out var ch);
        // A quarter volume tells the two taps apart: the one before the fader must not see it, the
        // one after must.
        ch.setVolume(0.25f);
        sys.createDSPByType(DSP_TYPE.FFT, out var pre);
        sys.createDSPByType(DSP_TYPE.FFT, out var post);
        Assert.Equal(RESULT.ERR_UNSUPPORTED, sys.createDSPByType(DSP_TYPE.UNKNOWN, out _));
        // 1000 is refused where 1024, a power of two, is accepted.
        Assert.Equal(RESULT.ERR_INVALID_PARAM, pre.setParameterInt((int)DSP_FFT.WINDOWSIZE, 1000));
        Assert.Equal(RESULT.OK, pre.setParameterInt((int)DSP_FFT.WINDOWSIZE, 1024));
        Assert.Equal(RESULT.OK, post.setParameterInt((int)DSP_FFT.WINDOWSIZE, 1024));
        // Before it hangs on a channel, the unit answers OK with zero channels, so a reader has to
        // check numchannels before indexing the spectrum.
        Assert.Equal(RESULT.OK, pre.getParameterData((int)DSP_FFT.SPECTRUMDATA, out var unhung, out _));
        Assert.Equal(0, unhung!.numchannels);
        // TAIL receives the signal before the channel's volume is applied, HEAD after it.
        ch.addDSP(CHANNELCONTROL_DSP_INDEX.TAIL, pre);
        ch.addDSP(CHANNELCONTROL_DSP_INDEX.HEAD, post);
        e.Frames(10);
        pre.getParameterData((int)DSP_FFT.SPECTRUMDATA, out var a, out uint bytes);
        float preLeft = a!.spectrum[0].Max(), preRight = a.spectrum[1].Max();
        // An exact search for a float works here because the peak was taken from the same array.
        int leftPeak = Array.IndexOf(a.spectrum[0], preLeft), rightPeak = Array.IndexOf(a.spectrum[1], preRight);
        post.getParameterData((int)DSP_FFT.SPECTRUMDATA, out var b, out _);
        // A window of 1024 samples yields half as many bins, for two channels: at least 2 * 512 *
        // 4 = 4096 bytes.
        Assert.Equal((512, 2), (a.length, a.numchannels));
        Assert.True(bytes >= 2 * 512 * sizeof(float));
        // 1000 / 46.875 is 21.3, so the peak falls in bin 21 or 22; 3000 / 46.875 is exactly 64.
        Assert.InRange(leftPeak, 21, 22);  // 1 kHz at 46.875 Hz a bin
        Assert.InRange(rightPeak, 63, 65); // 3 kHz
        Assert.InRange(preLeft, 0.3f, 0.56f);
        // The last argument is a tolerance: a peak of 0.4 before the fader must read 0.1 after it,
        // within 0.01.
        Assert.Equal(preLeft * 0.25f, b!.spectrum[0].Max(), 0.01f);

        ch.stop();
        // No frame runs between the stop and this read, so the spectrum has to be cleared by then,
        // while both channels stay listed.
        pre.getParameterData((int)DSP_FFT.SPECTRUMDATA, out var gone, out _);
        Assert.Equal(2, gone!.numchannels);
        Assert.All(gone.spectrum[0], v => Assert.Equal(0f, v)); // silence, not the last frame frozen
        sys.release();
    }
}
