using System.Text.Json;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Tests.Runs;

namespace Hopbeat.Tests.Library;

/// <summary>Video runs on the real scenes, headless, handed over as ./play --video does and played by the autoplay bot.</summary>
public class VideoRunTests
{
    private const int Frames = 60 * 60;

    /// <summary>The random tempo of a video run (a run on the video's found beats resumes on a tile's beat instead; see VideoBeatRunTests).</summary>
    private static readonly (string, string)[] RandomTempo = { (GameSettings.VideoBeatsName, "0") };

    /// <summary>The game scene's background video, or null before the game scene is up.</summary>
    private static StreamVideo? Found() => Engine.HasCurrent ? EngineObject.FindObjectOfType<StreamVideo>(true) : null;

    private static StreamVideo Video() => Found() ?? throw new InvalidOperationException("no StreamVideo in the scene");

    private static bool Completed() => LevelGenerator.Instance?.GameOver?.activeInHierarchy == true;

    /// <summary>Steps no faster than real time until the condition holds: opening and decoding a video take real time.</summary>
    private static bool Until(RunRig rig, Func<bool> condition, double seconds = 20) => rig.Test.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void A_video_run_plays_the_video_as_its_song_and_completes_at_the_video_end()
    {
        string file = RunRig.VideoPath("counter.mp4");
        using (var rig = new RunRig(video: file))
        {
            Assert.True(Until(rig, () => Found()?.videoPlayer is { isPlaying: true }), "the video never started");
            var sv = Video();
            var gen = LevelGenerator.Instance!;
            double startedAt = rig.Host.Engine.Time.timeAsDouble;
            Assert.Equal(4.0, sv.Length, 1);
            Assert.True(sv.audioSource!.isPlaying);
            Assert.False(rig.Host.Engine.Prefs.GetString(PrefKeys.VideoPathToPlay, "").Length == 0);
            // Laid to the video's length: every tile at a real place, one after another.
            var zs = gen.platformList.Select(p => p.transform.position.Z).ToList();
            Assert.All(zs, z => Assert.True(float.IsFinite(z)));
            Assert.True(zs.Zip(zs.Skip(1), (a, b) => b > a).All(x => x), string.Join(", ", zs));

            // Stars lie on tiles the run reaches (the video song has no clip to time them by).
            Assert.All(gen.starIDs, id => Assert.InRange(id, 1, (int)(4.0 / 60 * 120)));

            // The progress bar follows the video's time.
            Assert.True(rig.RunUntil(() => sv.videoPlayer!.time >= 2.0, Frames));
            Assert.InRange(rig.Gm.songProgress, 0.45f, 0.55f);

            // The music switch silences the video's sound, as it does the music track.
            var music = SoundManager.Instance!.track!;
            music.mute = true;
            rig.Host.RunFrames(1);
            Assert.True(sv.audioSource!.mute);
            music.mute = false;
            rig.Host.RunFrames(1);
            Assert.False(sv.audioSource.mute);

            // The level ends when the video does: the character stops and, two seconds on, the panel opens.
            Assert.True(rig.RunUntil(() => !gen.player!.canMove, Frames), "the run never ended");
            double endedAt = rig.Host.Engine.Time.timeAsDouble;
            Assert.Equal(4.0, endedAt - startedAt, 1);
            Assert.Equal(GameState.Gameplay, rig.Gm.gameState);
            Assert.True(rig.RunUntil(Completed, 60 * 5));
            Assert.True(rig.Bot.Finished);
            Assert.False(sv.videoPlayer!.isPlaying);
            Assert.False(sv.HasFailed);
            using var report = JsonDocument.Parse(File.ReadAllText(rig.ReportPath));
            Assert.Equal("completed", report.RootElement.GetProperty("outcome").GetString());
        }
        Assert.Empty(DecoderProcesses.WaitForNoDecoders(file));
    }

    [Fact]
    public void Pause_and_a_lost_run_hold_picture_and_sound_and_a_revived_run_still_ends_at_the_video_end()
    {
        string file = RunRig.VideoPath("counter.mp4");
        using var rig = new RunRig(missAt: 3, revive: true, video: file, settings: RandomTempo);
        Assert.True(Until(rig, () => Found()?.videoPlayer is { isPlaying: true }), "the video never started");
        var sv = Video();
        var v = sv.videoPlayer!;
        rig.Host.RunFrames(20);

        // Pause: nothing moves, the level does not end.
        rig.Gm.Pause();
        double held = v.time;
        rig.Host.RunFrames(300);
        Assert.True(v.isPaused);
        Assert.False(sv.audioSource!.isPlaying);
        Assert.Equal(held, v.time, 6);
        Assert.Equal(held, sv.audioSource.timeAsDouble, 6);
        Assert.False(Completed());
        Assert.True(LevelGenerator.Instance!.player!.canMove);
        rig.Gm.Resume();
        rig.Host.RunFrames(30);
        Assert.True(v.isPlaying);
        Assert.Equal(held + 0.5, v.time, 2);

        // The planned miss: picture and sound stop together where the run was lost.
        Assert.True(rig.RunUntil(() => rig.Gm.gameState == GameState.Lost, Frames), "the miss never came");
        double lostAt = v.time;
        Assert.True(v.isPaused);
        Assert.False(sv.audioSource.isPlaying);
        rig.Host.RunFrames(10);
        Assert.Equal(lostAt, v.time, 6);

        // Revived, the run goes on from there and ends at the video's end, once.
        Assert.True(rig.RunUntil(() => rig.Gm.gameState == GameState.Gameplay && v.isPlaying, Frames), "the run never resumed");
        Assert.InRange(v.time, lostAt, lostAt + 0.1);
        Assert.True(rig.RunUntil(Completed, Frames), "the revived run never completed");
        Assert.Equal(1, rig.Recorder.Revives);
        Assert.Single(rig.Lines, l => l.text == "Done Preparing Video");
    }

