/*
 * Runs the search screen and the game's menu against a real VideoSite over copied samples, and
 * checks the typed sample query, the guide markers and the way between the scenes. The typing
 * tests use a VideoScreenRig and count searches in the site's log; the menu tests use a
 * GameSceneRig, and some start a second rig on the same data folder to see what outlives a
 * restart. Typing goes at about seven frames a letter, and the frame counts in the tests follow
 * from that.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.SceneDefs;
using Hopbeat.Servers;
using Hopbeat.Tests.SceneDefs;
using Hopbeat.Video;

namespace Hopbeat.Tests.Video;

/// <summary>The way to the search screen and back, its guide marker, and the first-visit typing.</summary>
public sealed class VideoGuideTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, as the test class is created anew for each one; the Guid keeps
    /// parallel runs apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hopbeat-guides-" + Guid.NewGuid().ToString("N"));
    private readonly VideoSite _site;
    /// <summary>
    /// Filled by the site's log callback, which may come from another thread, so both the callback
    /// and Searches take the lock on it.
    /// </summary>
    private readonly List<string> _requests = new();

    public VideoGuideTests()
    {
        Directory.CreateDirectory(_root);
        // The site works on copies, with its thumbnail folder beside them, so the shared samples
        // stay as they are.
        foreach (var f in Directory.EnumerateFiles(VideoSiteTests.Samples))
        {
            File.Copy(f, Path.Combine(_root, Path.GetFileName(f)));
        }
        _site = new VideoSite(_root, Path.Combine(_root, "thumbs"), log: line =>
        {
            lock (_requests)
            {
                _requests.Add(line);
            }
        }).Start();
    }

    public void Dispose()
    {
        _site.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Takes a copy under the lock, so a test can count and index the result while the site goes on
    /// logging.
    /// </summary>
    private string[] Searches()
    {
        lock (_requests)
        {
            return _requests.Where(l => l.Contains("/results?", StringComparison.Ordinal)).ToArray();
        }
    }

    [Fact]
    public void The_first_visit_types_the_sample_query_letter_by_letter_and_searches_for_it()
    {
        using var rig = new VideoScreenRig(_site.BaseUrl, typing: true);
        var field = rig.Parts.field;
        // The rig ran two frames: the first letter is in.
        Assert.Equal("O", field.text);
        // One letter per pause (0.1 s, six frames) and one frame more.
        rig.T.Frames(7 * 6);
        // 42 frames bring six more letters, 1 + 42 / 7 = 7, with one letter of leeway either way.
        Assert.InRange(field.text.Length, 6, 8);
        // The field's text is the expected prefix and the sample the whole. An empty text would
        // pass too, which the range above rules out.
        Assert.StartsWith(field.text, AutoTyping.SampleQuery);
        Assert.Empty(Searches());

        // The query holds at least the 29 characters seen in the request below, about 29 * 7 = 203
        // frames, so 600 leaves ample room.
        Assert.True(rig.T.RunUntil(() => rig.Parts.typing.finished, 600), "the typing never finished");
        Assert.Equal(AutoTyping.SampleQuery, field.text);
        rig.WaitForSearch();
        Assert.Equal(new[] { "Glass Orchard & the Paper Kites" }, rig.Cells.Select(c => c.title!.text));
        Assert.Single(Searches());
        // Spaces go out as %20, not as a plus sign.
        Assert.Contains("search_query=OrchardSessions%20Glass%20Orchard", Searches()[0]);
    }

    [Fact]
    public void The_sample_is_typed_only_once_an_ad_that_came_with_the_visit_has_gone()
    {
        Platform.Ads.InterstitialAd? ad = null;
        // The settings have the ad filled at once and closable without a wait. beforeScreen runs
        // ahead of the screen, so the ad is already showing when the visit begins.
        using var rig = new VideoScreenRig(_site.BaseUrl, typing: true, settings: new() { ["ads.force"] = "fill", ["ads.instant"] = "1", ["ads.interstitial.close-delay"] = "0" },
            beforeScreen: t =>
            {
                ad = new Platform.Ads.InterstitialAd("unit/int");
                ad.LoadAd(new Platform.Ads.AdRequest());
                t.Host.Step();
                ad.Show();
            });
        var overlay = Platform.Ads.HouseAds.For(rig.T.Engine).Overlay;
        Assert.NotNull(overlay);
        // 120 frames would be about 17 letters, so an empty field means that the typing is held
        // back, not just slow.
        rig.T.Frames(120);
        Assert.Equal("", rig.Parts.field.text);
        Assert.False(rig.Parts.typing.finished);
        Assert.Empty(Searches());

        Assert.True(overlay!.Press(Platform.Ads.AdControl.Close));
        rig.T.Frames(2);
        Assert.True(rig.T.RunUntil(() => rig.Parts.typing.finished, 600), "the typing never finished");
        Assert.Equal(AutoTyping.SampleQuery, rig.Parts.field.text);
        rig.WaitForSearch();
        Assert.Single(Searches());
    }

    [Fact]
    public void A_query_the_player_searched_for_comes_back_on_the_next_visit_and_no_sample_replaces_it()
    {
        using var rig = new VideoScreenRig(_site.BaseUrl, typing: true);
        // After three frames the sample has begun, so the player's query has to take over from a
        // field already in use.
        rig.T.Frames(3);
        rig.TypeAndReturn("Paper Kites");
        rig.WaitForSearch();
        Assert.Single(Searches());
        Assert.True(Searches()[0].Contains("search_query=Paper%20Kites", StringComparison.Ordinal), Searches()[0]);

        // 300 frames outlast the 203 or so that the sample needs, so typing that wrongly started
        // again would show in the field or as a second search.
        rig.Revisit();
        rig.T.Frames(300);
        Assert.True(rig.Parts.typing.finished);
        Assert.Equal("Paper Kites", rig.Parts.field.text);
        // The sample was neither typed nor searched for.
        Assert.Single(Searches());
        Assert.False(rig.Ui.isSearching);
    }

    [Fact]
    public void Once_the_hint_has_shown_the_field_waits_empty_under_its_placeholder()
    {
        // With a song already played, the typing counts as finished without having put in a
        // letter.
        using var rig = new VideoScreenRig(_site.BaseUrl, typing: true, songPlayedOnce: 1);
        rig.T.Frames(300);
        Assert.True(rig.Parts.typing.finished);
        Assert.Equal("", rig.Parts.field.text);
        Assert.True(rig.Parts.field.placeholder!.enabled);
        Assert.Equal(AutoTyping.Placeholder, ((Platform.UI.Text)rig.Parts.field.placeholder).text);
        Assert.Empty(Searches());
        Assert.False(rig.Ui.isSearching);
    }

    [Fact]
    public void Typing_stops_when_the_player_takes_the_field()
    {
        using var rig = new VideoScreenRig(_site.BaseUrl, typing: true);
        // 28 frames, about four letters: far enough to have text in the field, well short of the
        // whole query.
        rig.T.Frames(7 * 4);
        Assert.NotEqual("", rig.Parts.field.text);
        // The half-typed sample is not the player's: it goes when they click into the field.
        rig.Click(rig.Parts.field.gameObject);
        Assert.Equal("", rig.Parts.field.text);
        // Time for 40 more letters, so typing that had only paused at the click would be seen.
        rig.T.Frames(7 * 40);
        Assert.Equal("", rig.Parts.field.text);
        Assert.True(rig.Parts.typing.finished);
        Assert.Empty(Searches());

        // The player's own search, typed into the field as they found it.
        rig.TypeAndReturn("pier");
        rig.WaitForSearch();
        Assert.Equal(new[] { "Tidepool Circuit (live at the pier)" }, rig.Cells.Select(c => c.title!.text));
    }

    [Fact]
    public void The_menus_video_control_opens_the_screen_once_retires_its_marker_and_the_back_control_returns()
    {
        // The test makes the folder itself and hands it to both rigs, so the second starts from
        // what the first saved. It is deleted only after both are disposed, even when a check
        // fails.
        var dir = TestEngine.NewDataDir();
        try
        {
            using (var rig = new GameSceneRig(dir, o => o.Settings["video-site"] = _site.BaseUrl))
            {
                Assert.True(rig.Boot(GameScenes.Game));
                rig.T.Frames(3);
                Assert.True(GameSceneRig.Named("YTGuide").activeInHierarchy);
                Assert.True(GameSceneRig.Named("LibGuide").activeInHierarchy);

                rig.Click("VideoButton");
                rig.T.Frames(2);
                Assert.Equal(GameScenes.VideoSearch, Scenes.activeName);
                // VideoSearch sits at index 2 of the build list; other tests tell by this number
                // that the screen is still open.
                Assert.Equal(2, Scenes.activeIndex);
                // The key is stored on the way out of the menu, before the player has come back.
                Assert.Equal(1, PrefsStore.GetInt("YTGuideFirstTime", 0));
                Assert.NotNull(YouTubeUI.Instance);

                rig.Click("BackButton");
                rig.T.Frames(3);
                Assert.Equal(GameScenes.Game, Scenes.activeName);
                // Null from Find stands for a hidden marker here, where Named above was used to
                // get the object itself.
                Assert.Null(GameObject.Find("YTGuide"));
                // Written out by hand, so that the next rig finds the key on disk.
                rig.T.Engine.Prefs.Save();
            }
            // After a restart the marker stays retired.
            using (var rig = new GameSceneRig(dir, o => o.Settings["video-site"] = _site.BaseUrl))
            {
                Assert.True(rig.Boot(GameScenes.Game));
                rig.T.Frames(3);
                Assert.Null(GameObject.Find("YTGuide"));
                Assert.True(GameSceneRig.Named("LibGuide").activeInHierarchy);
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void The_welcome_gift_turns_the_guide_to_the_library_for_three_seconds_and_the_captions_stay_whatever_the_markers_do()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            using (var rig = new GameSceneRig(dir, o => o.Settings["video-site"] = _site.BaseUrl))
            {
                Assert.True(rig.Boot(GameScenes.Game));
                rig.T.Frames(3);
                Assert.True(GameSceneRig.Named("YTGuide").activeInHierarchy);
                // A new player finds the welcome gift waiting; taking it starts the guide.
                rig.Click("GiftFace");
                // Checked with no frame in between: the click itself hides this marker, and only
                // the other one waits for its time.
                Assert.Null(GameObject.Find("YTGuide"));
                Assert.True(GameSceneRig.Named("LibGuide").activeInHierarchy);
                // 150 frames, then 40 more: the marker is seen on at 2.5 s and off by 190 frames,
                // on either side of the 180 that make three seconds.
                rig.T.Frames(60 * 3 - 30);
                Assert.True(GameSceneRig.Named("LibGuide").activeInHierarchy);
                rig.T.Frames(40);
                Assert.Null(GameObject.Find("LibGuide"));
                Assert.Equal(1, PrefsStore.GetInt("FirstTime", 0));
                Assert.True(GameSceneRig.Named("LibraryCaption").activeInHierarchy);
                Assert.True(GameSceneRig.Named("VideosCaption").activeInHierarchy);

                // Both controls used: the markers retire, the captions do not.
                rig.Click("LibraryButton");
                rig.Click("CloseLibrary");
                rig.Click("VideoButton");
                rig.T.Frames(2);
                rig.Click("BackButton");
                rig.T.Frames(3);
                rig.T.Engine.Prefs.Save();
            }
            // Two fresh starts on the same folder: the markers must stay away on each, not only on
            // the first after the save.
            for (int visit = 0; visit < 2; visit++)
            {
                using var rig = new GameSceneRig(dir, o => o.Settings["video-site"] = _site.BaseUrl);
                Assert.True(rig.Boot(GameScenes.Game));
                rig.T.Frames(3);
                Assert.Null(GameObject.Find("YTGuide"));
                Assert.Null(GameObject.Find("LibGuide"));
                Assert.Equal("tap to pick a song", GameSceneRig.Named("LibraryCaption").GetComponent<Platform.UI.Text>()!.text);
                Assert.Equal("songs from videos", GameSceneRig.Named("VideosCaption").GetComponent<Platform.UI.Text>()!.text);
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void PLAY_puts_both_first_run_markers_away_for_the_run()
    {
        using var rig = new GameSceneRig(configure: o => o.Settings["video-site"] = _site.BaseUrl);
        Assert.True(rig.Boot(GameScenes.Game));
        rig.T.Frames(3);
        Assert.True(GameSceneRig.Named("LibGuide").activeInHierarchy);
        rig.Click("PlayButton");
        // No frame has run since the click, so PLAY hides the markers at once and not through the
        // three-second wait.
        Assert.Null(GameObject.Find("LibGuide"));
        Assert.Null(GameObject.Find("YTGuide"));
        // Nothing is stored: the next visit to the menu shows them again until each control is used.
        Assert.Equal(0, PrefsStore.GetInt("LibGuideFirstTime", 0));
        Assert.Equal(0, PrefsStore.GetInt("YTGuideFirstTime", 0));
    }

    [Fact]
    public void Without_a_guide_manager_or_an_ad_manager_the_control_still_opens_the_screen()
    {
        using var t = new TestEngine(configure: o => o.Settings["video-site"] = _site.BaseUrl);
        LoadYoutubeScene? opener = null;
        // A cut-down list with an empty loading scene. VideoSearch keeps index 2, its place in the
        // game's own list.
        t.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Bare", () => opener = new GameObject("Opener").AddComponent<LoadYoutubeScene>()),
            new SceneDefinition(GameScenes.Loading, () => { }),
            new SceneDefinition(GameScenes.VideoSearch, VideoSearchScene.Build),
        });
        t.Engine.Scenes.LoadImmediate(0);
        t.Frames(1);
        // opener is set by the build callback, so it is null until the scene has been loaded.
        opener!.LoadScene();
        t.Frames(2);
        Assert.Equal(GameScenes.VideoSearch, Scenes.activeName);
        // The key is stored even with no marker or manager in the scene to retire.
        Assert.Equal(1, PrefsStore.GetInt("YTGuideFirstTime", 0));
    }
}
