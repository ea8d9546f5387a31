/*
 * Plays a short run in a real window and checks one saved screenshot by its colours. The test
 * boots the game scene, starts the default song, hides the play button and starts the run through
 * GameManager, then lets the window draw into a file in a temporary data directory. The picture is
 * read back and sampled on coarse grids for overall variety, the score text and the tile glow, so
 * the thresholds count samples rather than whole areas.
 */
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>The game scene in the real window, a run in progress checked by the pixels of a screenshot.</summary>
public sealed class GameWindowTests
{
    [WindowFact]
    public void A_run_in_the_window_draws_the_track_the_character_and_the_hud()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            // The window is disposed when the try block ends, before the finally block deletes the
            // directory it was using.
            using var owned = new OwnedWindow(new EngineOptions { DataDir = dir, LogToStdErr = false }, ownsDir: false);
            var window = owned.Window;
            Glimmo.Tamba.Util.Seed(3);
            Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
            window.Run(3);
            Engine.Current.FindObjectOfType<DefaultSongStarter>()!.Play();
            GameManager.Instance!.playButton!.SetActive(false);
            GameManager.Instance.StartGame();
            var shot = Path.Combine(dir, "run.png");
            // Run takes the frame number to stop at, so adding to window.Frames draws 50 more
            // frames.
            window.Run(window.Frames + 50, shot);
            Assert.True(GameManager.Instance.score > 0 || GameManager.Instance.player!.transform.position.Z > 1f);

            var image = WindowShot.Load(shot);
            {
                int w = image.width, h = image.height;
                var colours = new HashSet<int>();
                for (int y = 0; y < h; y += 8)
                {
                    for (int x = 0; x < w; x += 8)
                    {
                        var c = image.GetPixel(x, y);
                        // Keeps the top four bits of each channel, so that near shades count as
                        // one colour: (255, 128, 16) becomes 0xF81.
                        colours.Add((c.r >> 4) << 8 | (c.g >> 4) << 4 | (c.b >> 4));
                    }
                }
                Assert.True(colours.Count > 40, $"a varied frame, not a blank one: {colours.Count} colours");

                // The score in the HUD: bright text pixels inside its box.
                var rect = GameManager.Instance.scoreText!.rectTransform.screenRect;
                int bright = 0;
                for (int y = (int)rect.y; y < (int)(rect.y + rect.height); y += 2)
                {
                    for (int x = (int)rect.x; x < (int)(rect.x + rect.width); x += 2)
                    {
                        var c = image.GetPixel(x, y);
                        if (c.r > 220 && c.g > 220 && c.b > 220)
                        {
                            bright++;
                        }
                    }
                }
                Assert.True(bright > 30, $"the score should be drawn in white: {bright} bright pixels");

                // Somewhere in the middle band, a tile's cyan glow.
                int cyan = 0;
                for (int y = h / 3; y < h; y += 4)
                {
                    for (int x = 0; x < w; x += 4)
                    {
                        var c = image.GetPixel(x, y);
                        // One pixel in 16 is read, so more than 100 hits stand for roughly 1600
                        // pixels of glow.
                        if (c.b > 180 && c.g > 160 && c.r < 140)
                        {
                            cyan++;
                        }
                    }
                }
                Assert.True(cyan > 100, $"tiles should glow cyan: {cyan} pixels");
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
