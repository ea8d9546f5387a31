/*
 * Drives the video search screen through VideoScreenRig and checks both what the player sees and
 * which requests reached a server. Most tests use a local VideoSite over copied samples, whose log
 * lines collect in _requests for Requests to count; others point the rig at a ResultsPageServer or
 * a dead address to get slow, odd or failing answers. Searches and thumbnails finish over several
 * frames, so a test acts, waits with WaitForSearch or WaitForThumbnails, and only then checks the
 * outcome.
 */
using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.ResultsPages;

namespace Hopbeat.Tests.Video;

/// <summary>The video search screen, headless, against the real video site and hand-made result servers.</summary>
public sealed class VideoScreenTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-screen-" + Guid.NewGuid().ToString("N"));
    private readonly string _videos;
    private readonly List<string> _requests = new();
    private readonly VideoSite _site;

    public VideoScreenTests()
    {
        _videos = Path.Combine(_top, "videos");
        Directory.CreateDirectory(_videos);
        foreach (var f in Directory.EnumerateFiles(VideoSiteTests.Samples))
        {
            File.Copy(f, Path.Combine(_videos, Path.GetFileName(f)));
        }
        _site = new VideoSite(_videos, Path.Combine(_top, "thumbs"), log: line =>
        {
            // The site may log while the test is counting, and a List does not stand concurrent
            // use, so the writer here and the reader in Requests take the same lock.
            lock (_requests)
            {
                _requests.Add(line);
            }
        }).Start();
    }

    public void Dispose()
    {
        // The site goes first because it works on the folders deleted next.
        _site.Dispose();
        Directory.Delete(_top, true);
    }

    /// <summary>
    /// Counts log lines containing the part, from the start of the test and not since the last
    /// call. A part such as "/vi/bad/" keeps its closing slash so that a longer id with the same
    /// beginning would not match.
    /// </summary>
    private int Requests(string part)
    {
        lock (_requests)
        {
            return _requests.Count(l => l.Contains(part, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Reads the text on the cells, which can differ from the record behind them: "&amp;" on the
    /// cell stands as "&amp;amp;" in trackInfo.
    /// </summary>
    private static string[] Titles(VideoScreenRig rig) => rig.Cells.Select(c => c.title!.text).ToArray();

    [Fact]
    public void Return_with_an_empty_field_does_nothing_and_with_text_lists_the_results_with_their_thumbnails()
    {
        using var rig = new VideoScreenRig(_site.BaseUrl, songPlayedOnce: 1);
        Assert.True(rig.Ui.isHomePage);
        rig.T.Script.Tap(KeyCode.Return).Idle(3);
        // Frames run until the scripted key press has been played out, so the checks below see its
        // effect.
        rig.T.RunUntil(() => rig.T.Script.Pending == 0, 20);
        Assert.False(rig.Ui.isSearching);
        Assert.False(VideoScreenRig.Shown(rig.Parts.overlay));
        // The screen's state alone could miss a search that began and ended quickly; the site's
        // log shows that none was sent.
        Assert.Equal(0, Requests("/results"));

        rig.TypeAndReturn("orchard");
        // TypeAndReturn comes back once the keys are played, without waiting for the answer, so
        // the running state can be checked before WaitForSearch.
        Assert.True(rig.Ui.isSearching);
        Assert.True(VideoScreenRig.Shown(rig.Parts.overlay));
        Assert.Equal("Searching...", rig.Parts.overlayText.text);
        rig.WaitForSearch();

        Assert.False(rig.Ui.isHomePage);
        Assert.False(VideoScreenRig.Shown(rig.Parts.overlay));
        // The overlay is hidden by now but keeps its last text, which shows that the search ran to
        // its normal end.
        Assert.Equal("Done.", rig.Parts.overlayText.text);
        Assert.Equal(new[] { "Glass Orchard & the Paper Kites", "Velvet Lanterns - slow hop mix" }, Titles(rig));
        Assert.Equal("Glass Orchard &amp; the Paper Kites", rig.Cells[0].trackInfo!.title); // the record keeps the page's text
        Assert.Equal(new[] { "0:24", "0:24" }, rig.Cells.Select(c => c.length!.text));
        Assert.Equal("glass-orchard", rig.Cells[0].trackInfo!.url);
        // The delete controls belong to stored videos, so search results must not show them.
        Assert.All(rig.Cells, c => Assert.False(VideoScreenRig.Shown(c.deleteBtn)));
        Assert.Equal(1, Requests("/results?search_query=orchard&page=1"));

        // The search ends when the cells exist, while their pictures may still be on the way, so
        // they need a wait of their own.
        rig.WaitForThumbnails(c => c.thumbnailSettled);
        Assert.All(rig.Cells, c =>
        {
            Assert.True(c.hasThumbnail);
            // thumbFile is the texture fetched for the cell; its size shows that a real picture
            // was decoded.
            Assert.Equal((320, 180), (c.thumbFile!.width, c.thumbFile.height));
        });
        // Shown, not stored: nothing is written until a video is imported.
        Assert.False(Directory.Exists(rig.Library));
    }

    [Fact]
    public void The_window_keeps_drawing_while_a_slow_site_answers_and_a_second_search_meanwhile_is_ignored()
    {
        using var slow = new ResultsPageServer(p =>
        {
            // The sleep holds up only the server's answer. The frame loop must go on meanwhile,
            // and that is what the test measures.
            Thread.Sleep(600);
            return p == 1 ? HttpReply.Html(Page(Entry("one", "One", "1:00"), Entry("two", "Two", "2:00"))) : null;
        });
        using var rig = new VideoScreenRig("http://" + slow.Hosts.webHost, songPlayedOnce: 1);
        rig.TypeAndReturn("first");
        var seen = new List<string>();
        // The condition is called once per step, so it also serves as a probe that watches the
        // overlay and presses for a second search.
        int frames = rig.RunUntil(() =>
        {
            string shown = VideoScreenRig.Shown(rig.Parts.overlay) ? rig.Parts.overlayText.text : "(hidden)";
            // Only changes are recorded, so however many frames a text stays up, it adds one
            // entry.
            if (seen.Count == 0 || seen[^1] != shown)
            {
                seen.Add(shown);
            }
            // One entry in seen means the first text is still up, so the site has not answered
            // yet. Trying on each seventh frame, such as 7, 14 and 21, repeats the attempt at
            // several moments of the wait.
            if (seen.Count == 1 && rig.T.Engine.Time.frameCount % 7 == 0)
            {
                // Another search while the first one runs: the player presses Return again.
                rig.Parts.field.text = "second";
                rig.Ui.Search();
            }
            return !rig.Ui.isSearching;
        });
        // The exact list also shows that the overlay did not flicker or start again because of the
        // extra Search calls.
        Assert.Equal(new[] { "Searching...", "Building Youtube Page...", "(hidden)" }, seen);
        // 600 ms of waiting on the site at 60 frames a second: about 36 frames drawn meanwhile, where a
        // search that held up the frame loop would let one or two through.
        Assert.True(frames > 20, $"only {frames} frames ran during the search");
        Assert.Equal(new[] { "One", "Two" }, Titles(rig));
        lock (slow.Targets)
        {
            // Thumbnail requests may reach the same server, so only result pages are compared. A
            // search for "second" that got through would appear here as another entry.
            Assert.Equal(new[] { "/results?search_query=first&page=1" }, slow.Targets.Where(t => t.StartsWith("/results", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void No_results_and_a_failed_search_each_end_with_the_overlay_gone_and_a_word_to_the_player()
    {
        using (var rig = new VideoScreenRig(_site.BaseUrl, songPlayedOnce: 1))
        {
            rig.TypeAndReturn("nothing-like-this");
            rig.WaitForSearch();
            Assert.Empty(rig.Cells);
            // An empty result is still a results page; the screen does not fall back to the
            // library.
            Assert.False(rig.Ui.isHomePage);
            Assert.False(VideoScreenRig.Shown(rig.Parts.overlay));
            Assert.True(VideoScreenRig.Shown(rig.Parts.message.gameObject));
            Assert.Equal("No videos found", rig.Parts.message.text);
        }

        // The address is one where a connection is expected to fail, and the check for "connect"
        // in the message ties the failure to that cause.
        using (var rig = new VideoScreenRig("http://127.0.0.1:9", songPlayedOnce: 1))
        {
            int completions = 0;
            // A failed search must not raise OnSearchComplete, so this count has to stay at zero
            // although isSearching ends as usual.
            YouTubeSearchAndCollect.Instance!.OnSearchComplete += () => completions++;
            rig.TypeAndReturn("orchard");
            rig.WaitForSearch();
            Assert.False(VideoScreenRig.Shown(rig.Parts.overlay));
            Assert.StartsWith("Search failed: ", rig.Parts.message.text);
            Assert.Contains("connect", rig.Parts.message.text, StringComparison.OrdinalIgnoreCase);
            Assert.True(VideoScreenRig.Shown(rig.Parts.message.gameObject));
            Assert.Empty(YouTubeSearchAndCollect.Instance.videos);
            Assert.Equal(0, completions);

            // The screen is not stuck: another search starts (and fails the same way).
            rig.Ui.Search();
            Assert.True(rig.Ui.isSearching);
            rig.WaitForSearch();
            Assert.StartsWith("Search failed: ", rig.Parts.message.text);
        }
    }

    [Fact]
    public void Each_search_builds_the_page_once_and_the_hint_shows_once_on_a_cell_of_a_new_page_of_three()
    {
        // songPlayedOnce stays at its default of 0 here, which leaves the hint due; the other
        // tests pass 1 to keep it out of the way.
        using var rig = new VideoScreenRig(_site.BaseUrl);
        int completions = 0;
        YouTubeSearchAndCollect.Instance!.OnSearchComplete += () => completions++;

        // Two cells: no hint, nothing stored.
        rig.TypeAndReturn("orchard");
        rig.WaitForSearch();
        Assert.Equal(2, rig.Cells.Count);
        // The hint is found by its position as the cell's fourth child, so reordering a cell's
        // children breaks these checks.
        Assert.All(rig.Cells, c => Assert.False(c.transform.GetChild(3).gameObject.activeSelf));
        // A page too small for the hint must not use it up: the preference stays 0 and the next
        // larger page can still show it.
        Assert.Equal(0, PrefsStore.GetInt("SongPlayedOnce", 0));

        // Three or more (every sample's description has "the" or a title "a"... here: a letter all share).
        var old = rig.Cells.ToList();
        rig.Parts.field.text = "e";
        rig.Ui.Search();
        rig.WaitForSearch();
        Assert.Equal(5, rig.Cells.Count);
        // The list still holds the references, so this equality is true only because the platform
        // compares a destroyed object as null.
        Assert.All(old, c => Assert.True(c == null, "the old page's cells are gone"));
        // A cell left in the container but dropped from the list would make the child count larger
        // than Cells.
        Assert.Equal(rig.Cells.Count, rig.Parts.cells.childCount);
        var hinted = rig.Cells.Where(c => c.transform.GetChild(3).gameObject.activeSelf).ToList();
        Assert.Equal(new[] { rig.Cells[0] }, hinted);
        // Showing the hint stores 1, and that value keeps the next page from showing it.
        Assert.Equal(1, PrefsStore.GetInt("SongPlayedOnce", 0));

        // The field still holds "e", so the same five cells come back, and only the stored
        // preference differs from the search before.
        rig.Ui.Search();
        rig.WaitForSearch();
        Assert.Equal(5, rig.Cells.Count);
        Assert.DoesNotContain(rig.Cells, c => c.transform.GetChild(3).gameObject.activeSelf);
        // Three searches give three completions; a handler attached again on each search would
        // push the count higher.
        Assert.Equal(3, completions);
    }

    /// <summary>
    /// Writes a video folder as the library keeps it. Leaving png null omits the saved picture, and
    /// complete: false omits the video file, which makes the folder unfinished. The video is the
    /// same sample whatever the id, and File.Copy throws if a complete video is stored twice under
    /// one id.
    /// </summary>
    private static void Store(string library, string id, string title, string length, string thumbnailUrl, byte[]? png = null, bool complete = true)
    {
        string folder = Path.Combine(library, id);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Title"), title);
        File.WriteAllText(Path.Combine(folder, "Length"), length);
        File.WriteAllText(Path.Combine(folder, "ThumbnailUrl"), thumbnailUrl);
        if (png != null)
        {
            File.WriteAllBytes(Path.Combine(folder, "Thumbnail.png"), png);
        }
        if (complete)
        {
            File.Copy(Path.Combine(VideoSiteTests.Samples, "neon-drift.mp4"), Path.Combine(folder, "videoFile.mp4"));
        }
    }

    [Fact]
    public void The_library_page_lists_stored_videos_with_delete_controls_and_saved_thumbnails_without_a_request()
    {
        byte[] png = Texture2D.Solid(32, 18, new Color32(10, 200, 30, 255)).EncodeToPNG();
        string thumbs = _site.BaseUrl + "vi/";
        // The rig runs prepare before it loads the screen, so the library is already filled when
        // the first page is built.
        using var rig = new VideoScreenRig(_site.BaseUrl, songPlayedOnce: 1, prepare: library =>
        {
            // The four folders differ in one respect each: a good saved picture, no saved picture,
            // no video file, and a picture file of three bytes that does not decode.
            Store(library, "neon-drift", "Neon Drift", "0:24", thumbs + "neon-drift/mqdefault.jpg", png);
            Store(library, "copper-skyline", "Copper Skyline", "0:24", thumbs + "copper-skyline/mqdefault.jpg");
            Store(library, "unfinished", "Half there", "1:00", thumbs + "unfinished/mqdefault.jpg", png, complete: false);
            Store(library, "bad", "Bad picture", "0:10", thumbs + "bad/mqdefault.jpg", new byte[] { 1, 2, 3 });
        });
        Assert.True(rig.Ui.isHomePage);
        // Sorting the titles keeps the test free of the order in which the folders are listed.
        Assert.Equal(new[] { "Bad picture", "Copper Skyline", "Neon Drift" }, Titles(rig).Order());
        // Opening the screen was enough to remove the unfinished folder.
        Assert.False(Directory.Exists(Path.Combine(rig.Library, "unfinished")));
        Assert.All(rig.Cells, c => Assert.True(VideoScreenRig.Shown(c.deleteBtn)));
        rig.WaitForThumbnails(c => c.thumbnailSettled);

        var neon = rig.Cells.Single(c => c.trackInfo!.url == "neon-drift");
        Assert.True(neon.hasThumbnail);
        // thumbFile is filled only by a download, so null together with hasThumbnail means that
        // the saved picture was used, and the request count below confirms it.
        Assert.Null(neon.thumbFile);
        Assert.Equal(0, Requests("/vi/neon-drift/"));
        var copper = rig.Cells.Single(c => c.trackInfo!.url == "copper-skyline");
        Assert.NotNull(copper.thumbFile);
        Assert.Equal(1, Requests("/vi/copper-skyline/"));
        // A saved picture that does not decode is fetched again (here the site has no such video: a placeholder).
        var bad = rig.Cells.Single(c => c.trackInfo!.url == "bad");
        Assert.False(bad.hasThumbnail);
        Assert.Same(Hopbeat.SceneDefs.VideoSearchScene.ThumbnailPlaceholder, bad.thumbnail!.sprite);
        Assert.Equal(1, Requests("/vi/bad/"));

        // Deleting asks first: KEEP keeps the video; DELETE goes back to the library page without
        // it, and the library folder stays.
        rig.Delete(neon, keep: true);
        Assert.True(Directory.Exists(Path.Combine(rig.Library, "neon-drift")));
        // KEEP must leave the page as it was; the same neon cell is used again for the real delete
        // below.
        Assert.Equal(3, rig.Cells.Count);
        rig.Delete(neon);
        Assert.Equal(new[] { "Bad picture", "Copper Skyline" }, Titles(rig).Order());
        Assert.False(Directory.Exists(Path.Combine(rig.Library, "neon-drift")));
        Assert.True(rig.Ui.isHomePage);

        // After a search, the library control brings the stored videos back.
        rig.TypeAndReturn("pier");
        rig.WaitForSearch();
        Assert.Equal(new[] { "Tidepool Circuit (live at the pier)" }, Titles(rig));
        rig.Click(rig.Parts.libraryButton.gameObject);
        rig.T.Frames(1);
        Assert.True(rig.Ui.isHomePage);
        // Three videos were listed and one was deleted, so two come back, which shows that the
        // page reflects the folder and not an earlier list.
        Assert.Equal(2, rig.Cells.Count);
    }

    [Fact]
    public void A_stored_video_whose_thumbnail_address_has_gone_stale_asks_the_site_of_today()
    {
        // Stored while the built-in site listened on another port.
        using var rig = new VideoScreenRig(_site.BaseUrl, songPlayedOnce: 1, prepare: library =>
            StoredVideos.Store(library, "neon-drift", "Neon Drift", "0:24", "http://127.0.0.1:9/vi/neon-drift/mqdefault.jpg"));
        rig.WaitForThumbnails(c => c.thumbnailSettled);
        var cell = Assert.Single(rig.Cells);
        Assert.True(cell.hasThumbnail);
        // The stored address names a different port, yet the request arrived at this site under
        // the same path, so the saved host was not relied on.
        Assert.Equal(1, Requests("/vi/neon-drift/"));
    }

    [Fact]
    public void A_thumbnail_that_fails_keeps_the_placeholder_and_is_never_saved()
    {
        // Built once here and served below as a valid but oversized picture.
        byte[] huge;
        {
            // A real PNG whose header says 4000 x 3000: over the budget, refused before decoding.
            var big = new Texture2D(4000, 3000);
            huge = big.EncodeToPNG();
        }
        using var server = new ResultsPageServer(p => p == 1 ? HttpReply.Html(Page(
            Entry("missing", "Missing picture", "1:00"),
            Entry("garbage", "Not a picture", "1:00"),
            Entry("huge", "Too large", "1:00"))) : null);
        string host = server.Hosts.webHost;
        using var rig = new VideoScreenRig("http://" + host, songPlayedOnce: 1);
        // Thumbnails from a host of their own that answers each differently.
        var served = new Dictionary<string, HttpReply>
        {
            ["/vi/garbage/mqdefault.jpg"] = new HttpReply(200, "image/jpeg", new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 1, 2, 3 }),
            ["/vi/huge/mqdefault.jpg"] = new HttpReply(200, "image/png", huge),
        };
        // The root is an empty folder, so answers for thumbnails come from the routes alone.
        var thumbRoot = Path.Combine(_top, "empty");
        Directory.CreateDirectory(thumbRoot);
        // "missing" has no entry in served and gets a 404, while the other two get a 200 whose
        // body is unusable. The three cells therefore fail in three different ways.
        using var thumbServer = new StaticFileServer(thumbRoot, log: _ => { }, routes: t => served.TryGetValue(t, out var r) ? r : HttpReply.NotFound()).Start();
        // Set after the rig is built but before the search, in time for the thumbnail addresses of
        // the new results.
        rig.T.Engine.Options.Settings["video-thumbnail-site"] = thumbServer.BaseUrl;

        rig.TypeAndReturn("x");
        rig.WaitForSearch();
        Assert.Equal(3, rig.Cells.Count);
        // thumbnailSettled turns true on failure as well; waiting for hasThumbnail would run into
        // the time limit here.
        rig.WaitForThumbnails(c => c.thumbnailSettled);
        Assert.All(rig.Cells, c =>
        {
            Assert.False(c.hasThumbnail);
            Assert.Null(c.thumbFile);
            Assert.Same(Hopbeat.SceneDefs.VideoSearchScene.ThumbnailPlaceholder, c.thumbnail!.sprite);
        });
        Assert.False(Directory.Exists(rig.Library));
    }

    [Fact]
    public void LoadPNG_gives_null_for_what_is_not_a_picture_file()
    {
        string dir = Path.Combine(_top, "png");
        Directory.CreateDirectory(dir);
        string good = Path.Combine(dir, "good.png");
        File.WriteAllBytes(good, Texture2D.Solid(4, 3, new Color32(1, 2, 3, 255)).EncodeToPNG());
        string garbage = Path.Combine(dir, "garbage.png");
        File.WriteAllText(garbage, "not a picture");
        string empty = Path.Combine(dir, "empty.png");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        string fifo = Path.Combine(dir, "fifo.png");
        // Opening a named pipe for reading blocks until something writes to it, so LoadPNG has to
        // turn it away without waiting, or this test would hang. The mkfifo command ties the test
        // to Unix-like systems.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // A folder whose name ends like a picture shows that the extension alone is not enough.
        string folder = Path.Combine(dir, "folder.png");
        Directory.CreateDirectory(folder);

        // The good file is the control: without it, a LoadPNG that returned null for everything
        // would pass. Unequal sides, 4 by 3, also catch width and height being swapped.
        Assert.Equal((4, 3), (YouTubeCell.LoadPNG(good)!.width, YouTubeCell.LoadPNG(good)!.height));
        foreach (var path in new[] { garbage, empty, fifo, folder, Path.Combine(dir, "absent.png") })
        {
            Assert.Null(YouTubeCell.LoadPNG(path));
        }
    }
}
