/*
 * Boots the game in an actual window at three sizes in turn and judges the layout from two
 * sources: the rectangles the controls report and the pixels of a screenshot. One test goes
 * through the menu, the library sheet and a run in that order inside one window, so each part
 * starts from the state the part before it left. The helpers find a control's rectangle by name,
 * test its place and its overlap with others, and match pixel colours. Each size has a data folder
 * of its own, removed even when a check fails.
 */
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>
/// The menu, the library and a run in the real window at a portrait, a square and a landscape
/// shape: every control inside the window, none piled on another, and each drawn where it says.
/// </summary>
public sealed class WindowShapeTests
{
    // The menu's solid controls and panels, each of which must stand clear of the others.
    private static readonly string[] MenuControls =
    {
        "BestScore", "LastSongCard", "LibraryButton", "SoundButton", "MusicSwitch", "EffectsSwitch", "VideoBeatsSwitch", "PlayButton",
        "MoreGamesButton", "RateUsButton", "PrivacyButton", "QuitButton", "GiftButton", "CharactersButton",
        "SyncButton", "BounceButton", "NativeAdIcon", "SettingsButton",
    };

    /// <summary>
    /// Passing false leaves out inactive objects, so a control that is hidden or missing fails here
    /// by name instead of as a null reference later. If several objects share the name, the first
    /// one found is measured.
    /// </summary>
    private static Platform.Rect RectOf(GameObject root, string name)
    {
        var r = root.GetComponentsInChildren<RectTransform>(false).FirstOrDefault(t => t.gameObject.name == name);
        Assert.True(r != null, $"no active '{name}' under {root.name}");
        return r!.screenRect;
    }

    /// <summary>
    /// One pixel of slack on each side absorbs fractional layout: in a 540 wide window a right edge
    /// at 541 passes and one at 541.5 fails.
    /// </summary>
    private static void AssertInside(Platform.Rect r, int w, int h, string what)
    {
        Assert.True(r.x >= -1 && r.y >= -1 && r.x + r.width <= w + 1 && r.y + r.height <= h + 1,
            $"{what} at ({r.x:0},{r.y:0}) {r.width:0}x{r.height:0} leaves the {w}x{h} window");
    }

    /// <summary>
    /// On each axis the shared length is the nearer far edge minus the farther near edge. Boxes
    /// spanning x 0 to 100 and 90 to 190, y 0 to 50 and 45 to 95, share 10 by 5, so 50. Both
    /// lengths must be tested for sign, because two negative gaps would multiply into a positive
    /// area.
    /// </summary>
    private static float Overlap(Platform.Rect a, Platform.Rect b)
    {
        float x = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
        float y = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
        return x > 0 && y > 0 ? x * y : 0f;
    }

    /// <summary>
    /// The wanted colour has channels from 0 to 1 and the pixel from 0 to 255, hence the scaling. A
    /// wanted channel of 0.5 becomes 127.5 and accepts 88 to 167.
    /// </summary>
    private static bool Near(Color32 c, Platform.Color want) =>
        Math.Abs(c.r - want.r * 255) < 40 && Math.Abs(c.g - want.g * 255) < 40 && Math.Abs(c.b - want.b * 255) < 40;

    private static bool Bright(Color32 c) => c.r > 220 && c.g > 220 && c.b > 220;

    private static void WithShot(string png, Action<Texture2D> check) => check(WindowShot.Load(png));

