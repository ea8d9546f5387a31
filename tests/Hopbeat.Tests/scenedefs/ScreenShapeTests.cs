/*
 * Boots the game's scenes at several window sizes, steps frames so each screen settles, and checks
 * where things end up. Most tests open one screen after another, gather the findings of
 * ScreenLayout as text, and assert once at the end, so one failure lists every problem found.
 * Others compare the order Tab visits the controls, or show the download notice with the focus on
 * each control in turn and measure what it covers. The checks read the current engine, event
 * system and window size from statics, so they must run while the rig that booted the scene is
 * still alive.
 */
using Glimmo.Tamba;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.Video;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.StoredVideos;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>
/// Every screen laid out at a tall, a square and three wide window shapes: each control a player
/// can press inside the window, clear of the others and of the bottom banner's place.
/// </summary>
public sealed class ScreenShapeTests
{
    /// <summary>
    /// Width first, then height. The first row is also the reference that the Tab order test
    /// compares the other rows with. 1280x720, 1920x1080 and 640x360 share one 16:9 shape, so they
    /// differ only in scale.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 }, { 800, 800 }, { 1000, 560 }, { 1280, 720 }, { 1920, 1080 }, { 640, 360 },
    };

    /// <summary>
    /// Passed to CutWords as a text that may end in an ellipsis. The match is on the whole text, so
    /// a label that adds even one character to this title is still reported.
    /// </summary>
    private const string LongTitle = "A very long title of a stored video that takes far more room than one line of its row can give it";

    /// <summary>
    /// Calls the button's handlers directly, with no raycast and no change of focus, so it would
    /// work even on a button that a panel covers. Callers step frames afterwards before they
    /// measure.
    /// </summary>
    private static void Press(string name) => GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_its_panels_and_a_run(int w, int h)
    {
        // The size is set in the engine's options, so the scene is laid out at this shape from its
        // first frame instead of being resized later.
        using var rig = new GameSceneRig(configure: o => (o.Width, o.Height) = (w, h));
        Assert.True(rig.Boot(GameScenes.Game));
        rig.T.Frames(5);
        var problems = ScreenLayout.Problems("the menu");
        problems.AddRange(ScreenLayout.CutWords("the menu", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the menu"));
        // Each panel is measured while open and then left before the next screen. ScreenLayout
        // skips a control whose centre is covered, so a panel left open would take the controls
        // beneath it out of the later checks.
        Press("QuitButton");
        rig.T.Frames(2);
        problems.AddRange(ScreenLayout.Problems("the quit question"));
        problems.AddRange(ScreenLayout.CutWords("the quit question", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the quit question"));
        Press("FirstButton");
        rig.T.Frames(2);
        Engine.Current.FindObjectOfType<SongLibraryView>()!.OpenLibrary();
        rig.T.Frames(5);
        problems.AddRange(ScreenLayout.Problems("the library"));
        problems.AddRange(ScreenLayout.CutWords("the library", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the library"));
        Engine.Current.FindObjectOfType<SongLibraryView>()!.CloseLibrary();
        rig.T.Frames(2);
        Press("CharactersButton");
        rig.T.Frames(5);
        problems.AddRange(ScreenLayout.Problems("the character screen"));
        problems.AddRange(ScreenLayout.CutWords("the character screen", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the character screen"));
        Press("BackButton");
        rig.T.Frames(5);

        Engine.Current.FindObjectOfType<DefaultSongStarter>()!.Play();
        rig.T.Frames(3);
        // The run is started by calls instead of by a press, so the play button is turned off by
        // hand. Were it still active, it would be measured as one of the run's controls.
        GameManager.Instance!.playButton!.SetActive(false);
        GameManager.Instance.StartGame();
        rig.T.Frames(30);
        problems.AddRange(ScreenLayout.Problems("a run"));
        problems.AddRange(ScreenLayout.CutWords("a run", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("a run"));
        Press("PauseButton");
        rig.T.Frames(2);
        problems.AddRange(ScreenLayout.Problems("the pause panel"));
        problems.AddRange(ScreenLayout.CutWords("the pause panel", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the pause panel"));
        Press("ResumeButton");
        rig.T.Frames(2);
        // The panel is switched on directly, without losing the run first, so this checks its
        // layout and not the way the game comes to show it.
        GameManager.Instance.revivePanel!.SetActive(true);
        rig.T.Frames(30);
        problems.AddRange(ScreenLayout.Problems("the revive panel"));
        problems.AddRange(ScreenLayout.CutWords("the revive panel", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the revive panel"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Tab_reads_the_menu_top_to_bottom_and_each_line_left_to_right(int w, int h)
    {
        using var rig = new GameSceneRig(configure: o => (o.Width, o.Height) = (w, h));
        Assert.True(rig.Boot(GameScenes.Game));
        rig.T.Frames(5);
        var order = global::Hopbeat.Navigation.KeyboardMenus.Reachable(EventSystem.current!).Select(s => s.gameObject.name);
        // The comparison is exact and in order: a control added, removed, renamed or moved in the
        // Tab order fails at every shape until this list follows.
        Assert.Equal(new[]
        {
            "CharactersButton", "GiftFace", "SpectrumButton", "SyncButton", "BounceButton", "LastSongCard", "LibraryButton", "VideoButton",
            "SoundButton", "MusicSwitch", "EffectsSwitch", "VideoBeatsSwitch", "SettingsButton", "PlayButton", "MoreGamesButton", "RateUsButton", "PrivacyButton",
        }, order);
    }

    /// <summary>
    /// These strings are the keys of the switch in TabOrder. A name with no case there lands in its
    /// default branch and opens the settings, so a new screen needs a case of its own.
    /// </summary>
    public static TheoryData<string> KeyScreens => new() { "the library", "the character screen", "settings", "sync", "the bounce start", "the ball choice" };

    [Theory]
    [MemberData(nameof(KeyScreens))]
    public void Tab_goes_through_a_screen_in_the_same_order_at_every_shape(string screen)
    {
        // The tall window's order is the reference: the same controls in the same order everywhere.
        var orders = new List<(string shape, List<string> order)>();
        foreach (var row in Shapes)
        {
            // A theory row is an array of objects, hence the casts.
            int w = (int)row[0], h = (int)row[1];
            orders.Add(($"{w}x{h}", TabOrder(screen, w, h)));
        }
        var (_, reference) = orders[0];
        // Guards against an empty pass: if no control were reachable, all the lists would be empty
        // and therefore equal.
        Assert.True(reference.Count >= 2, $"{screen}: {string.Join(", ", reference)}");
        foreach (var (shape, order) in orders.Skip(1))
        {
            Assert.True(reference.SequenceEqual(order), $"{screen} at {shape}: {string.Join(", ", order)}\nat {orders[0].shape}: {string.Join(", ", reference)}");
        }
    }

    /// <summary>
    /// Boots a fresh engine for every call, opens the named screen and returns the names of its
    /// controls in Tab order. Nothing carries over from one shape to the next.
    /// </summary>
    private static List<string> TabOrder(string screen, int w, int h)
    {
        // ToList runs the query at once. A lazy result would be walked by the caller only after
        // the using declaration had disposed the engine it reads from.
        List<string> Order() => global::Hopbeat.Navigation.KeyboardMenus.Reachable(EventSystem.current!).Select(s => s.gameObject.name).ToList();
        switch (screen)
        {
            case "the library":
            case "the character screen":
            {
                using var rig = new GameSceneRig(configure: o => (o.Width, o.Height) = (w, h));
                Assert.True(rig.Boot(GameScenes.Game));
                rig.T.Frames(5);
                if (screen == "the library")
                {
                    Engine.Current.FindObjectOfType<SongLibraryView>()!.OpenLibrary();
                }
                else
                {
                    Press("CharactersButton");
                }
                rig.T.Frames(5);
                return Order();
            }
            case "the bounce start":
            case "the ball choice":
            {
                using var rig = new global::Hopbeat.Tests.Bounce.BounceRig(configure: o => (o.Width, o.Height) = (w, h));
                rig.Load();
                rig.T.Frames(3);
                if (screen == "the ball choice")
                {
                    rig.Gm.CharacterSelectionOpen();
                    rig.T.Frames(3);
                }
                return Order();
            }
            // Takes "settings" and "sync", which are scenes of their own and need no game rig;
            // anything other than "sync" opens the settings.
            default:
            {
                using var t = new TestEngine(configure: o => (o.Width, o.Height) = (w, h));
                Assert.True(global::Hopbeat.GameLauncher.Boot(t.Engine, screen == "sync" ? CalibrationScene.Name : SettingsScene.Name));
                t.Frames(3);
                return Order();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_notice_hides_neither_the_titles_nor_the_control_with_the_focus(int w, int h)
    {
        using var rig = new GameSceneRig(configure: o => (o.Width, o.Height) = (w, h));
        Assert.True(rig.Boot(GameScenes.Game));
        rig.T.Frames(5);
        var notice = Engine.Current.FindObjectOfType<DownloadNotice>()!;
        var events = EventSystem.current!;
        var problems = new List<string>();
        // The menu, the focus on each of its controls in turn, then the library's.
        foreach (var control in Pressable())
        {
            // Pressable returned a finished list before the first notice was shown, so a notice
            // lying over a control cannot drop it from the loop.
            problems.AddRange(NoticeProblems("the menu", notice, new[] { "Title" }, control, () => rig.T.Frames(2)));
        }
        Engine.Current.FindObjectOfType<SongLibraryView>()!.OpenLibrary();
        rig.T.Frames(5);
        var header = new[] { "LibraryTitle", "CloseLibrary", "SongsTab", "MyMusicTab" };
        var inLibrary = Pressable();
        // Makes sure the loop below reaches controls inside the song rows. Without a row in the
        // list, it could pass having tried only the controls around them.
        Assert.Contains(inLibrary, c => c.GetComponentInParent<SongHolder>() != null);
        foreach (var control in inLibrary)
        {
            problems.AddRange(NoticeProblems("the library", notice, header, control, () => rig.T.Frames(2)));
        }
        // The focus moving under a notice already shown moves the notice.
        events.SetSelectedGameObject(GameObject.Find("CloseLibrary"));
        notice.Show(DownloadMessages.NoConnection);
        rig.T.Frames(2);
        var panel = notice.panel!.GetComponent<RectTransform>()!.screenRect;
        // The panel was measured with the focus on CloseLibrary. A control under that place is the
        // one that forces the notice to move once it takes the focus.
        var under = inLibrary.FirstOrDefault(c => Overlap(c.GetComponent<RectTransform>()!.screenRect, panel) >= 1f);
        // If nothing lay under the notice, moving the focus would prove nothing, so that case
        // fails instead of passing quietly.
        Assert.True(under != null, $"at {w}x{h} the notice should lie over some control of the library");
        events.SetSelectedGameObject(under);
        rig.T.Frames(2);
        // The null focus and the empty step make this call only measure. Selecting and showing
        // again would place the notice afresh and hide whether it moved by itself.
        problems.AddRange(NoticeProblems("the library, the focus moved", notice, header, null, () => { }));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_bounce_scene_notice_hides_neither_its_title_nor_the_control_with_the_focus(int w, int h)
    {
        using var rig = new global::Hopbeat.Tests.Bounce.BounceRig(configure: o => (o.Width, o.Height) = (w, h));
        rig.Load();
        rig.T.Frames(3);
        var notice = Engine.Current.FindObjectOfType<DownloadNotice>()!;
        var problems = new List<string>();
        foreach (var control in Pressable())
        {
            problems.AddRange(NoticeProblems("the bounce start", notice, new[] { "TitleText" }, control, () => rig.T.Frames(2)));
        }
        // The ball choice has other controls, so Pressable is asked again once it is open, and the
        // title to keep clear changes with it.
        rig.Gm.CharacterSelectionOpen();
        rig.T.Frames(3);
        foreach (var control in Pressable())
        {
            problems.AddRange(NoticeProblems("the ball choice", notice, new[] { "SelectionTitle" }, control, () => rig.T.Frames(2)));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // The controls a player can reach now (not under a panel).
    private static List<GameObject> Pressable()
    {
        var events = EventSystem.current!;
        // Same rule as ScreenLayout.Problems: a raycast at the control's centre must hit the
        // control or one of its children, such as a label on a button. One with a panel over its
        // centre is left out.
        return EngineObject.FindObjectsOfType<Selectable>()
            .Where(s => s.isActiveAndEnabled && s.IsInteractable() && events.RaycastAt(s.GetComponent<RectTransform>()!.screenRect.center) is { } hit
                && (hit == s.gameObject || hit.transform.IsChildOf(s.transform)))
            .Select(s => s.gameObject).ToList();
    }

    // With the focus on a control (or where it is), a three-line notice shown: it must stay above
    // the banner's place and hide neither the titles nor the focused control.
    private static List<string> NoticeProblems(string screen, DownloadNotice notice, string[] titles, GameObject? focus, Action frames)
    {
        var events = EventSystem.current!;
        if (focus != null)
        {
            // The focus is set before the notice is shown, so the notice can take its place with
            // that control in mind; the frames then let the layout settle before anything is
            // measured.
            events.SetSelectedGameObject(focus);
            notice.Show(DownloadMessages.NoConnection);
            frames();
        }
        var problems = new List<string>();
        int w = Screen.width, h = Screen.height;
        // Read back from the event system and not from the parameter, because with a null focus
        // the control already selected is the one to protect.
        var focused = events.currentSelectedGameObject;
        string at = $"{screen} at {w}x{h}, {focused?.name} focused";
        var card = notice.panel!.GetComponent<RectTransform>()!.screenRect;
        var banner = AdLayout.Banner(AdSize.Banner, AdPosition.Bottom, w, h);
        // Y grows downwards, so the banner's Top is the lowest the card may reach. With a Top of
        // 910, a card ending at 910.4 passes by the half pixel of slack, and one ending at 910.6
        // is reported.
        if (card.y < 0 || card.y + card.height > Math.Min(h, banner.Top) + 0.5f)
        {
            problems.Add($"{at}: the notice ({card.y:0}-{card.y + card.height:0}) leaves the room above the banner ({banner.Top:0})");
        }
        // A title that cannot be found throws, so a renamed object cannot pass as uncovered.
        // OfType drops a missing focus, and Distinct keeps a control that is both title and focus,
        // such as CloseLibrary, from being reported twice.
        var keep = titles.Select(n => GameObject.Find(n) ?? throw new Xunit.Sdk.XunitException($"no {n} on {screen}")).Append(focused).OfType<GameObject>().Distinct();
        foreach (var go in keep)
        {
            var r = go.GetComponent<RectTransform>()!.screenRect;
            if (Overlap(card, r) >= 1f)
            {
                problems.Add($"{at}: the notice ({card.y:0}-{card.y + card.height:0}) hides {go.name} ({r.y:0}-{r.y + r.height:0})");
            }
        }
        // Leaves no notice on the screen, so the next control starts from a hidden one.
        notice.Hide();
        return problems;
    }

    /// <summary>
    /// Shared area in square pixels; callers ignore less than 1, so edges that merely touch pass.
    /// Boxes of 100x50 at (0,0) and (90,40) share 10 by 10, giving 100.
    /// </summary>
    private static float Overlap(Platform.Rect a, Platform.Rect b)
    {
        float x = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
        float y = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
        // Both sides must be positive before they are multiplied: boxes 5 apart across and 4 apart
        // down would otherwise give -5 * -4 = 20, an overlap that isn't there.
        return x > 0 && y > 0 ? x * y : 0f;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_video_screen_and_its_panels(int w, int h)
    {
        // Declared before the rig, so it is disposed after it: the site outlives the screen that
        // uses it.
        using var site = new ImportSite();
        using var rig = new VideoScreenRig(site.Url, songPlayedOnce: 1, width: w, height: h, prepare: library =>
        {
            Store(library, "neon-drift", "Neon Drift", "0:24", "http://127.0.0.1:9/vi/neon-drift/mqdefault.jpg");
            // A stored title too long for its row is what makes the exemption for LongTitle in
            // CutWords necessary here.
            Store(library, "copper", LongTitle, "3:30",
                "http://127.0.0.1:9/vi/copper/mqdefault.jpg");
        });
        rig.T.Frames(3);
        // The title is no control, so it is named as an extra solid thing: it must exist, stay in
        // the window and off the banner's place, and no control may overlap it.
        var problems = ScreenLayout.Problems("MY VIDEOS", "Title");
        problems.AddRange(ScreenLayout.CutWords("MY VIDEOS", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("MY VIDEOS"));
        rig.Ui.DeleteTrack(rig.Cells[0].trackInfo!);
        rig.T.Frames(2);
        problems.AddRange(ScreenLayout.Problems("the delete question"));
        problems.AddRange(ScreenLayout.CutWords("the delete question", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the delete question"));
        // Takes the question back, so the search that follows is measured without that panel over
        // it.
        rig.Ui.CancelDelete();
        rig.Ui.searchText!.text = "video";
        rig.Ui.Search();
        rig.WaitForSearch();
        rig.T.Frames(3);
        problems.AddRange(ScreenLayout.Problems("the search results"));
        problems.AddRange(ScreenLayout.CutWords("the search results", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the search results"));
        rig.Click(rig.Cells.First(c => c.trackInfo!.url == "slow").gameObject);
        // Waits for both the import and its cancel button, so the checks see the panel while the
        // import is still going on.
        rig.RunUntil(() => rig.Ui.isImporting && VideoScreenRig.Shown(rig.Ui.cancelButton));
        problems.AddRange(ScreenLayout.Problems("an import"));
        problems.AddRange(ScreenLayout.CutWords("an import", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("an import"));
        rig.Ui.CancelImport();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_bounce_scene_and_its_panels(int w, int h)
    {
        using var rig = new global::Hopbeat.Tests.Bounce.BounceRig(configure: o => (o.Width, o.Height) = (w, h));
        rig.Load();
        rig.T.Frames(3);
        var problems = ScreenLayout.Problems("the bounce start", "TitleText");
        problems.AddRange(ScreenLayout.CutWords("the bounce start", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the bounce start"));
        rig.Gm.CharacterSelectionOpen();
        rig.T.Frames(3);
        problems.AddRange(ScreenLayout.Problems("the ball choice"));
        problems.AddRange(ScreenLayout.CutWords("the ball choice", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the ball choice"));
        // The choice is closed before the game over panel is switched on, so the two are not
        // measured on top of each other.
        rig.Gm.CharacterSelectionClose();
        rig.Gm.RevivePanel!.SetActive(true);
        rig.T.Frames(3);
        problems.AddRange(ScreenLayout.Problems("the bounce game over"));
        problems.AddRange(ScreenLayout.CutWords("the bounce game over", LongTitle));
        problems.AddRange(ScreenLayout.CrowdedWords("the bounce game over"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_sync_screen(int w, int h)
    {
        using var t = new TestEngine(configure: o => (o.Width, o.Height) = (w, h));
        Assert.True(global::Hopbeat.GameLauncher.Boot(t.Engine, CalibrationScene.Name));
        t.Frames(3);
        // Asserted at once, so a misplaced control ends the test before the texts are looked at.
        // TapPad and Title are named so that they are checked even if they are not found as
        // pressable controls.
        Assert.Empty(ScreenLayout.Problems("the sync screen", "TapPad", "Title"));
        // No text is exempt here: every word on this screen must fit its box.
        var cut = ScreenLayout.CutWords("the sync screen");
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_settings_and_the_spectrum(int w, int h)
    {
        var problems = new List<string>();
        foreach (var scene in new[] { SettingsScene.Name, SpectrumScene.Name })
        {
            // Disposed at the end of each pass, so the first scene's engine is gone before the
            // second one boots.
            using var t = new TestEngine(configure: o => (o.Width, o.Height) = (w, h));
            Assert.True(global::Hopbeat.GameLauncher.Boot(t.Engine, scene));
            t.Frames(3);
            problems.AddRange(ScreenLayout.Problems(scene));
            problems.AddRange(ScreenLayout.CutWords(scene));
            problems.AddRange(ScreenLayout.CrowdedWords(scene));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
