/*
 * Boots the game scene in a real window and counts glow-coloured pixels just outside two buttons,
 * first with the play button selected and then after the selection has moved to the library
 * button. Both screenshots go into a temporary data directory that is deleted at the end, even
 * when a check fails. The button rectangles are read once, after the first run, and used for both
 * pictures.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.Rewards;

namespace Hopbeat.Tests.Navigation;

/// <summary>The selection's glow in the real window, checked by the pixels of a screenshot.</summary>
public sealed class KeyboardWindowTests
{
    /// <summary>
    /// The limits are strict: (230, 190, 120) counts, while white (255, 255, 255) fails on its
    /// blue.
    /// </summary>
    private static bool Glow(Color32 c) => c.r > 200 && c.g > 170 && c.b > 80 && c.b < 190;

    /// <summary>Glow pixels in the frame just outside a control's rectangle.</summary>
    private static int Rim(string shot, Platform.Rect r, float width)
    {
        // Only the strips above and below are counted: a control 200 wide with a width of 5 gives
        // at most 2000.
        int n = 0;
        n += WindowShot.Count(shot, new Platform.Rect(r.x, r.y - width, r.width, width), Glow);
        n += WindowShot.Count(shot, new Platform.Rect(r.x, r.y + r.height, r.width, width), Glow);
        return n;
    }

    [WindowFact]
    public void The_selected_control_glows_and_the_glow_moves_with_the_selection()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            using var owned = new OwnedWindow(new EngineOptions { DataDir = dir, LogToStdErr = false }, ownsDir: false);
            var window = owned.Window;
            Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
            var first = Path.Combine(dir, "play.png");
            window.Run(10, first);
            var play = GameObject.Find("PlayButton")!.GetComponent<RectTransform>()!.screenRect;
            var library = GameObject.Find("LibraryButton")!.GetComponent<RectTransform>()!.screenRect;
            Assert.Equal("PlayButton", EventSystem.current!.currentSelectedGameObject?.name);
            int playRim = Rim(first, play, 5f);
            // For a button 200 wide this asks for more than 100 glowing pixels, and an unselected
            // one must stay under 20.
            Assert.True(playRim > play.width / 2, $"PLAY should glow along its edges: {playRim} pixels");
            Assert.True(Rim(first, library, 5f) < library.width / 10, "the library button should not glow yet");

            EventSystem.current.SetSelectedGameObject(GameObject.Find("LibraryButton"));
            var second = Path.Combine(dir, "library.png");
            // The target builds on Frames, the count so far, so the new selection gets three more
            // frames to reach the picture.
            window.Run(window.Frames + 3, second);
            Assert.True(Rim(second, library, 5f) > library.width / 2, "the library button should glow once selected");
            Assert.True(Rim(second, play, 5f) < play.width / 10, "PLAY should stop glowing");
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
