using System.Diagnostics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Tests.SceneDefs;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Video;
using Xunit.Abstractions;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// Video runs, headless, from the hand-off an import makes (the video to play, the "YT" flag) to
/// the end of the run, played by the autoplay bot: on the video's found beats, or at the random
/// tempo when it has none or the setting is off.
/// </summary>
public class VideoBeatRunTests(ITestOutputHelper output)
{
    private static readonly BeatTestSet.Spec Track = new("video-118.4", 118.4, BeatTestSet.Pattern.Four, IntroSeconds: 0.9, Seconds: 22);

    /// <summary>An MP4 with a small moving picture over a drum track of known beats, made with ffmpeg.</summary>
    private static (string dir, string video, double[] truth) MakeVideo()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-vbeats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var (samples, beats) = BeatTestSet.Render(Track);
        string wav = Path.Combine(dir, "sound.wav");
        BeatTestSet.WriteWav(wav, samples);
        string video = Path.Combine(dir, "videoFile.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x64:rate=10", "-i", wav, "-shortest", "-c:v", "mpeg4", "-c:a", "aac", video })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the video: " + err);
        File.Delete(wav);
        return (dir, video, beats);
    }

    /// <summary>The rig with the video handed over as --video (and an import) does: the game scene starts the video run.</summary>
    private static RunRig VideoRig(string dir, string video, bool onBeats = true) =>
        new(video: video, dir: dir, settings: onBeats ? null : new[] { (GameSettings.VideoBeatsName, "0") });

    /// <summary>Steps frames with real time between them until the track is laid.</summary>
    private static void WaitForTrack(RunRig rig)
    {
        rig.Test.RunUntil(() => LevelGenerator.Instance is { platformList.Count: > 0 }, TimeSpan.FromSeconds(60));
        Assert.True(LevelGenerator.Instance is { platformList.Count: > 0 }, "the track was never laid: " + string.Join(" | ", rig.Lines.Select(l => l.text).Where(t => t.Contains("video"))));
    }

    [Fact]
    public void AnImportedVideosRunLandsOnItsBeatsAndItsSoundResumesOnTheTilesBeatAfterARevive()
    {
        var (dir, video, truth) = MakeVideo();
        using var rig = VideoRig(dir, video);
        rig.Bot.MissAtLanding = 15;
        rig.Bot.ReviveAfterMiss = true;
        WaitForTrack(rig);
        var song = LevelGenerator.Instance!.currentSong!;
        Assert.NotNull(song.beats);
        Assert.Equal(118, song.BPM);

        var sv = GameManager.Instance!.SV!;
        var heard = new List<double>();
        int lastHits = -1;
        bool revived = false;
        // The sky glows on the beats of the sound heard: the video's, the music track being silent.
        var detector = EngineObject.FindObjectOfType<global::Hopbeat.Audio.BeatDetector>(true)!;
        var sky = EngineObject.FindObjectOfType<global::Hopbeat.Audio.SkyPulse>(true)!;
        var skyBeats = new List<double>();
        detector.OnBeat += _ => skyBeats.Add(sv.audioSource!.timeAsDouble);
        float glow = 0, picture = 0;
        var cam = sky.cam!;
        Assert.True(rig.RunUntil(() =>
        {
            var gm = GameManager.Instance!;
            var player = gm.player!;
            var output = sv.audioSource!;
            glow = Math.Max(glow, sky.Glow);
            if (cam.backgroundTexture != null)
            {
                picture = Math.Max(picture, cam.backgroundTint.r);
            }
            if (output.isPlaying)
            {
                Assert.Same(output, detector.Heard);
            }
            if (!revived && rig.Bot.Revives == 1 && gm.gameState == GameState.Gameplay)
            {
                revived = true;
                float beat = song.TimeFromBeat(player.platformHitCount - 1);
                Assert.InRange(output.time, beat - 0.001f, beat + 0.02f);
            }
            if (output.isPlaying && player.platformHitCount != lastHits && player.platformA != null)
            {
                double since = (player.transform.position.Z - player.platformA.position.Z) / player.speed;
                heard.Add(output.timeAsDouble - since);
            }
            lastHits = player.platformHitCount;
            return LevelGenerator.Instance?.GameOver?.activeInHierarchy == true;
        }, 60 * 40), "the video run never completed");
        Assert.True(revived, "the run was never revived");
        // A video run ends with the video: past its last beat the tiles go on at its tempo.
        Assert.InRange(rig.Recorder.Landings, song.beats!.Length - 7, song.beats.Length + 2);
        Assert.Equal(rig.Recorder.Landings, rig.Recorder.PerfectLandings);
        // Every landing after the lead-in falls on a beat the video's sound was made with.
        var onTrack = heard.Where(t => t >= truth[0] - 0.1 && t <= truth[^1] + 0.05).ToArray();
        Assert.True(onTrack.Length >= 30, $"only {onTrack.Length} landings were heard");
        foreach (double t in onTrack)
        {
            double nearest = truth.Min(b => Math.Abs(b - t));
            Assert.InRange(nearest * 1000, 0, 30);
        }
        output.WriteLine($"{rig.Recorder.Landings} landings, {onTrack.Length} checked against the made beats: mean {onTrack.Average(t => truth.Min(b => Math.Abs(b - t))) * 1000:F1} ms, max {onTrack.Max(t => truth.Min(b => Math.Abs(b - t))) * 1000:F1} ms");
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "beats"), "*.json"));

        // Nearly every beat the sound was made with was heard by the sky's detector, close to
        // where the video's sound was when it was heard (a frame apart), and nothing much besides.
        Assert.False(SoundManager.Instance!.track!.isPlaying);
        var played = truth.Where(b => b >= 1.0 && b <= truth[^1] - 0.5).ToArray();
        int caught = played.Count(b => skyBeats.Any(t => Math.Abs(t - b) <= 0.08));
        Assert.True(caught >= 0.8 * played.Length, $"the sky heard {caught} of {played.Length} beats of the video ({skyBeats.Count} in all)");
        Assert.InRange(skyBeats.Count, caught, 1.3 * truth.Length + 5);
        Assert.True(glow > 0.2f, $"the sky never glowed (at most {glow:F2})");
        // The picture hides the sky: it brightens with the glow instead (0.7 at rest).
        Assert.True(picture > 0.75f, $"the picture never brightened on a beat (at most {picture:F2})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoWithNoBeatOrWithTheSettingOffKeepsTheRandomTempo(bool toneVideo)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-vbeats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string video;
        if (toneVideo)
        {
            video = Path.Combine(dir, "tone.mp4");
            File.Copy(RunRig.FixturePath("tone-video.mp4"), video);
        }
        else
        {
            video = MakeVideo().video;
        }
        using var rig = VideoRig(dir, video, onBeats: toneVideo);
        if (toneVideo)
        {
            WaitForTrack(rig);
            Assert.Contains(rig.Lines, l => l.text.Contains("the tiles keep a random tempo"));
        }
        else
        {
            WaitForTrack(rig);
            Assert.DoesNotContain(rig.Lines, l => l.text.Contains("finding the beat"));
        }
        var song = LevelGenerator.Instance!.currentSong!;
        Assert.Null(song.beats);
        Assert.Equal("Video", song.name);
    }

    [Fact]
    public void TheMenusVideosOnBeatSwitchWorksByKeysAndMouseAndTheNextVideoRunFollowsIt()
    {
        var (dir, video, _) = MakeVideo();
        using (var menu = new GameSceneRig(dataDir: dir))
        {
            Assert.True(menu.Boot(GameScenes.Game));
            menu.T.Frames(3);
            var knobOn = GameSceneRig.Named("VideoBeatsSwitch").transform.Find("On")!.gameObject;
            Assert.True(knobOn.activeSelf, "beat-true video runs start on");

            // From the keyboard: Tab until the switch holds the selection, Return flips it.
            void Key(KeyCode key)
            {
                menu.T.Script.KeyDown(key).Idle(1).KeyUp(key).Idle(2);
                menu.T.RunUntil(() => menu.T.Script.Pending == 0, 30);
                menu.T.Frames(1);
            }
            for (int i = 0; i < 40 && EventSystem.current?.currentSelectedGameObject?.name != "VideoBeatsSwitch"; i++)
            {
                Key(KeyCode.Tab);
            }
            Assert.Equal("VideoBeatsSwitch", EventSystem.current?.currentSelectedGameObject?.name);
            Key(KeyCode.Return);
            Assert.Equal(0, PrefsStore.GetInt(VideoBeats.SettingKey, 1));
            Assert.False(VideoBeats.Enabled);
            Assert.False(knobOn.activeSelf);

            // With the mouse: on again, then off.
            menu.Click("VideoBeatsSwitch");
            Assert.Equal(1, PrefsStore.GetInt(VideoBeats.SettingKey, 0));
            Assert.True(VideoBeats.Enabled && knobOn.activeSelf);
            menu.Click("VideoBeatsSwitch");
            Assert.Equal(0, PrefsStore.GetInt(VideoBeats.SettingKey, 1));
        }

        // The next video run, in a new session over the same data folder, keeps the random tempo
        // and never analyses the video.
        using (var rig = VideoRig(dir, video))
        {
            WaitForTrack(rig);
            Assert.Null(LevelGenerator.Instance!.currentSong!.beats);
            Assert.Contains(rig.Lines, l => l.text.Contains("beat-true video runs are off"));
            Assert.DoesNotContain(rig.Lines, l => l.text.Contains("finding the beat"));
        }
    }
}