    [WindowFact]
    public void The_menu_the_library_and_a_run_keep_their_layout_at_a_portrait_a_square_and_a_landscape_window()
    {
        foreach (var (w, h) in new[] { (540, 960), (800, 800), (1000, 560) })
        {
            var dir = TestEngine.NewDataDir();
            try
            {
                // This is disposed at the end of the try block, before the finally deletes the
                // folder the window works in.
                using var owned = new OwnedWindow(new EngineOptions { DataDir = dir, LogToStdErr = false, Width = w, Height = h }, ownsDir: false);
                var window = owned.Window;
                // Seeded before the boot, so that what is drawn from this generator starts from
                // the same point at each size.
                Glimmo.Tamba.Util.Seed(3);
                Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
                string shape = $"{w}x{h}";

                // The menu.
                var menuShot = Path.Combine(dir, "menu.png");
                // The rectangles below are read with no further frame in between, so they describe
                // the same layout the screenshot shows.
                window.Run(15, menuShot);
                var menu = GameObject.Find("Menu")!;
                var rects = MenuControls.ToDictionary(n => n, n => RectOf(menu, n));
                var title = RectOf(menu, "Title");
                // The title joins only this check. Its box is taller than its letters, so a
                // control may reach into the box's edge, and the pair check below treats it
                // separately.
                foreach (var (name, r) in rects.Append(new("Title", title)))
                {
                    AssertInside(r, w, h, $"{shape}: {name}");
                }
                for (int i = 0; i < MenuControls.Length; i++)
                {
                    // Starting at i + 1 compares each pair once and no control with itself: 18
                    // names make 153 pairs.
                    for (int j = i + 1; j < MenuControls.Length; j++)
                    {
                        var (a, b) = (rects[MenuControls[i]], rects[MenuControls[j]]);
                        Assert.True(Overlap(a, b) < 1f, $"{shape}: {MenuControls[i]} and {MenuControls[j]} overlap");
                    }
                    // The title's letters fill the middle half of its box; nothing solid may cover them.
                    var letters = new Platform.Rect(title.x, title.y + title.height * 0.25f, title.width, title.height * 0.5f);
                    Assert.True(Overlap(letters, rects[MenuControls[i]]) < 1f, $"{shape}: {MenuControls[i]} covers the title");
                }
                WithShot(menuShot, image =>
                {
                    var play = rects["PlayButton"];
                    int pink = WindowShot.Count(image, play, c => Near(c, Palette.Accent));
                    // A third of the area leaves room for the caption and anything else drawn over
                    // the fill: a button of 300 by 90 needs more than 9000 pink pixels.
                    Assert.True(pink > play.width * play.height / 3, $"{shape}: the PLAY button should be drawn pink: {pink} pixels");
                    var library = rects["LibraryButton"];
                    int teal = WindowShot.Count(image, library, c => Near(c, Palette.Teal));
                    Assert.True(teal > library.width * library.height / 3, $"{shape}: the library button should be drawn teal: {teal} pixels");
                    Assert.True(WindowShot.Count(image, title, Bright) > title.width * title.height / 20, $"{shape}: the title should be drawn");
                });

                // The library.
                var view = Engine.Current.FindObjectOfType<SongLibraryView>()!;
                view.OpenLibrary();
                var libraryShot = Path.Combine(dir, "library.png");
                window.Run(window.Frames + 10, libraryShot);
                var sheet = RectOf(menu, "LibrarySheet");
                AssertInside(sheet, w, h, $"{shape}: the library");
                var rows = menu.GetComponentsInChildren<SongHolder>(false).Select(s => s.GetComponent<RectTransform>()!.screenRect).ToList();
                Assert.True(rows.Count >= 6, $"{shape}: {rows.Count} rows");
                var close = RectOf(menu, "CloseLibrary");
                AssertInside(close, w, h, $"{shape}: the library's close control");
                WithShot(libraryShot, image =>
                {
                    // The row is chosen by its position, so the order of the children in the
                    // hierarchy does not matter.
                    var first = rows.OrderBy(r => r.y).First();
                    AssertInside(first, w, h, $"{shape}: the first row");
                    Assert.True(WindowShot.Count(image, first, Bright) > 40, $"{shape}: the first row's title should be drawn");
                });
                // The sheet is closed first so that it does not lie over the run in the next
                // screenshot.
                view.CloseLibrary();

                // A run.
                Engine.Current.FindObjectOfType<DefaultSongStarter>()!.Play();
                GameManager.Instance!.playButton!.SetActive(false);
                // The run is started by direct calls, not clicks: the song is chosen first, the
                // play button hidden, and only then the game started.
                GameManager.Instance.StartGame();
                var runShot = Path.Combine(dir, "run.png");
                window.Run(window.Frames + 50, runShot);
                var score = GameManager.Instance.scoreText!.rectTransform.screenRect;
                var gems = GameManager.Instance.gemsText!.rectTransform.screenRect;
                AssertInside(score, w, h, $"{shape}: the score");
                AssertInside(gems, w, h, $"{shape}: the gem counter");
                Assert.True(Overlap(score, gems) < 1f, $"{shape}: the score and the gem counter overlap");
                WithShot(runShot, image =>
                {
                    Assert.True(WindowShot.Count(image, score, Bright) > 30, $"{shape}: the score should be drawn");
                    // The count starts a third of the way along y, so at 540x960 it covers y from
                    // 320 to 960. White text fails the limit on red and cannot pass for a glowing
                    // tile.
                    int cyan = WindowShot.Count(image, new Platform.Rect(0, h / 3f, w, h * 2f / 3f), c => c.b > 180 && c.g > 160 && c.r < 140);
                    Assert.True(cyan > 300, $"{shape}: the track's tiles should glow cyan: {cyan} pixels");
                });
            }
            finally
            {
                TestEngine.DeleteDir(dir);
            }
        }
    }
}
