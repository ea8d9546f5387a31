/*
 * Imports videos from an ImportSite that answers well or badly by the video's id, and checks what
 * is left on disk, in the preferences and on the screen. Screen builds the search screen; a test
 * then searches or uses folders stored beforehand, taps a cell and runs frames until the import
 * ends. A good import stores VideoPathToPlay and sets YT to 1, then scene 0 takes over from the
 * search screen, scene 2. The last class follows one import through the real scenes into a run.
 */
using Hopbeat.Audio;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Servers;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.StoredVideos;

namespace Hopbeat.Tests.Video;

/// <summary>Importing from the search screen: downloads that fail in each way, one that works, and stored videos played again.</summary>
public sealed class VideoImportTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, so its record of requests starts empty and a count of zero means
    /// something.
    /// </summary>
    private readonly ImportSite _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// prepare gets the library folder before the screen is built, so folders stored there show as
    /// cells at once. songPlayedOnce keeps the sample query from being typed. The thumbnail site is
    /// set once the rig stands, and so serves searches made after this returns.
    /// </summary>
    private VideoScreenRig Screen(Action<string>? prepare = null)
    {
        var rig = new VideoScreenRig(_site.Url, songPlayedOnce: 1, prepare: prepare);
        rig.T.Engine.Options.Settings["video-thumbnail-site"] = _site.Thumbnails.BaseUrl;
        return rig;
    }

    /// <summary>
    /// trackInfo.url holds the bare id. Single throws when no cell, or more than one, has it.
    /// </summary>
    private static YouTubeCell Cell(VideoScreenRig rig, string id) => rig.Cells.Single(c => c.trackInfo!.url == id);

    /// <summary>
    /// Counts the line logged at each hand-off, at error level, so that a second hand-off would
    /// show as 2.
    /// </summary>
    private static int HandOffs(VideoScreenRig rig) => rig.T.Lines(LogLevel.Error).Count(l => l == "OnConvertingFinish Take me to Menu");

    [Fact]
    public void Failed_downloads_leave_nothing_behind_and_the_next_import_is_handed_over_once_with_its_progress_shown()
    {
        using var rig = Screen();
        rig.Ui.searchText!.text = "video";
        rig.Ui.Search();
        rig.WaitForSearch();
        // Waits for settled, not for a picture: the site has pictures only for "slow" and
        // "neon-drift". The later check of Thumbnail.png needs the "slow" one to have come by
        // then.
        rig.WaitForThumbnails(c => c.thumbnailSettled);
        // Half a second makes the silent download fail soon, yet leaves "slow" alone, which sends
        // a piece every 120 ms.
        rig.T.Engine.FindObjectOfType<YouTubeLoader>()!.stallSeconds = 0.5f;
        // Far under the 50 GB that "big" announces, while the sample itself still fits.
        rig.T.Engine.FindObjectOfType<YouTubeLoader>()!.maxVideoBytes = 10L * 1024 * 1024;

        var lastMessage = new Dictionary<string, string>();
        // "junk" comes last on purpose: the check after the loop reads the message still on the
        // screen. All four run on one screen, so each also shows that the failure before it left
        // the import usable.
        foreach (var kind in new[] { "cut", "stall", "big", "junk" })
        {
            rig.Click(Cell(rig, kind).gameObject);
            Assert.True(rig.Ui.isImporting, kind);
            rig.RunUntil(() => !rig.Ui.isImporting);
            Assert.False(VideoScreenRig.Shown(rig.Parts.overlay), kind);
            Assert.StartsWith("Download failed: ", rig.Parts.message.text);
            lastMessage[kind] = rig.Parts.message.text;
            Assert.False(Directory.Exists(Path.Combine(rig.Library, kind)), $"{kind}: the unfinished folder is removed");
            // No hand-off took place: YT is unset and the search screen is still open.
            Assert.Equal(0, PrefsStore.GetInt("YT", 0));
            Assert.Equal(2, Scenes.activeIndex);
        }
        // On failure this lists the last message of each kind; "slow" has not run yet, so its
        // place is blank.
        Assert.True(rig.Parts.message.text.Contains("not a video"), string.Join(" / ", ImportSite.Kinds.Select(k => lastMessage.GetValueOrDefault(k))));
        Assert.Empty(VideoLibrary.Scan(rig.Library));
        Assert.Equal(0, HandOffs(rig));

        // A slow but sound download: the overlay counts up, then the hand-off.
        rig.Click(Cell(rig, "slow").gameObject);
        Assert.True(rig.Ui.isImporting, $"slow: {rig.Parts.message.text} / {EventSystem.current?.currentSelectedGameObject?.name}");
        var texts = new HashSet<string>();
        // The texts are gathered while waiting, since each is gone once the next replaces it; the
        // set counts a repeated one once.
        rig.RunUntil(() =>
        {
            if (VideoScreenRig.Shown(rig.Parts.overlay))
            {
                texts.Add(rig.Parts.overlayText.text);
            }
            return Scenes.activeIndex == 0;
        });
        Assert.Contains("Converting to audio...", texts);
        // The video comes in eight pieces 120 ms apart, so there are several steps to see; three
        // different percentages are enough to prove a rise without resting on timing.
        Assert.True(texts.Count(t => t.StartsWith("Converting to audio... ", StringComparison.Ordinal) && t.EndsWith('%')) >= 3,
            "the percentage rises: " + string.Join(" | ", texts));
        Assert.Equal(1, HandOffs(rig));
        string file = Path.Combine(rig.Library, "slow", "videoFile.mp4");
        Assert.Equal(file, PrefsStore.GetString("VideoPathToPlay", ""));
        Assert.Equal(1, PrefsStore.GetInt("YT", 0));
        // Compared byte for byte, so a lost or misplaced piece would show.
        Assert.Equal(File.ReadAllBytes(Path.Combine(VideoSiteTests.Samples, "neon-drift.mp4")), File.ReadAllBytes(file));
        Assert.Equal("Video slow", File.ReadAllText(Path.Combine(rig.Library, "slow", "Title")));
        Assert.Equal("0:24", File.ReadAllText(Path.Combine(rig.Library, "slow", "Length")));
        Assert.True(File.Exists(Path.Combine(rig.Library, "slow", "Thumbnail.png")), "the cell's thumbnail is kept with it");
        // The one entry in the library: neither a failed kind nor a temporary file is left beside
        // it.
        Assert.Equal(new[] { "slow" }, Directory.EnumerateFileSystemEntries(rig.Library).Select(Path.GetFileName));
        // Saved before the scene was asked for: a fresh read of the preferences file has them.
        Assert.Contains("VideoPathToPlay", File.ReadAllText(Path.Combine(rig.T.DataDir, "prefs.json")));
    }

    [Fact]
    public void Escape_or_the_overlay_control_cancels_a_running_import_and_nothing_of_it_stays()
    {
        using var rig = Screen();
        rig.Ui.searchText!.text = "video";
        rig.Ui.Search();
        rig.WaitForSearch();
        rig.WaitForThumbnails(c => c.thumbnailSettled);
        var loader = rig.T.Engine.FindObjectOfType<YouTubeLoader>()!;

        // Both ways out are tried on the same screen, so the second pass also shows that an import
        // can start again after a cancel.
        foreach (bool byKey in new[] { true, false })
        {
            rig.Click(Cell(rig, "slow").gameObject);
            // Progress above zero means that data has arrived, so the cancel comes in the middle
            // of the download.
            rig.RunUntil(() => loader.progress > 0f);
            var cancel = rig.Parts.overlay.transform.Find("CancelButton")!.gameObject;
            Assert.True(VideoScreenRig.Shown(cancel), "an import offers a way out");
            if (byKey)
            {
                // The key press is queued as scripted input and takes effect as frames run, so the
                // test steps until the script is empty.
                rig.T.Script.Tap(KeyCode.Escape).Idle(2);
                rig.T.RunUntil(() => rig.T.Script.Pending == 0, 20);
            }
            else
            {
                rig.Click(cancel);
            }
            rig.T.Frames(2);
            Assert.False(rig.Ui.isImporting);
            Assert.False(loader.isLoading);
            Assert.False(VideoScreenRig.Shown(rig.Parts.overlay));
            Assert.Equal(VideoMessages.Cancelled, rig.Parts.message.text);
            Assert.Equal(2, Scenes.activeIndex);
            // The rest of the slow answer would have taken about a second: nothing of it comes back.
            Assert.False(rig.T.RunUntil(() => HandOffs(rig) > 0 || VideoLibrary.Scan(rig.Library).Count > 0, TimeSpan.FromSeconds(2)),
                "the cancelled download still came back");
            // Looked at only after the two seconds above, so a late write that brought the folder
            // back would be caught.
            Assert.False(Directory.Exists(Path.Combine(rig.Library, "slow")), "the unfinished download is removed");
            Assert.Empty(VideoLibrary.Scan(rig.Library));
            Assert.Equal(0, HandOffs(rig));
            Assert.Equal(0, PrefsStore.GetInt("YT", 0));
        }

        // The screen is not stuck: the same video imports in full afterwards.
        rig.Click(Cell(rig, "slow").gameObject);
        rig.RunUntil(() => Scenes.activeIndex == 0);
        Assert.Equal(1, HandOffs(rig));
    }

    [Fact]
    public void A_stored_video_plays_again_without_a_request_from_either_page_and_an_audio_file_is_only_announced()
    {
        using var rig = Screen(library =>
        {
            Store(library, "neon-drift", "Neon Drift", "0:24", "http://127.0.0.1:9/vi/neon-drift/mqdefault.jpg");
            Store(library, "tune", "A tune", "1:00", "http://127.0.0.1:9/vi/tune/mqdefault.jpg", audioOnly: true);
        });
        var chosen = new List<AudioTrackInfo>();
        YouTubeUI.OnSelectTrack += t => chosen.Add(t);

        Assert.Equal(2, rig.Cells.Count);
        rig.Click(Cell(rig, "tune").gameObject);
        rig.T.Frames(5);
        var track = Assert.Single(chosen);
        Assert.Equal(Path.Combine(rig.Library, "tune") + "/audioFile.ogg", track.path);
        // time_ms carries the length as text, "1:00", and the artist is empty.
        Assert.Equal(("A tune", "", "1:00"), (track.title, track.artist, track.time_ms));
        Assert.False(rig.Ui.isImporting);
        // An audio file is announced and no more: no import, no YT flag and no change of scene.
        Assert.Equal(0, PrefsStore.GetInt("YT", 0));
        Assert.Equal(2, Scenes.activeIndex);

        // A search result that is already stored: no download either.
        rig.Ui.searchText!.text = "video";
        rig.Ui.Search();
        rig.WaitForSearch();
        // The sixth row lies below the fold: tapped as its click handler would be.
        Cell(rig, "neon-drift").OnClick();
        rig.RunUntil(() => Scenes.activeIndex == 0);
        // A download would show as a /watch request. The media of "neon-drift" comes from the
        // thumbnail site, which does not write to this record.
        Assert.Equal(0, _site.Count("/watch") + _site.Count("/media"));
        Assert.Equal(Path.Combine(rig.Library, "neon-drift", "videoFile.mp4"), PrefsStore.GetString("VideoPathToPlay", ""));
        Assert.Equal(1, PrefsStore.GetInt("YT", 0));
        Assert.Equal(2, chosen.Count); // the hand-off announces the track too
    }

    [Fact]
    public void Deleting_the_video_to_play_forgets_it_and_the_library_page_lists_newest_first()
    {
        using var rig = Screen(library =>
        {
            var old = Store(library, "old-one", "Old", "0:24", "http://127.0.0.1:9/vi/old-one/mqdefault.jpg");
            File.SetLastWriteTimeUtc(Path.Combine(old, "videoFile.mp4"), DateTime.UtcNow.AddDays(-2));
            Store(library, "new-one", "New", "0:24", "http://127.0.0.1:9/vi/new-one/mqdefault.jpg");
            // A missing text file reads as empty; the title falls back to the id.
            var bare = Store(library, "bare", "x", "0:10", "http://127.0.0.1:9/vi/bare/mqdefault.jpg");
            File.Delete(Path.Combine(bare, "Title"));
            File.SetLastWriteTimeUtc(Path.Combine(bare, "videoFile.mp4"), DateTime.UtcNow.AddDays(-1));
        });
        // By creation alone "bare", made last, would lead; its video file dated a day back puts it
        // behind "New".
        Assert.Equal(new[] { "New", "bare", "Old" }, rig.Cells.Select(c => c.title!.text));
        PrefsStore.SetString("VideoPathToPlay", Path.Combine(rig.Library, "new-one", "videoFile.mp4"));
        rig.Delete(Cell(rig, "old-one"));
        // Deleting some other video leaves the stored path alone; only deleting the one it points
        // to clears it.
        Assert.NotEqual("", PrefsStore.GetString("VideoPathToPlay", ""));
        rig.Delete(Cell(rig, "new-one"));
        Assert.Equal("", PrefsStore.GetString("VideoPathToPlay", ""));
        Assert.Equal(new[] { "bare" }, rig.Cells.Select(c => c.title!.text));
    }
}

