using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>
/// The menu's dimmers in the real window: the library and the quit question darken what lies
/// behind them to every edge of the window, also where the menu is shrunk to clear a landscape
/// window's banner. The world's cameras are off over a white clear colour, so anything the dimmer
/// leaves uncovered shows white.
/// </summary>
public sealed class DimmerWindowTests
{
    private const int Strip = 12;

    private static bool Light(Color32 c) => c.r + c.g + c.b > 3 * 160;

    [WindowFact]
    public void The_library_and_the_quit_question_dim_the_scene_to_every_edge_of_the_window()
    {
        var failures = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1000, 560), (540, 960) })
        {
            // No banner fills, so the bottom edge shows too.
            using var owned = WindowShot.Open(w, h, o => o.Settings["ads.fill-rate"] = "0");
            var window = owned.Window;
            window.ClearColor = new Color32(255, 255, 255, 255);
            Glimmo.Tamba.Util.Seed(3);
            Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
            window.Run(window.Frames + 5);
            foreach (var cam in Engine.Current.FindObjectsOfType<Camera>())
            {
                cam.enabled = false;
            }
            var strips = new (string edge, Platform.Rect box)[]
            {
                // The menu shrinks about its top edge, so these three are where it fell short.
                // (Below the shade the menu draws behind its title.)
                ("left", new Platform.Rect(0, h * 0.35f, Strip, h * 0.65f - Strip)),
                ("right", new Platform.Rect(w - Strip, h * 0.35f, Strip, h * 0.65f - Strip)),
                ("bottom", new Platform.Rect(Strip, h - Strip, w - 2 * Strip, Strip)),
            };
            // The reference: with nothing open the white shows along these edges.
            var menu = WindowShot.Take(window, 5);
            foreach (var (edge, box) in strips)
            {
                int light = WindowShot.Count(menu, box, Light);
                Assert.True(light > box.width * box.height * 0.9f, $"{w}x{h}: the menu's {edge} edge should show the white behind it: {light} pixels");
            }

            var view = Engine.Current.FindObjectOfType<SongLibraryView>()!;
            view.OpenLibrary();
            Check("the library", WindowShot.Take(window, 10));
            view.CloseLibrary();
            WindowShot.Take(window, 10);
            GameObject.Find("QuitButton")!.GetComponent<Button>()!.onClick.Invoke();
            var quit = WindowShot.Take(window, 10);
            Assert.True(GameObject.Find("QuitPop") is not null, "the quit question should be open");
            Check("the quit question", quit);

            void Check(string what, Texture2D shot)
            {
                foreach (var (edge, box) in strips)
                {
                    int light = WindowShot.Count(shot, box, Light);
                    if (light > 0)
                    {
                        failures.Add($"{w}x{h} {what}: {light} undimmed pixels along the {edge} edge");
                    }
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [WindowFact]
    public void The_library_sheet_hides_the_menu_under_it()
    {
        var music = TestEngine.NewDataDir();
        try
        {
            // No music of one's own: the MY MUSIC list is empty, all sheet where the menu lies under it.
            using var owned = WindowShot.Open(540, 960, o => o.Settings["music-dir"] = music);
            var window = owned.Window;
            window.ClearColor = new Color32(255, 255, 255, 255);
            Glimmo.Tamba.Util.Seed(3);
            Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
            window.Run(window.Frames + 5);
            foreach (var cam in Engine.Current.FindObjectsOfType<Camera>())
            {
                cam.enabled = false;
            }
            Engine.Current.FindObjectOfType<SongLibraryView>()!.OpenLibrary();
            WindowShot.Take(window, 5);
            GameObject.Find("MyMusicTab")!.GetComponent<Button>()!.onClick.Invoke();
            var shot = WindowShot.Take(window, 10);
            var sheet = GameObject.Find("LibrarySheet")!.GetComponent<RectTransform>()!.screenRect;
            var tabs = GameObject.Find("MyMusicTab")!.GetComponent<RectTransform>()!.screenRect;
            // From below the tabs to above the footer, inside the rounded corners: the sheet's colour alone.
            var body = new Platform.Rect(sheet.x + 40, tabs.y + tabs.height + 20, sheet.width - 80, sheet.y + sheet.height - 80 - (tabs.y + tabs.height + 20));
            var first = shot.Pixels[(int)(body.y + body.height / 2) * shot.width + (int)(body.x + body.width / 2)];
            int other = WindowShot.Count(shot, body, c => Math.Abs(c.r - first.r) > 3 || Math.Abs(c.g - first.g) > 3 || Math.Abs(c.b - first.b) > 3);
            Assert.True(other == 0, $"{other} pixels of the sheet's body ({body}) differ from its colour {first}: the menu shows through");
        }
        finally
        {
            TestEngine.DeleteDir(music);
        }
    }
}
