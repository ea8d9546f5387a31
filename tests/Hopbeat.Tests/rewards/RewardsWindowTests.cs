/*
 * Opens a real window, runs it to a chosen frame, saves a screenshot and counts the pixels of a
 * given colour inside the rectangle of a named object. The limits are fractions of that rectangle
 * or small counts, so exact shapes and letter edges do not matter. Each test makes its own data
 * directory, which also receives the screenshots, and deletes it in a finally block after the
 * window has been disposed.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.Rewards;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Rewards;

/// <summary>The rewards' screens in the real window, checked by the pixels of screenshots.</summary>
public sealed class RewardsWindowTests
{
    /// <summary>
    /// The blue range keeps white out, since white has blue above 140, and the green range keeps
    /// out pale yellows and reds.
    /// </summary>
    private static bool Gold(Color32 c) => c.r > 220 && c.g > 170 && c.g < 230 && c.b > 60 && c.b < 140;

    [WindowFact]
    public void The_gift_button_shows_in_gold_while_a_gift_waits_and_goes_once_collected()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            // The test deletes the directory itself, so the window is told not to own it.
            using var owned = new OwnedWindow(new EngineOptions { DataDir = dir, LogToStdErr = false, Width = 720, Height = 900 }, ownsDir: false);
            var window = owned.Window;
            Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
            var before = Path.Combine(dir, "gift.png");
            window.Run(20, before);
            var face = GameObject.Find("GiftFace")!.GetComponent<RectTransform>()!.screenRect;
            int area = (int)(face.width * face.height);
            int gold = WindowShot.Count(before, face, Gold);
            // A disc filling its square covers about 78 percent of it. A third leaves room for
            // whatever is drawn on top and still fails when the disc is missing.
            Assert.True(gold > area / 3, $"the waiting gift should be a golden disc: {gold} of {area} pixels");

            Gift_Manager.instance!.GiftClick();
            var after = Path.Combine(dir, "collected.png");
            // Run takes the frame number to stop at, counted from the window's start, so the five
            // further frames are added to those already run.
            window.Run(window.Frames + 5, after);
            // Where the disc was, only the thin golden letters of "+300 gems" remain.
            gold = WindowShot.Count(after, face, Gold);
            Assert.True(gold < area / 6, $"the collected gift's button should be gone: {gold} golden pixels left");
            var note = GameObject.Find("GiftCollectedText")!.GetComponent<RectTransform>()!.screenRect;
            Assert.True(WindowShot.Count(after, note, Gold) > 60, "the collected amount should show in gold");
            // The balance shows the gift: bright digits in the coin pill.
            var pill = GameObject.Find("CoinsText")!.GetComponent<RectTransform>()!.screenRect;
            int white = WindowShot.Count(after, pill, c => c.r > 220 && c.g > 220 && c.b > 220);
            Assert.True(white > 40, $"the balance should be drawn: {white} bright pixels");
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    /// <summary>
    /// Overlaps with Gold: (230, 200, 80) passes both, so each colour is counted only where the
    /// other is not expected. The last condition drops dull tones, such as (180, 140, 80) with a
    /// difference of 100.
    /// </summary>
    private static bool Yellow(Color32 c) => c.r > 170 && c.g > 130 && c.b < 90 && c.r - c.b > 110;

    [WindowFact]
    public void The_character_screen_shows_the_turning_chick_inside_its_frame_at_two_window_shapes()
    {
        // One tall and one wide window, so the preview has to stay in its frame when the layout
        // changes shape.
        foreach (var (w, h) in new[] { (540, 960), (900, 700) })
        {
            var dir = TestEngine.NewDataDir();
            try
            {
                using var owned = new OwnedWindow(new EngineOptions { DataDir = dir, LogToStdErr = false, Width = w, Height = h }, ownsDir: false);
                var window = owned.Window;
                Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
                window.Run(5);
                Engine.Current.FindObjectOfType<ScreenSwap>()!.Open();
                var shop = Engine.Current.FindObjectOfType<CharacterShop>()!;
                // Index 1 is the chick, the model whose colour Yellow looks for.
                shop.Show(1);
                var shot = Path.Combine(dir, "characters.png");
                window.Run(window.Frames + 10, shot);

                var frame = GameObject.Find("PreviewWindow")!.GetComponent<RectTransform>()!.screenRect;
                int area = (int)(frame.width * frame.height);
                int inside = WindowShot.Count(shot, frame, Yellow);
                // One twenty-fifth is 4 percent of the frame, a low limit because the model turns
                // and its outline changes with the angle.
                Assert.True(inside > area / 25, $"{w}x{h}: the chick should fill part of its frame: {inside} of {area} pixels");
                // Above the frame: the title band, with no model drawn through it.
                var above = new Platform.Rect(0f, 0f, w, frame.y - 4f);
                // Vertical positions count down from the top here, so the area runs the full width
                // and ends 4 pixels short of the frame, which keeps the frame's own edge out of
                // the count.
                Assert.Equal(0, WindowShot.Count(shot, above, Yellow));
                // Under it: the name in white and the price in gold.
                var name = GameObject.Find("CharacterName")!.GetComponent<RectTransform>()!.screenRect;
                Assert.True(WindowShot.Count(shot, name, c => c.r > 220 && c.g > 220 && c.b > 220) > 100, $"{w}x{h}: the name should be drawn");
                var price = GameObject.Find("PriceText")!.GetComponent<RectTransform>()!.screenRect;
                Assert.True(WindowShot.Count(shot, price, Gold) > 30, $"{w}x{h}: the price should be drawn in gold");
            }
            finally
            {
                TestEngine.DeleteDir(dir);
            }
        }
    }
}