    [Theory]
    [InlineData("missing.mp4")]
    [InlineData("not-a-video.mp4")]
    [InlineData("counter-silent.mp4")]
    [InlineData("counter-cut.mp4")]
    public void A_video_that_cannot_be_played_says_so_and_goes_back_to_the_menu(string name)
    {
        string file = RunRig.VideoPath(name);
        using var rig = new RunRig(video: file);
        Assert.True(Until(rig, () => Found() is { HasFailed: true }), "no failure came");
        var sv = Video();
        Assert.True(sv.messagePanel!.activeInHierarchy);
        Assert.Equal(StreamVideo.CannotPlayText, sv.messageText!.text);
        Assert.Equal("", rig.Host.Engine.Prefs.GetString(PrefKeys.VideoPathToPlay, ""));
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text.StartsWith(StreamVideo.CannotPlayText, StringComparison.Ordinal));
        // Back on the menu, with no track laid to a video that is not there (the bot may then play the built-in song).
        var loading = rig.Host.Engine.FindObjectOfType<SoundLoader>()!.LoadingScreen!;
        Assert.True(rig.RunUntil(() => !loading.activeInHierarchy, 60 * 5), "the loading screen stayed");
        Assert.Contains(rig.Lines, l => l.text == "SoundLoader: the video is not playable; showing the menu");
        Assert.True(rig.Gm.MainMenuThings!.activeInHierarchy || LevelGenerator.Instance!.currentSong?.name != "Video", "the menu did not come back");
        Assert.DoesNotContain(rig.Lines, l => l.text.Contains("the level is not laid", StringComparison.Ordinal));
        // The message goes after a few seconds of the game's real-time clock.
        Assert.True(rig.RunUntil(() => !sv.messagePanel.activeInHierarchy, (int)((sv.messageSeconds + 5) * 60)), "the message stayed");
        Assert.Empty(DecoderProcesses.WaitForNoDecoders(file));
    }
}

public class StreamVideoTests
{
    [Fact]
    public void Set_ups_keep_one_player_pair_and_the_end_watch_ends_the_level_once()
    {
        string file = RunRig.VideoPath("counter.mp4");
        using var e = new TestEngine();
        var gen = new GameObject("LevelGenerator").AddComponent<LevelGenerator>();
        var go = new GameObject("VideoPlayer");
        var sv = go.AddComponent<StreamVideo>();
        e.Frames(3);
        // Nothing stored: a player and an output, idle, and no decoder.
        Assert.True(sv.IsSettled);
        Assert.NotNull(sv.videoPlayer);
        Assert.NotNull(sv.audioSource);
        Assert.False(sv.videoPlayer!.isPreparing || sv.videoPlayer.isPrepared || sv.videoPlayer.isPlaying);
        Assert.False(sv.audioSource!.isPlaying);
        Assert.Empty(DecoderProcesses.Running(file));

        // Two set-ups in a row: the second replaces the first, which ends its decoders.
        PrefsStore.SetString(PrefKeys.VideoPathToPlay, file);
        sv.PlayVideo();
        e.Frames(1);
        var first = sv.videoPlayer;
        sv.PlayVideo();
        e.RunUntil(() => sv.IsSettled, TimeSpan.FromSeconds(10));
        Assert.True(sv.IsReady);
        Assert.NotSame(first, sv.videoPlayer);
        Assert.Single(go.GetComponents<VideoPlayer>());
        Assert.Single(go.GetComponents<AudioSource>());
        Assert.False(first!.isPrepared || first.isPreparing);

        // Play, pause and play again in one frame: one watch lives on, and the natural end ends the level once.
        sv.SoundPlay();
        sv.SoundPause();
        sv.SoundPlay();
        Assert.True(e.RunUntil(() => !sv.videoPlayer!.isPlaying, 60 * 10), "the video never ended");
        e.Frames(10);
        Assert.Equal(40f, gen.lastPlatformZ);
        Assert.False(sv.MusicePause);
    }
}
