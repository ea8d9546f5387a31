/*
 * Plays the fixture videos on a headless engine and checks that picture, sound and events agree. A
 * test opens a player with counting event handlers, steps the engine frame by frame, and reads the
 * shown frame's number from the picture's bars. Sound is checked against the engine's own
 * recording, where the fixture's ticks mark whole seconds. Further tests cover files that cannot
 * be played and make sure no decoder process is left behind.
 */
using System.Diagnostics;
using Hopbeat.Platform.Tests.Audio;

namespace Hopbeat.Platform.Tests.Video;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// A player with its sound source and a tally of the events it raised, so that tests can assert
    /// that an event came exactly once.
    /// </summary>
    private sealed class Screen
    {
        public required VideoPlayer Video;
        public required AudioSource Sound;
        public int Prepared;
        public int Ended;
        public readonly List<string> Errors = new();
    }

    /// <summary>
    /// The handlers are attached before anything is prepared or played, so the tallies start from
    /// zero and include the earliest events. Without sound, both the target source and the audio
    /// track are switched off.
    /// </summary>
    private static Screen Open(string file, bool sound = true)
    {
        var go = new GameObject("screen");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var video = go.AddComponent<VideoPlayer>();
        video.path = file;
        video.targetAudioSource = sound ? source : null;
        video.audioTrackEnabled = sound;
        var s = new Screen { Video = video, Sound = source };
        video.Prepared += _ => s.Prepared++;
        video.EndReached += _ => s.Ended++;
        video.ErrorReceived += (_, m) => s.Errors.Add(m);
        return s;
    }

    private static Screen Prepared(AudioTestEngine e, string file)
    {
        var s = Open(file);
        s.Video.Prepare();
        // A failure ends the wait too, so a broken video shows its error in the next assertion
        // instead of running into the timeout.
        Assert.True(VideoFixtures.WaitUntil(e.Host, () => s.Video.isPrepared || s.Video.isFailed), "the video never got ready");
        Assert.Empty(s.Errors);
        return s;
    }

    /// <summary>The sample (in frames of the recording) where each tick of the fixture's sound starts.</summary>
    private static List<long> Ticks(AudioTestEngine e)
    {
        var rec = e.Null.Recording.ToArray();
        // Onsets come in seconds; multiplied by the sample rate they become positions comparable
        // with Recording.Count / 2, since the recording interleaves two channels.
        return AudioFixtures.Onsets(rec, 2, e.Null.SampleRate, 0.2f, 0.3).Select(t => (long)Math.Round(t * e.Null.SampleRate)).ToList();
    }

    [Fact]
    public void A_whole_play_shows_each_frame_at_its_heard_time_and_ends_once()
    {
        using var e = new AudioTestEngine();
        e.Null.StartRecording();
        var s = Prepared(e, VideoFixtures.PathOf("counter.mp4"));
        var v = s.Video;
        Assert.Equal(1, s.Prepared);
        Assert.Equal(4.0, v.length, 1);
        Assert.Equal(30.0, v.frameRate, 3);
        Assert.Equal((160, 96), (v.width, v.height));
        Assert.Equal((160, 96), (v.texture!.width, v.texture.height));
        // Prepared shows the first picture and plays nothing.
        Assert.Equal(0, VideoFixtures.CodeOf(v.texture));
        Assert.False(v.isPlaying);
        Assert.False(s.Sound.isPlaying);

        v.Play();
        Assert.True(v.isPlaying);
        Assert.True(s.Sound.isPlaying);
        var mixedAfter = new List<long>();
        var shownAt = new List<int>();
        // The cap of 400 steps, against about 240 expected, makes a play that never ends fail
        // below rather than loop forever.
        while (s.Ended == 0 && mixedAfter.Count < 400)
        {
            VideoFixtures.Step(e.Host, v);
            // Entry i of both lists belongs to step i: how much sound had been mixed after it, and
            // which picture was then showing.
            mixedAfter.Add(e.Null.Recording.Count / 2);
            int code = VideoFixtures.CodeOf(v.texture);
            shownAt.Add(code);
            if (s.Ended == 0)
            {
                // At 1.0 s of sound the due frame is 30. The small addition keeps a time a hair
                // below a frame boundary from flooring to 29, and the minimum holds the last
                // frame, 119.
                long due = Math.Min(VideoFixtures.Frames - 1, (long)Math.Floor(s.Sound.timeAsDouble * 30 + 1e-6));
                Assert.Equal(due, v.frame);
                Assert.Equal(due, code);
            }
        }
        Assert.Equal(1, s.Ended);
        Assert.Empty(s.Errors);
        Assert.Equal(0, v.droppedFrames);
        Assert.False(v.isPlaying);
        Assert.Equal(VideoFixtures.Frames - 1, VideoFixtures.CodeOf(v.texture));
        // About 4 s of frames at 60 a second: the end is the sound's end, not early, not late.
        Assert.InRange(mixedAfter.Count, 238, 246);

        // The sink's own recording: each tick is heard in the frame that shows that second's first picture.
        var ticks = Ticks(e);
        Assert.Equal(4, ticks.Count);
        for (int k = 0; k < ticks.Count; k++)
        {
            // Finds the first step whose mixed sound reaches past the tick, which is the step that
            // produced it. Tick k sounds at second k, so the picture should be frame 30 * k, give
            // or take one.
            int frame = mixedAfter.FindIndex(m => m > ticks[k]);
            Assert.InRange(shownAt[frame], 30 * k - 1, 30 * k + 1);
        }

        // Another second of frames would reveal an end event raised twice.
        e.Frames(60);
        Assert.Equal(1, s.Ended);
    }

    [Fact]
    public void Pause_resume_and_seek_keep_picture_and_sound_together()
    {
        using var e = new AudioTestEngine();
        e.Null.StartRecording();
        var s = Prepared(e, VideoFixtures.PathOf("counter.mp4"));
        var v = s.Video;
        v.Play();
        while (v.time < 1.2)
        {
            VideoFixtures.Step(e.Host, v);
        }
        v.Pause();
        double held = v.time;
        long heldFrame = v.frame;
        // Forty steps would move a running clock by two thirds of a second, so a pause that leaks
        // would show clearly.
        VideoFixtures.Steps(e.Host, v, 40);
        Assert.True(v.isPaused);
        Assert.False(s.Sound.isPlaying);
        Assert.Equal(held, v.time, 6);
        Assert.Equal(held, s.Sound.timeAsDouble, 6);
        Assert.Equal(heldFrame, VideoFixtures.CodeOf(v.texture!));

        v.Play();
        VideoFixtures.Steps(e.Host, v, 15);
        // Fifteen steps at 60 a second are 0.25 s, counted from the held time: the pause itself
        // must add nothing.
        Assert.Equal(held + 0.25, v.time, 3);
        Assert.Equal((long)Math.Floor(v.time * 30 + 1e-6), VideoFixtures.CodeOf(v.texture!));

        // Seek while playing: the sound goes there, and the picture with it.
        v.time = 2.5;
        // Marks where the recording stood at the seek, so that ticks from the earlier play can be
        // left out.
        long seekMixed = e.Null.Recording.Count / 2;
        var mixedAfter = new List<long>();
        var shownAt = new List<int>();
        while (v.time < 3.2)
        {
            VideoFixtures.Step(e.Host, v);
            mixedAfter.Add(e.Null.Recording.Count / 2);
            shownAt.Add(VideoFixtures.CodeOf(v.texture!));
            Assert.Equal((long)Math.Floor(v.time * 30 + 1e-6), shownAt[^1]);
        }
        // 2.5 s times 30 is frame 75; the first step adds only half a video frame, so 75 is still
        // due.
        Assert.Equal(75, shownAt[0]);
        // Between 2.5 s and 3.2 s only the tick at 3 s is heard, so exactly one may follow the
        // seek, half a second after it, with frame 90 or a neighbour showing.
        long tick = Ticks(e).Single(t => t > seekMixed);
        Assert.Equal(0.5, (tick - seekMixed) / (double)e.Null.SampleRate, 2);
        Assert.InRange(shownAt[mixedAfter.FindIndex(m => m > tick)], 89, 91);

        // Seek while paused: the picture moves, nothing plays.
        v.Pause();
        v.time = 0.5;
        // The new picture may take some steps to arrive, so this polls for frame 15 (0.5 s times
        // 30); the assertion after it reports what is showing if the wait runs out.
        VideoFixtures.WaitUntil(e.Host, () => VideoFixtures.CodeOf(v.texture!) == 15, 5);
        Assert.Equal(15, VideoFixtures.CodeOf(v.texture!));
        Assert.Equal(0.5, v.time, 6);
        Assert.True(v.isPaused);
        Assert.Equal(0, s.Ended);

        v.Play();
        while (s.Ended == 0 && v.time < 4.5)
        {
            VideoFixtures.Step(e.Host, v);
        }
        Assert.Equal(1, s.Ended);
        Assert.Empty(s.Errors);
        // Playing from the end starts over.
        v.Play();
        VideoFixtures.Steps(e.Host, v, 3);
        Assert.True(v.isPlaying);
        // Three steps are 0.05 s, so a time under 0.1 s shows that the play began again from zero.
        Assert.InRange(v.time, 0, 0.1);
    }

    /// <summary>
    /// Each row gives the file, whether sound is wanted, and a piece of the expected message. The
    /// cut file appears with and without sound because it must fail either way.
    /// </summary>
    public static TheoryData<string, bool, string> BadFiles => new()
    {
        { "missing.mp4", true, "does not exist" },
        { "not-a-video.mp4", true, "is not a video" },
        { "counter-silent.mp4", true, "has no sound" },
        { "counter-cut.mp4", true, "cut short" },
        { "counter-cut.mp4", false, "cut short" },
        { "fifo", true, "not a regular file" },
        { "", true, "no video file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_gives_one_error_and_leaves_no_decoder(string file, bool sound, string says)
    {
        using var e = new AudioTestEngine();
        // An empty name is passed on as it is; joined to the fixture folder it would become that
        // folder's path and test something else.
        string path = file.Length == 0 ? "" : VideoFixtures.PathOf(file);
        string? dir = null;
        if (file == "fifo")
        {
            // The pipe is made at run time in its own directory, whose path later picks out
            // decoders started on it.
            dir = Directory.CreateTempSubdirectory("hopbeat-fifo").FullName;
            path = Path.Combine(dir, "video.mp4");
            Process.Start("mkfifo", new[] { path })!.WaitForExit();
        }
        try
        {
            var s = Open(path, sound);
            s.Video.Play();
            // Reaching the end also stops the wait, so a bad file that plays through fails at once
            // on the missing error.
            Assert.True(VideoFixtures.WaitUntil(e.Host, () => s.Errors.Count > 0 || s.Ended > 0), "no error came");
            // Thirty more frames give a repeated error or a late end event the chance to appear.
            e.Frames(30);
            var message = Assert.Single(s.Errors);
            Assert.Contains(says, message);
            Assert.Equal(message, s.Video.error);
            Assert.True(s.Video.isFailed);
            Assert.False(s.Video.isPlaying);
            Assert.False(s.Sound.isPlaying);
            Assert.Equal(0, s.Ended);
            Assert.Empty(DecoderProcesses.WaitForNoDecoders(dir ?? "/fixtures/video/"));
            Assert.Contains(e.LogLines, l => l.Contains(says));
        }
        finally
        {
            if (dir != null)
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("engine")]
    public void No_decoder_outlives_the_player(string how)
    {
        var e = new AudioTestEngine();
        // The "engine" case disposes the engine as the act under test; this flag keeps the finally
        // block from disposing it again.
        bool disposed = false;
        try
        {
            var s = Prepared(e, VideoFixtures.PathOf("counter.mp4"));
            s.Video.Play();
            VideoFixtures.Steps(e.Host, s.Video, 10);
            // Shows that a decoder is running beforehand; otherwise finding none afterwards would
            // prove nothing.
            Assert.NotEmpty(DecoderProcesses.Running());
            switch (how)
            {
                case "stop":
                    s.Video.Stop();
                    Assert.False(s.Video.isPlaying);
                    Assert.False(s.Sound.isPlaying);
                    Assert.Null(s.Video.texture);
                    break;
                case "destroy":
                    EngineObject.Destroy(s.Video.gameObject);
                    e.Frames(1);
                    break;
                default:
                    e.Dispose();
                    disposed = true;
                    break;
            }
            Assert.Empty(DecoderProcesses.WaitForNoDecoders());
            // Being stopped or torn down midway must not count as reaching the end.
            Assert.Equal(0, s.Ended);
        }
        finally
        {
            if (!disposed)
            {
                e.Dispose();
            }
        }
    }
}
