using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.Tests;
using Hopbeat.SceneDefs;
using Raylib_cs;

namespace Hopbeat.Hopbeat.Tests.audio;

/// <summary>The spectrum scene in the real window: bars drawn over the background, and the background recoloured between two shots.</summary>
public sealed class SpectrumWindowTests
{
    [WindowFact]
    public void The_window_shows_moving_bars_on_a_background_that_changes_with_the_beat()
    {
        GameStatics.ResetAll();
        var dir = TestEngine.NewDataDir();
        try
        {
            using var window = new WindowHost(new EngineOptions { DataDir = dir, LogToStdErr = false });
            Assert.True(GameLauncher.Boot(window.Engine, SpectrumScene.Name));
            var first = Path.Combine(dir, "first.png");
            var second = Path.Combine(dir, "second.png");
            window.Run(90, first);
            var listener = Engine.Current.FindObjectOfType<BeatListener>()!;
            int beatsBefore = listener.BeatsHeard;
            window.Run(window.Frames + 75, second);
            Assert.True(listener.BeatsHeard > beatsBefore, "no beat between the two shots");

            var (bgA, barsA) = Read(first);
            var (bgB, barsB) = Read(second);
            Assert.NotEqual(bgA, bgB);
            Assert.True(barsA > 500 && barsB > 500, $"bars hardly drawn: {barsA}, {barsB} pixels");
        }
        finally
        {
            GameStatics.ResetAll();
            TestEngine.DeleteDir(dir);
        }
    }

    /// <summary>The background (a corner pixel, coarsely) and how many pixels of the lower half differ clearly from it.</summary>
    private static (int Background, int Bars) Read(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var bg = Raylib.GetImageColor(image, 2, image.Height - 3);
            int bars = 0;
            for (int y = image.Height / 3; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (Math.Abs(c.R - bg.R) + Math.Abs(c.G - bg.G) + Math.Abs(c.B - bg.B) > 90)
                    {
                        bars++;
                    }
                }
            }
            return ((bg.R >> 3) << 10 | (bg.G >> 3) << 5 | (bg.B >> 3), bars);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
