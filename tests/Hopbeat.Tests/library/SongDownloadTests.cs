/*
 * Drives the library's download and play controls through the whole game, with a local server that
 * can be slow, break off or send the wrong bytes. Each test opens the library, clicks a row and
 * runs frames until the row, the log or the notice shows the outcome, then checks the cache folder
 * and the stored preferences. A click on the download button also brings up an advertisement,
 * which tests dismiss when it is not what they are about. The rig owns the engine, so it is
 * created after the server whose address it is given and disposed before it.
 */
using Hopbeat.Ads;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Tests.Library;

public sealed class SongDownloadTests
{
    private static string ServerFile(string id) => LibraryRig.ServerFile(id);

    private static void OpenLibrary(LibraryRig rig)
    {
        rig.Click(rig.Menu.libraryButton.gameObject);
        Assert.True(rig.Menu.library.activeSelf);
    }

    /// <summary>
    /// An unfinished transfer lives under a .part name, so this shows that a download ended with
    /// its temporary file renamed or removed.
    /// </summary>
    private static void AssertNoPartialFiles(LibraryRig rig) =>
        Assert.Empty(Directory.GetFiles(rig.Dir, "*.part"));

    [Fact]
    public void A_download_moves_its_bar_and_caches_the_servers_bytes_while_the_rewarded_video_plays()
    {
        // The paced server spreads the body over many frames; sent in one go, the bar could jump
        // from 0 to 1 with nothing between to observe.
        using var server = new PacedSongServer(LibraryRig.MusicFolder);
        using var rig = new LibraryRig(server.BaseUrl);
        rig.EnterGame(frames: 5);
        OpenLibrary(rig);
        var row = rig.Row("1");
        var forDownload = LibraryRig.Child(row.gameObject, "ForDownload");
        var forPlay = LibraryRig.Child(row.gameObject, "ForPlay");
        Assert.True(forDownload.activeSelf);
        Assert.False(forPlay.activeSelf);

        rig.Click(LibraryRig.Child(row.gameObject, "DownloadButton"));
        Assert.Equal("primary rewarded video", rig.Ads.Overlay?.Label);
        Assert.Equal("1", MivvoAdsManager.ID);
        Assert.Equal(1, PrefsStore.GetInt("DownloadingSong", 0));
        var seen = new List<float>();
        // The condition doubles as a probe: each time it is evaluated it records the bar, and it
        // ends the run when the row turns to its play side.
        Assert.True(rig.RunUntil(() =>
        {
            seen.Add(row.FillBar!.fillAmount);
            return forPlay.activeSelf;
        }));

        // At least one sample well inside the range proves the bar moved with the transfer.
        Assert.Contains(seen, f => f > 0.1f && f < 0.9f);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"the bar fell from {seen[i - 1]} to {seen[i]}");
        }
        Assert.Equal(1f, row.FillBar!.fillAmount);
        Assert.False(forDownload.activeSelf);
        Assert.Equal(File.ReadAllBytes(Path.Combine(LibraryRig.MusicFolder, ServerFile("1"))), File.ReadAllBytes(Path.Combine(rig.Dir, "1")));
        AssertNoPartialFiles(rig);
        Assert.NotNull(row.AC);
        // The row and the generator share one clip object, so a later press on play needs no
        // second decode before the level can be laid.
        Assert.Same(row.AC, rig.Generator.ultimate);
        // A download only prepares: the menu stays and the choice is not yet recorded.
        Assert.Empty(rig.Generator.platformList);
        Assert.False(PrefsStore.HasKey("SoundPlayed"));
    }

    [Fact]
    public void A_connection_dropped_mid_download_caches_nothing_and_the_row_still_offers_its_download()
    {
        using var server = new PacedSongServer(LibraryRig.MusicFolder) { DropHalfway = true };
        using var rig = new LibraryRig(server.BaseUrl);
        rig.EnterGame(frames: 5);
        OpenLibrary(rig);
        var row = rig.Row("1");
        rig.Click(LibraryRig.Child(row.gameObject, "DownloadButton"));
        rig.DismissAd();
        Assert.True(rig.RunUntil(() => rig.Logged(LogLevel.Error, "song 1: download")));
        // The error is logged before the screen need have caught up; a few more frames let the row
        // settle before it is read.
        rig.Host.RunFrames(3);

        Assert.False(File.Exists(Path.Combine(rig.Dir, "1")));
        AssertNoPartialFiles(rig);
        Assert.True(LibraryRig.Child(row.gameObject, "ForDownload").activeSelf);
        Assert.False(LibraryRig.Child(row.gameObject, "ForPlay").activeSelf);
        // The bar goes back to empty, so a new attempt does not start from the half that was lost.
        Assert.Equal(0f, row.FillBar!.fillAmount);
        Assert.Null(row.AC);

        // The library opened again agrees.
        rig.Click(LibraryRig.Child(rig.Menu.library, "CloseLibrary"));
        Assert.False(rig.Menu.library.activeSelf);
        OpenLibrary(rig);
        Assert.True(LibraryRig.Child(row.gameObject, "ForDownload").activeSelf);
    }

    /// <summary>
    /// Each row pairs a way the server misbehaves with the notice the player reads and a piece of
    /// the error in the log. The two differ on purpose: several causes share the "damaged" notice,
    /// while the log tells them apart. In the NoLengthHalf row 601912 is exactly half of 1203824,
    /// and without a declared length only the expected size can reveal the cut.
    /// </summary>
    public static TheoryData<SongServerLie, string, string> Lies => new()
    {
        { SongServerLie.DropHalfway, DownloadMessages.Damaged, "before the whole body arrived" },
        { SongServerLie.NoLengthHalf, DownloadMessages.Damaged, "The body ended after 601912 of the expected 1203824 bytes" },
        { SongServerLie.Padded, DownloadMessages.TooLarge, "longer than the expected" },
        { SongServerLie.OtherSong, DownloadMessages.Damaged, "a different or damaged file" },
        { SongServerLie.StallHalfway, DownloadMessages.TimedOut, "stopped answering" },
        { SongServerLie.ServerError, DownloadMessages.ServerError, "503 Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_download_that_is_not_the_whole_song_caches_nothing_and_tells_the_player_why(SongServerLie lie, string message, string logged)
    {
        using var server = new PacedSongServer(LibraryRig.MusicFolder, chunkBytes: 128 * 1024, pauseMs: 2) { Lie = lie };
        // The short stall timeout keeps the StallHalfway case from holding up the test; the other
        // cases end by themselves.
        using var rig = new LibraryRig(server.BaseUrl, ("web.stall-timeout", "0.5"));
        rig.EnterGame(frames: 5);
        OpenLibrary(rig);
        var row = rig.Row("1");
        Assert.Null(rig.Menu.notice.Shown);
        rig.Click(LibraryRig.Child(row.gameObject, "DownloadButton"));
        rig.DismissAd();
        Assert.True(rig.RunUntil(() => rig.Logged(LogLevel.Error, "song 1: download")));
        rig.Host.RunFrames(3);

        // On failure the message lists the errors that were logged, so a changed wording can be
        // told from a missing error.
        Assert.True(rig.Logged(LogLevel.Error, logged), $"no error naming '{logged}': " + string.Join(" | ", rig.LinesAt(LogLevel.Error)));
        Assert.Equal(message, rig.Menu.notice.Shown);
        Assert.False(File.Exists(Path.Combine(rig.Dir, "1")));
        AssertNoPartialFiles(rig);
        Assert.True(LibraryRig.Child(row.gameObject, "ForDownload").activeSelf);
        Assert.Equal(0f, row.FillBar!.fillAmount);
        Assert.Null(row.AC);

        // The notice goes by itself and never stands in the way of the library's controls.
        rig.Click(LibraryRig.Child(rig.Menu.library, "CloseLibrary"));
        Assert.False(rig.Menu.library.activeSelf);
        // The wait is bounded, so a notice that never leaves fails the test instead of hanging it.
        Assert.True(rig.Host.RunUntil(() => rig.Menu.notice.Shown == null, 2000));
    }

    [Fact]
    public void A_failure_raised_under_an_advertisement_watched_to_its_end_is_still_there_to_read()
    {
        // Nothing listens on port 9: the download fails at once, while its advertisement plays.
        using var rig = new LibraryRig("http://127.0.0.1:9");
        rig.EnterGame(frames: 5);
        OpenLibrary(rig);
        var row = rig.Row("1");
        rig.Click(LibraryRig.Child(row.gameObject, "DownloadButton"));
        // The overlay must be seen before the failure is awaited, otherwise the notice might have
        // been raised with nothing covering it.
        Assert.True(rig.RunUntil(() => rig.Ads.Overlay != null, TimeSpan.FromSeconds(10)), "GET plays an advertisement first");
        Assert.True(rig.RunUntil(() => rig.Logged(LogLevel.Error, "song 1: download")));
        // Watched to the end: longer than the notice would stay on its own.
        Assert.True(rig.Host.RunUntil(() => rig.Ads.Overlay is { Completed: true } || rig.Ads.Overlay == null, 60 * 120));
        rig.DismissAd();
        Assert.Null(rig.Ads.Overlay);
        // The notice is still up although the advertisement outlasted it, which means that time
        // spent covered does not count as time shown.
        Assert.Equal(DownloadMessages.NoConnection, rig.Menu.notice.Shown);
        // Readable: a card of its three lines near the top (the first notice of the visit is
        // measured before its panel was ever laid out), every word shown.
        var card = rig.Menu.notice.panel!.GetComponent<Platform.UI.RectTransform>()!;
        // The upper bound catches a card measured far too tall, and the ellipsis check below
        // catches the opposite, text cut off to fit.
        Assert.InRange(card.sizeDelta.Y, rig.Menu.notice.minHeight, 400f);
        Assert.DoesNotContain(rig.Menu.notice.message!.lines, l => l.ellipsis);
        // Four seconds of being seen, then it goes.
        rig.Host.RunFrames(60 * 3);
        // At 60 frames a second, three seconds have passed of the four, so the notice must still
        // stand; the next wait gives it three more, which takes the total to six and past its end.
        Assert.Equal(DownloadMessages.NoConnection, rig.Menu.notice.Shown);
        Assert.True(rig.Host.RunUntil(() => rig.Menu.notice.Shown == null, 60 * 3));
    }

    [Fact]
    public void A_press_on_a_row_that_is_downloading_starts_no_second_download_nor_video()
    {
        // Slow enough for the second press to land mid-download: song 1 has 1203824 bytes, about
        // 74 chunks of 16 KiB, and a 20 ms pause for each makes roughly a second and a half.
        using var server = new PacedSongServer(LibraryRig.MusicFolder, chunkBytes: 16 * 1024, pauseMs: 20);
        using var rig = new LibraryRig(server.BaseUrl);
        rig.EnterGame(frames: 5);
        OpenLibrary(rig);
        var row = rig.Row("1");
        var button = LibraryRig.Child(row.gameObject, "DownloadButton");
        rig.Click(button);
        rig.DismissAd();
        // Counted after the first advertisement, so any rise from here on comes from the second
        // press.
        int videos = rig.InterstitialShows; // every full-screen show, the rewarded video included
        // Guards the premise of the test: with a finished download the second press would prove
        // nothing.
        Assert.True(row.FillBar!.fillAmount < 1f);

        rig.Click(button);
        Assert.Null(rig.Ads.Overlay);
        Assert.Equal(videos, rig.InterstitialShows);
        Assert.True(rig.Logged(LogLevel.Info, "song 1 is already downloading"));
        Assert.True(rig.RunUntil(() => LibraryRig.Child(row.gameObject, "ForPlay").activeSelf));
        // The server's own count is the final proof, since a second transfer could otherwise hide
        // behind the same cached result.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_cached_copy_that_is_not_the_song_is_set_aside_and_a_new_download_replaces_it()
    {
        using var server = new PacedSongServer(LibraryRig.MusicFolder, chunkBytes: 256 * 1024, pauseMs: 1);
        using var rig = new LibraryRig(server.BaseUrl);
        var song = File.ReadAllBytes(Path.Combine(LibraryRig.MusicFolder, ServerFile("2")));
        // Same size, other bytes: only the hash can tell.
        var junk = new byte[song.Length];
        // A fixed seed gives the same junk on each run.
        new Random(4).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(rig.Dir, "2"), junk);
        // A cut copy decodes without an error: its size gives it away when the library opens.
        File.WriteAllBytes(Path.Combine(rig.Dir, "1"), File.ReadAllBytes(Path.Combine(LibraryRig.MusicFolder, ServerFile("1")))[..400_000]);
        rig.EnterGame(frames: 5);
        OpenLibrary(rig);
        Assert.True(LibraryRig.Child(rig.Row("1").gameObject, "ForDownload").activeSelf);
        var row = rig.Row("2");
        var forPlay = LibraryRig.Child(row.gameObject, "ForPlay");
        // Opening the library compares sizes only, so the junk passes for the song here and the
        // row offers play. The hash is checked when the file is read, after the press below.
        Assert.True(forPlay.activeSelf);

        rig.Click(LibraryRig.Child(row.gameObject, "RowPlayButton"));
        Assert.True(rig.RunUntil(() => !forPlay.activeSelf));
        Assert.True(rig.Logged(LogLevel.Error, "a different or damaged file"));
        Assert.Equal(DownloadMessages.SavedCopyDamaged, rig.Menu.notice.Shown);
        Assert.True(LibraryRig.Child(row.gameObject, "ForDownload").activeSelf);
        // The press must leave no trace of a choice: no level laid, and no song recorded that the
        // next arrival would try to play.
        Assert.Empty(rig.Generator.platformList);
        Assert.False(PrefsStore.HasKey("SoundPlayed"));
        Assert.False(SoundLoader.IsCached("2"));
        // The bad bytes are moved, not deleted, which also frees the name "2" so the row can offer
        // its download again.
        Assert.Equal(junk, File.ReadAllBytes(Path.Combine(rig.Dir, "2.unreadable")));

        rig.DismissAd();
        rig.Click(LibraryRig.Child(row.gameObject, "DownloadButton"));
        Assert.True(rig.RunUntil(() => forPlay.activeSelf));
        Assert.Equal(song, File.ReadAllBytes(Path.Combine(rig.Dir, "2")));
        // The set-aside copy goes only once a good song has taken its place.
        Assert.False(File.Exists(Path.Combine(rig.Dir, "2.unreadable")));
    }

    [Fact]
    public void A_whole_run_starts_from_a_rows_play_control_after_its_download_and_is_laid_out_once()
    {
        using var songServer = new StaticFileServer(LibraryRig.MusicFolder, log: _ => { }).Start();
        using var rig = new LibraryRig(songServer.BaseUrl);
        // A leftover from an earlier video run. Choosing a catalogue song must remove it, or the
        // stored video would still compete with the song.
        PrefsStore.SetString("VideoPathToPlay", "/videos/old/videoFile.mp4");
        rig.EnterGame(frames: 5);
        OpenLibrary(rig);
        var row = rig.Row("1");
        rig.Click(LibraryRig.Child(row.gameObject, "DownloadButton"));
        rig.DismissAd();
        Assert.True(rig.RunUntil(() => LibraryRig.Child(row.gameObject, "ForPlay").activeSelf));

        rig.Click(LibraryRig.Child(row.gameObject, "RowPlayButton"));
        // The audio was already here, so the level is laid out at once.
        Assert.Equal(7, rig.Generator.platformList.Count);
        Assert.Same(row.song, rig.Generator.currentSong);
        // The downloaded clip is placed in the row's song asset, which is what the generator plays
        // from.
        Assert.Same(row.AC, row.song!.song);
        Assert.Equal("Velvet Lanterns", rig.Generator.currentSong!.name);
        Assert.True(rig.MenuAnim.IsTriggerSet("Close"));
        Assert.True(rig.GameUI.activeSelf);
        Assert.False(PrefsStore.HasKey("VideoPathToPlay"));
        // Remembered to compare after the cache read ends: a second layout would add platforms and
        // push this value further.
        float firstZ = rig.Generator.lastPlatformZ;
        Assert.True(firstZ > 0f);

        // The cache read the play control began records the choice and starts nothing more.
        Assert.True(rig.RunUntil(() => PrefsStore.GetString("SoundPlayed", "") == "1"));
        rig.Host.RunFrames(5);
        Assert.Equal(7, rig.Generator.platformList.Count);
        Assert.Equal(firstZ, rig.Generator.lastPlatformZ);
        // The log line shows that the late read did arrive and was turned down, so the unchanged
        // platform count is not just a matter of timing.
        Assert.True(rig.Logged(LogLevel.Info, "is not started again"));
        // Seven platforms one beat apart at 92 beats a minute and the default speed.
        float beat = row.AC!.length / (int)(row.AC.length / 60f * 92) * 10f;
        // The beat is the clip's length divided by its whole number of beats, times 10 units of
        // track a second. A 100-second clip would have 153.33 beats, cut to 153, so a beat is 100
        // / 153 * 10 = 6.536 units and seven come to 45.75. Dividing by 92 beats a minute directly
        // would give a slightly different spacing.
        Assert.Equal(7 * beat, firstZ, 2);
    }
}
