using System.Diagnostics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>A video run in the real window: the video behind the track, checked by the pixels of a screenshot.</summary>
public sealed class VideoWindowTests
{
    /// <summary>A green picture, distinct from everything the night scene draws, with a tone under it; made with ffmpeg.</summary>
    private static string GreenVideo(string dir)
    {
        string path = Path.Combine(dir, "green.mp4");
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList =
            {
                "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x00FF00:s=320x180:r=30:d=6",
                "-f", "lavfi", "-i", "sine=frequency=330:sample_rate=44100:duration=6", "-c:v", "libx264", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-shortest", path,
            },
            RedirectStandardError = true,
        })!;
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, ffmpeg.StandardError.ReadToEnd());
        return path;
    }

    private static bool Green(Color32 c) => c.g > c.r + 40 && c.g > c.b + 30;

    [WindowFact]
    public void A_video_run_shows_the_video_behind_the_track_in_portrait_and_landscape()
    {
        foreach (var (w, h) in new[] { (540, 960), (960, 540) })
        {
            var dir = TestEngine.NewDataDir();
            try
            {
                var options = new EngineOptions { DataDir = dir, LogToStdErr = false, Width = w, Height = h };
                options.Settings["video"] = GreenVideo(dir);
                Texture2D shot;
                using (var owned = new OwnedWindow(options, ownsDir: false))
                {
                    var window = owned.Window;
                    Glimmo.Tamba.Util.Seed(3);
                    Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
                    // In runs of frames: the window's clock starts afresh with every call.
                    for (int i = 0; i < 60 && LevelGenerator.Instance!.platformList.Count == 0; i++)
                    {
                        window.Run(window.Frames + 20);
                    }
                    Assert.NotEmpty(LevelGenerator.Instance!.platformList);
                    GameManager.Instance!.playButton!.SetActive(false);
                    GameManager.Instance.StartGame();
                    var path = Path.Combine(dir, "video-run.png");
                    window.Run(window.Frames + 40, path);
                    var video = Engine.Current.FindObjectOfType<StreamVideo>()!;
                    Assert.True(video.videoPlayer!.isPlaying);
                    Assert.True(video.videoPlayer.time > 0.2);
                    shot = Texture2D.Decode(File.ReadAllBytes(path));
                }
                Assert.Equal((w, h), (shot.width, shot.height));

                // The sky band above the horizon is the picture, across the whole width.
                int sky = 0, skyAll = 0;
                for (int y = h / 8; y < h / 6; y += 4)
                {
                    for (int x = 0; x < w; x += 4)
                    {
                        skyAll++;
                        sky += Green(shot.GetPixel(x, y)) ? 1 : 0;
                    }
                }
                Assert.True(sky > skyAll * 0.8, $"the sky should show the video: {sky} of {skyAll} green");
                // It shows through the ground too, dimmer, and the tiles still stand out in front of it. The
                // band starts above the tiles ahead: the tile under the character flashes white when it lands,
                // and the run follows the heard sound, so the shot may fall on a landing.
                int ground = 0, cyan = 0;
                for (int y = h / 4; y < h * 5 / 6; y += 4)
                {
                    for (int x = 0; x < w; x += 4)
                    {
                        var c = shot.GetPixel(x, y);
                        ground += Green(c) ? 1 : 0;
                        cyan += c.b > 180 && c.g > 160 && c.r < 140 ? 1 : 0;
                    }
                }
                Assert.True(ground > 200, $"the video should show through the ground: {ground} green pixels");
                Assert.True(cyan > 50, $"tiles should glow cyan over the video: {cyan} pixels");
            }
            finally
            {
                TestEngine.DeleteDir(dir);
            }
            Assert.Empty(DecoderProcesses.WaitForNoDecoders(dir));
        }
    }
}
