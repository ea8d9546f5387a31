using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.SceneDefs;
using Raylib_cs;

namespace Hopbeat.Tests.Bounce;

/// <summary>The bounce game in the real window, the bot bouncing, checked by the pixels of a screenshot.</summary>
public sealed class BounceWindowTests
{
    [WindowFact]
    public void A_bounce_run_in_the_window_draws_the_ball_the_lit_platforms_and_the_score()
    {
        GameStatics.ResetAll();
        Util.Seed(6);
        var dir = TestEngine.NewDataDir();
        try
        {
            var options = new EngineOptions { DataDir = dir, LogToStdErr = false };
            options.Settings["autoplay"] = "1";
            using var window = new WindowHost(options);
            GameLauncher.AddRunTools(window.Engine);
            Assert.True(GameLauncher.Boot(window.Engine, BounceScene.Name));
            window.Run(40);
            var gm = GameManagerBouncy.instance!;
            Assert.True(gm.gameIsStarted, "the bot's press through the window's input started the run");
            var shot = Path.Combine(dir, "bounce.png");
            // Mid-hop, a little after the first landing (the window runs on the real clock: wait for it).
            while (gm.point < 1 && window.Frames < 2000)
            {
                window.Run(window.Frames + 20);
            }
            Assert.True(gm.point >= 1, "the first hop landed");
            window.Run(window.Frames + 30, shot);
            Assert.False(gm.isGameOver);

            var image = Raylib.LoadImage(shot);
            try
            {
                int w = image.Width, h = image.Height;

                // The ball: the pink of its skin around where the camera puts it.
                var cam = gm.camGame!;
                var at = cam.WorldToScreenPoint(gm.playerSphere!.position);
                int pink = Count(image, (int)at.X - 30, (int)at.Y - 30, 60, 60, c => c.R > 200 && c.G < 150 && c.B > 90 && c.B < 220);
                Assert.True(pink > 40, $"the ball should show pink around ({at.X:0}, {at.Y:0}): {pink} pixels");

                // The platforms: their glow colours (cyan, pink, gold, mint) over the middle of the view.
                int glow = Count(image, 0, h / 4, w, h / 2, c =>
                    (c.B > 200 && c.G > 180 && c.R < 170) || (c.R > 220 && c.G > 180 && c.B < 170) || (c.G > 220 && c.B > 170 && c.R < 180));
                Assert.True(glow > 150, $"lit platforms should glow along the track: {glow} pixels");

                // The score, in white at the top.
                var rect = gm.pointText!.rectTransform.screenRect;
                int white = Count(image, (int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height, c => c.R > 225 && c.G > 225 && c.B > 225);
                Assert.True(white > 60, $"the score should be drawn in white: {white} pixels");

                // The start screen's title is gone, and the sky is the dusk gradient (darker at the top).
                var top = Raylib.GetImageColor(image, 4, 4);
                var low = Raylib.GetImageColor(image, 4, h * 3 / 4);
                Assert.True(top.R + top.G + top.B < low.R + low.G + low.B, $"sky from {top.R},{top.G},{top.B} to {low.R},{low.G},{low.B}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
            GameStatics.ResetAll();
        }
    }

    private static int Count(Image image, int x0, int y0, int width, int height, Func<Raylib_cs.Color, bool> wanted)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + height); y += 2)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + width); x += 2)
            {
                if (wanted(Raylib.GetImageColor(image, x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