/// <summary>An import on the real scenes: from the search screen through the start scene into a video run.</summary>
public sealed class VideoImportRunTests
{
    [Fact]
    public void A_tapped_result_is_downloaded_handed_over_and_starts_a_video_run_in_the_game()
    {
        string root = Path.Combine(Path.GetTempPath(), "hopbeat-import-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // The site holds this one video, so the search for "neon" gives a single cell.
        File.Copy(Path.Combine(VideoSiteTests.Samples, "neon-drift.mp4"), Path.Combine(root, "neon-drift.mp4"));
        File.Copy(Path.Combine(VideoSiteTests.Samples, "neon-drift.json"), Path.Combine(root, "neon-drift.json"));
        using var site = new VideoSite(root, Path.Combine(root, "thumbs"), log: _ => { }).Start();
        try
        {
            using var rig = new SceneDefs.GameSceneRig(configure: o => o.Settings["video-site"] = site.BaseUrl);
            // Both must be stored before Boot: the first keeps the sample query out of the search
            // field, the second marks the guide sequence as done.
            PrefsStore.SetInt("SongPlayedOnce", 1);
            PrefsStore.SetInt("FirstTime", 1);
            Assert.True(rig.Boot(Hopbeat.SceneDefs.GameScenes.VideoSearch));
            rig.T.Frames(2);
            var ui = YouTubeUI.Instance!;
            ui.searchText!.text = "neon";
            ui.Search();
            Assert.True(rig.T.RunUntil(() => !ui.isSearching, TimeSpan.FromSeconds(20)));
            var cell = Assert.Single(ui.activeContent);
            cell.OnClick();

            // Waits for the game scene, its SoundLoader and a first platform, since the checks
            // below use all of them. A missing generator makes the comparison false rather than
            // failing. The limit is in real time, as the download runs on its own clock.
            Assert.True(rig.T.RunUntil(() =>
            {
                return Scenes.activeName == Hopbeat.SceneDefs.GameScenes.Game && global::Hopbeat.Library.SoundLoader.instance != null &&
                    global::Hopbeat.Game.LevelGenerator.Instance?.platformList.Count > 0;
            }, TimeSpan.FromSeconds(60)), $"no video run; scene {Scenes.activeName}");
            var loader = global::Hopbeat.Library.SoundLoader.instance!;
            // The video run's song, laid on the sample's found beats (it has a steady 128 BPM one).
            var song = global::Hopbeat.Game.LevelGenerator.Instance!.currentSong!;
            Assert.Equal(loader.ExtraSongLinkForYoutube!.name, song.name);
            Assert.Equal(128, song.BPM);
            Assert.NotNull(song.beats);
            // The default of 1 matters: a missing key would fail, so this proves that 0 was stored
            // once the run had taken the video over.
            Assert.Equal(0, PrefsStore.GetInt("YT", 1));
            string file = Path.Combine(rig.T.DataDir, "YouTube", "neon-drift", "videoFile.mp4");
            Assert.Equal(file, PrefsStore.GetString("VideoPathToPlay", ""));
            // Equal lengths show that the whole file arrived.
            Assert.Equal(new FileInfo(Path.Combine(root, "neon-drift.mp4")).Length, new FileInfo(file).Length);
            Assert.Contains("IN YT", rig.T.Lines(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
