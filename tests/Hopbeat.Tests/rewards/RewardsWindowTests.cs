using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.Rewards;
using Hopbeat.SceneDefs;
using Raylib_cs;

namespace Hopbeat.Tests.Rewards;

/// <summary>The rewards' screens in the real window, checked by the pixels of screenshots.</summary>
public sealed class RewardsWindowTests
{
    internal static int CountPixels(string png, Platform.Rect box, Func<Raylib_cs.Color, bool> match)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            int n = 0;
            for (int y = Math.Max(0, (int)box.y); y < Math.Min(image.Height, (int)(box.y + box.height)); y++)
            {
                for (int x = Math.Max(0, (int)box.x); x < Math.Min(image.Width, (int)(box.x + box.width)); x++)
                {
                    if (match(Raylib.GetImageColor(image, x, y)))
                    {
                        n++;
                    }
                }
            }
            return n;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Gold(Raylib_cs.Color c) => c.R > 220 && c.G > 170 && c.G < 230 && c.B > 60 && c.B < 140;

    [WindowFact]
    public void The_gift_button_shows_in_gold_while_a_gift_waits_and_goes_once_collected()
    {
        GameStatics.ResetAll();
        var dir = TestEngine.NewDataDir();
        try
        {
            using var window = new WindowHost(new EngineOptions { DataDir = dir, LogToStdErr = false, Width = 720, Height = 900 });
            Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
            var before = Path.Combine(dir, "gift.png");
            window.Run(20, before);
            var face = GameObject.Find("GiftFace")!.GetComponent<RectTransform>()!.screenRect;
            int area = (int)(face.width * face.height);
            int gold = CountPixels(before, face, Gold);
            Assert.True(gold > area / 3, $"the waiting gift should be a golden disc: {gold} of {area} pixels");

            Gift_Manager.instance!.GiftClick();
            var after = Path.Combine(dir, "collected.png");
            window.Run(window.Frames + 5, after);
            // Where the disc was, only the thin golden letters of "+300 gems" remain.
            gold = CountPixels(after, face, Gold);
            Assert.True(gold < area / 6, $"the collected gift's button should be gone: {gold} golden pixels left");
            var note = GameObject.Find("GiftCollectedText")!.GetComponent<RectTransform>()!.screenRect;
            Assert.True(CountPixels(after, note, Gold) > 60, "the collected amount should show in gold");
            // The balance shows the gift: bright digits in the coin pill.
            var pill = GameObject.Find("CoinsText")!.GetComponent<RectTransform>()!.screenRect;
            int white = CountPixels(after, pill, c => c.R > 220 && c.G > 220 && c.B > 220);
            Assert.True(white > 40, $"the balance should be drawn: {white} bright pixels");
        }
        finally
        {
            TestEngine.DeleteDir(dir);
            GameStatics.ResetAll();
        }
    }

    private static bool Yellow(Raylib_cs.Color c) => c.R > 170 && c.G > 130 && c.B < 90 && c.R - c.B > 110;

    [WindowFact]
    public void The_character_screen_shows_the_turning_chick_inside_its_frame_at_two_window_shapes()
    {
        foreach (var (w, h) in new[] { (540, 960), (900, 700) })
        {
            GameStatics.ResetAll();
            var dir = TestEngine.NewDataDir();
            try
            {
                using var window = new WindowHost(new EngineOptions { DataDir = dir, LogToStdErr = false, Width = w, Height = h });
                Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
                window.Run(5);
                Engine.Current.FindObjectOfType<ScreenSwap>()!.Open();
                var shop = Engine.Current.FindObjectOfType<CharacterShop>()!;
                shop.Show(1);
                var shot = Path.Combine(dir, "characters.png");
                window.Run(window.Frames + 10, shot);

                var frame = GameObject.Find("PreviewWindow")!.GetComponent<RectTransform>()!.screenRect;
                int area = (int)(frame.width * frame.height);
                int inside = CountPixels(shot, frame, Yellow);
                Assert.True(inside > area / 25, $"{w}x{h}: the chick should fill part of its frame: {inside} of {area} pixels");
                // Above the frame: the title band, with no model drawn through it.
                var above = new Platform.Rect(0f, 0f, w, frame.y - 4f);
                Assert.Equal(0, CountPixels(shot, above, Yellow));
                // Under it: the name in white and the price in gold.
                var name = GameObject.Find("CharacterName")!.GetComponent<RectTransform>()!.screenRect;
                Assert.True(CountPixels(shot, name, c => c.R > 220 && c.G > 220 && c.B > 220) > 100, $"{w}x{h}: the name should be drawn");
                var price = GameObject.Find("PriceText")!.GetComponent<RectTransform>()!.screenRect;
                Assert.True(CountPixels(shot, price, Gold) > 30, $"{w}x{h}: the price should be drawn in gold");
            }
            finally
            {
                TestEngine.DeleteDir(dir);
                GameStatics.ResetAll();
            }
        }
    }
}
