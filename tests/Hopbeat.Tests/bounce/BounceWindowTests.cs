using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Bounce;

/// <summary>The bounce game in the real window, the bot bouncing, checked by the pixels of a screenshot.</summary>
public sealed class BounceWindowTests
{
    [WindowFact]
    public void A_bounce_run_in_the_window_draws_the_ball_the_lit_platforms_and_the_score()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            var options = new EngineOptions { DataDir = dir, LogToStdErr = false };
            options.Settings["autoplay"] = "1";
            using var owned = new OwnedWindow(options, ownsDir: false);
            var window = owned.Window;
            Util.Seed(6);
            GameLauncher.AddRunTools(window.Engine);
            Assert.True(GameLauncher.Boot(window.Engine, BounceScene.Name));
            window.Run(40);
            var gm = GameManagerBouncy.instance!;
            Assert.True(gm.gameIsStarted, "the bot's press through the window's input started the run");
            var shot = Path.Combine(dir, "bounce.png");
            // Mid-hop, a little after the first landing (the window runs on the real clock: wait for it).
            Assert.True(window.RunUntil(() => gm.point >= 1, TimeSpan.FromSeconds(40)), "the first hop landed");
            window.Run(window.Frames + 30, shot);
            Assert.False(gm.isGameOver);

            var image = WindowShot.Load(shot);
            int w = image.width, h = image.height;

            // The ball: the pink of its skin around where the camera puts it.
            var cam = gm.camGame!;
            var at = cam.WorldToScreenPoint(gm.playerSphere!.position);
            int pink = WindowShot.Count(image, new Rect((int)at.X - 30, (int)at.Y - 30, 60, 60), c => c.r > 200 && c.g < 150 && c.b > 90 && c.b < 220, step: 2);
            Assert.True(pink > 40, $"the ball should show pink around ({at.X:0}, {at.Y:0}): {pink} pixels");

            // The platforms: their glow colours (cyan, pink, gold, mint) over the middle of the view.
            int glow = WindowShot.Count(image, new Rect(0, h / 4, w, h / 2), c =>
                (c.b > 200 && c.g > 180 && c.r < 170) || (c.r > 220 && c.g > 180 && c.b < 170) || (c.g > 220 && c.b > 170 && c.r < 180), step: 2);
            Assert.True(glow > 150, $"lit platforms should glow along the track: {glow} pixels");

            // The score, in white at the top.
            var rect = gm.pointText!.rectTransform.screenRect;
            int white = WindowShot.Count(image, new Rect((int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height), c => c.r > 225 && c.g > 225 && c.b > 225, step: 2);
            Assert.True(white > 60, $"the score should be drawn in white: {white} pixels");

            // The start screen's title is gone, and the sky is the dusk gradient (darker at the top).
            var top = image.GetPixel(4, 4);
            var low = image.GetPixel(4, h * 3 / 4);
            Assert.True(top.r + top.g + top.b < low.r + low.g + low.b, $"sky from {top.r},{top.g},{top.b} to {low.r},{low.g},{low.b}");
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
