/*
 * Exercises the settings screen, full screen and window placement in an actual window, comparing
 * the engine's view with screenshots and with what Raylib reports. The first test opens a new
 * window and data folder for each shape, checks the screen's layout, then goes to full screen and
 * back. The second opens four windows one after another on a single folder, and each must find
 * what the one before it stored, so the order of its blocks matters. Both open their windows
 * through one helper, and only the second test asks for the stored placement.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Raylib_cs;

namespace Hopbeat.Tests.Settings;

/// <summary>
/// The settings screen and full screen in the real window: the screen laid out at a portrait and a
/// landscape shape, the frame-time readout drawn, full screen filling the monitor and coming back,
/// and the window's size, place and full screen kept from one start to the next.
/// </summary>
public sealed class DesktopWindowTests
{
    /// <summary>
    /// A name added here is taken into both the bounds check and the comparison of pairs, and must
    /// belong to an active object with a RectTransform.
    /// </summary>
    private static readonly string[] Controls =
    {
        "MusicDown", "MusicValue", "MusicUp", "EffectsDown", "EffectsValue", "EffectsUp", "OffsetDown", "OffsetValue", "OffsetUp",
        "SyncButton", "OutputPrevious", "OutputValue", "OutputNext", "FrameCapPrevious", "FrameCapValue", "FrameCapNext",
        "FrameTimeSwitch", "BackButton", "Version",
    };

    /// <summary>
    /// The null-conditional calls turn a missing object and one without a RectTransform into the
    /// same null, so the one assertion reports both by name.
    /// </summary>
    private static Platform.Rect RectOf(string name)
    {
        var r = GameObject.Find(name)?.GetComponent<RectTransform>();
        Assert.True(r != null, $"no active '{name}'");
        return r!.screenRect;
    }

    /// <summary>
    /// The box is clipped to the picture, so a box partly outside counts only its visible part and
    /// one wholly outside gives 0. Edges are cut to whole pixels with the far one excluded: x -5.5
    /// with width 20 reads columns 0 to 13.
    /// </summary>
    private static int Count(Platform.Texture2D shot, Platform.Rect box, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)box.y); y < Math.Min(shot.height, (int)(box.y + box.height)); y++)
        {
            for (int x = Math.Max(0, (int)box.x); x < Math.Min(shot.width, (int)(box.x + box.width)); x++)
            {
                if (match(shot.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Bright(Color32 c) => c.r > 220 && c.g > 220 && c.b > 220;

    /// <summary>
    /// The folder has to outlive the window, since the placement test opens it four times; each
    /// test deletes it in its own finally. Restoring is left off by default so that the shape test
    /// gets the size it asks for.
    /// </summary>
    private static OwnedWindow Open(string dir, int w, int h, bool restore = false)
    {
        var options = new EngineOptions { DataDir = dir, LogToStdErr = false, Width = w, Height = h };
        if (restore)
        {
            options.Settings["window-restore"] = "1";
        }
        return new OwnedWindow(options, ownsDir: false);
    }

    /// <summary>From the start scene to the menu, then the settings screen, as the SETTINGS control goes.</summary>
    private static void ToSettings(WindowHost window)
    {
        Assert.True(GameLauncher.Boot(window.Engine, null));
        // The wait has a limit, so a game that never reaches the menu cannot hang the test.
        // Nothing is asserted when it runs out; the check on MusicDown at the end reports the
        // failure.
        for (int i = 0; i < 60 && Scenes.activeName != GameScenes.Game; i++)
        {
            window.Run(window.Frames + 5);
        }
        Scenes.LoadScene(SettingsScene.Name);
        // Finding MusicDown shows that the scene's controls have been built, which the request to
        // load it does not.
        for (int i = 0; i < 20 && GameObject.Find("MusicDown") is null; i++)
        {
            window.Run(window.Frames + 2);
        }
        Assert.NotNull(GameObject.Find("MusicDown"));
    }

    [WindowFact]
    public void The_settings_show_whole_at_two_shapes_and_full_screen_fills_the_monitor_and_comes_back()
    {
        foreach (var (w, h) in new[] { (540, 960), (960, 540) })
        {
            string dir = TestEngine.NewDataDir();
            try
            {
                string shape = $"{w}x{h}";
                using var owned = Open(dir, w, h);
                var window = owned.Window;
                // Set before the boot, so the readout and its switch should come up already on
                // without a click.
                window.Engine.Prefs.SetInt(Hopbeat.Settings.SettingsKeys.ShowFrameTime, 1);
                ToSettings(window);
                var shot = WindowShot.Take(window, window.Frames + 20);
                var rects = Controls.ToDictionary(n => n, RectOf);
                foreach (var (name, r) in rects)
                {
                    Assert.True(r.x >= -1 && r.y >= -1 && r.x + r.width <= w + 1 && r.y + r.height <= h + 1, $"{shape}: {name} leaves the window");
                }
                for (int i = 0; i < Controls.Length; i++)
                {
                    for (int j = i + 1; j < Controls.Length; j++)
                    {
                        var (a, b) = (rects[Controls[i]], rects[Controls[j]]);
                        float ox = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
                        float oy = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
                        // Controls may share an edge: only more than a pixel on both axes counts
                        // as an overlap. With ox 5 and oy 0.5 the pair passes.
                        Assert.False(ox > 1 && oy > 1, $"{shape}: {Controls[i]} and {Controls[j]} overlap");
                    }
                }
                // The frame-time switch is on (its knob teal), the readout is drawn in the corner, the version under BACK.
                var toggle = rects["FrameTimeSwitch"];
                Assert.True(Count(shot, toggle, c => WindowShot.Near(c, Palette.Teal, 40)) > toggle.width * toggle.height / 3, $"{shape}: the ON knob is not drawn");
                var readout = GameObject.Find("FrameTime")!.GetComponent<RectTransform>()!.screenRect;
                Assert.True(Count(shot, readout, Bright) > 30, $"{shape}: the frame time is not drawn");
                // Only the ending is compared, because the measured time in a live window differs
                // from run to run.
                Assert.EndsWith("fps", GameObject.Find("FrameTime")!.GetComponentInChildren<Text>()!.text);
                Assert.True(Count(shot, rects["Version"], c => c.r > 120 && c.b > 170) > 10, $"{shape}: the version is not drawn");
                Assert.Equal($"Hopbeat {GameVersion.Text}", GameObject.Find("Version")!.GetComponent<Text>()!.text);
                // The outputs are OpenAL's own list, the default one first and named on the screen.
                if (AudioSystem.Current.Outputs is { } outputs)
                {
                    // Reached only when the audio system has a list of outputs; otherwise these
                    // checks do not run.
                    var names = outputs.Names();
                    Assert.NotEmpty(names);
                    Assert.Equal(outputs.DefaultName, names[0]);
                    Assert.Equal($"DEFAULT ({outputs.DefaultName})", GameObject.Find("OutputValue")!.GetComponentInChildren<Text>()!.text);
                }

                // Full screen: the whole monitor, the column drawn in its middle, and back to the window's own size.
                int monitor = Raylib.GetCurrentMonitor();
                // The size is read before the switch, from the monitor the window is on at that
                // moment, and is what full screen must then match.
                int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
                window.ToggleFullScreen();
                var full = WindowShot.Take(window, window.Frames + 10);
                Assert.True(window.IsFullScreen);
                Assert.Equal((mw, mh), (full.width, full.height));
                Assert.Equal((mw, mh), (window.Engine.Screen.width, window.Engine.Screen.height));
                // Looked up again because the rectangles taken earlier belong to the windowed
                // layout. On a monitor 1920 wide the centre must fall between 958 and 962.
                var title = RectOf("Title");
                Assert.InRange(title.center.X, mw / 2f - 2, mw / 2f + 2);
                // The title's letters, across its band: some thousands of white pixels at this size.
                Assert.True(Count(full, title, Bright) > 2000, $"{shape}: the title is not drawn full screen ({Count(full, title, Bright)} white pixels)");
                Assert.True(Count(full, RectOf("BackButton"), c => WindowShot.Near(c, Palette.Accent, 40)) > 100, $"{shape}: BACK is not drawn full screen");
                window.ToggleFullScreen();
                window.Run(window.Frames + 5);
                Assert.False(window.IsFullScreen);
                // Raylib is asked directly, so this checks the window itself and not only the
                // engine's record of it.
                Assert.Equal((w, h), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            }
            finally
            {
                TestEngine.DeleteDir(dir);
            }
        }
    }

    [WindowFact]
    public void The_window_opens_where_and_as_it_was_and_a_place_on_no_monitor_comes_back_on_the_primary_one()
    {
        string dir = TestEngine.NewDataDir();
        try
        {
            using (var firstWindow = Open(dir, 540, 960, restore: true))
            {
                var first = firstWindow.Window;
                Raylib.SetWindowSize(600, 700);
                Raylib.SetWindowPosition(120, 60);
                // The frames run after the size and place are set. Both must be in the folder once
                // this block has disposed its window, as the next one starts from them.
                first.Run(5);
            }
            // The size asked for is still 540x960, so finding 600x700 shows that the stored size
            // won over the options.
            using (var secondWindow = Open(dir, 540, 960, restore: true))
            {
                var second = secondWindow.Window;
                second.Run(3);
                Assert.Equal((600, 700), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                var at = Raylib.GetWindowPosition();
                Assert.Equal((120, 60), ((int)at.X, (int)at.Y));
                // This window is closed while full screen. The third must open that way and still
                // know 600x700, so the monitor's size must not replace the stored window size.
                second.ToggleFullScreen();
                second.Run(3);
            }
            using (var thirdWindow = Open(dir, 540, 960, restore: true))
            {
                var third = thirdWindow.Window;
                third.Run(3);
                Assert.True(third.IsFullScreen, "the window did not open full screen as it closed");
                third.ToggleFullScreen();
                third.Run(3);
                // Out of full screen it is the window it was before.
                Assert.Equal((600, 700), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            }
            // As if the monitor the window was last on had been unplugged.
            var prefs = new PrefsFile(Path.Combine(dir, "prefs.json"));
            // The file is edited only after the third window is disposed, so nothing that window
            // writes on closing can replace these values. The stored size is left alone, which is
            // why 600x700 is expected again below.
            prefs.SetInt(WindowPlacement.XKey, 9000);
            prefs.SetInt(WindowPlacement.YKey, -7000);
            // With full screen off, the place and size read below are those of an ordinary window.
            prefs.SetInt(WindowPlacement.FullScreenKey, 0);
            prefs.Save();
            using (var fourthWindow = Open(dir, 540, 960, restore: true))
            {
                var fourth = fourthWindow.Window;
                fourth.Run(3);
                var at = Raylib.GetWindowPosition();
                int mw = Raylib.GetMonitorWidth(0), mh = Raylib.GetMonitorHeight(0);
                var m = Raylib.GetMonitorPosition(0);
                // The window must be centred on monitor 0, offset by that monitor's own origin.
                // For a 1920x1080 monitor at (0, 0) that is (660, 190).
                Assert.Equal(((int)m.X + (mw - 600) / 2, (int)m.Y + (mh - 700) / 2), ((int)at.X, (int)at.Y));
                Assert.Equal((600, 700), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
