/*
 * Tests what the game scene does on arrival, depending on a few stored preferences: YT marks a
 * return from an import, FirstTime says the first-run hint is over, and SoundPlayed and
 * VideoPathToPlay hold the last choice. Each test creates a rig, writes the preferences, and only
 * then enters the game, because the scene reads them as it starts. The outcome is read from the
 * generator's platforms and current song, the menu's screens and the log.
 */
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Library;

public sealed class SoundLoaderArrivalTests
{
    // Back from a video import, past the first-run hint.
    private static void Returning()
    {
        PrefsStore.SetInt("YT", 1);
        PrefsStore.SetInt("FirstTime", 1);
    }

    [Fact]
    public void After_an_import_the_overlay_shows_at_once_and_a_second_later_the_default_song_starts()
    {
        using var rig = new LibraryRig();
        Returning();
        rig.EnterGame(frames: 2);

        Assert.True(rig.Menu.loadingScreen.activeSelf);
        // Together with the two frames of the arrival this makes 52, still short of a second at 60
        // frames a second, so nothing may have started and the flag is not yet used up.
        rig.Host.RunFrames(50);
        Assert.Empty(rig.Generator.platformList);
        Assert.Equal(1, PrefsStore.GetInt("YT", 0));

        // Now 67 frames have run and the second is over. The flag drops to 0, so the next arrival
        // is an ordinary one.
        rig.Host.RunFrames(15);
        Assert.Equal(0, PrefsStore.GetInt("YT", 1));
        Assert.Same(rig.Menu.loader.ExtraSongLink, rig.Generator.currentSong);
        Assert.Equal("Hopscotch Morning", rig.Generator.currentSong!.name);
        Assert.Equal(7, rig.Generator.platformList.Count);
        Assert.True(rig.MenuAnim.IsTriggerSet("Close"));
        Assert.False(rig.Menu.loadingScreen.activeSelf);
        Assert.False(rig.MenuThings.activeSelf);
        Assert.True(rig.Logged(LogLevel.Error, "IN YT"));
        // That line belongs to reading a stored choice from the cache; with no choice stored it
        // must not appear.
        Assert.False(rig.Logged(LogLevel.Error, "CurrentSoung"));
    }

    [Fact]
    public void A_stored_video_path_with_no_video_to_time_it_lays_no_track_and_shows_the_menu_without_reading_the_cache()
    {
        // The rig's video object carries no player, so the video has no length: a track laid to it
        // would put every tile at a position that is not a number. (Video runs on the real scenes
        // are in VideoRunTests.)
        using var rig = new LibraryRig();
        // Song 1 is cached and stored as the last choice, so it could well be played. That makes
        // the empty row clip at the end real proof that the video path kept the cache from being
        // read.
        rig.Cache("1");
        Returning();
        PrefsStore.SetString("SoundPlayed", "1");
        string video = Path.Combine(rig.Dir, "YouTube", "abc", "videoFile.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        // One byte is enough, since the file only has to exist here.
        File.WriteAllBytes(video, new byte[] { 1 });
        PrefsStore.SetString("VideoPathToPlay", video);
        rig.EnterGame();
        // Seventy frames go past the one-second wait, so the decision has been taken by the time
        // of the checks.
        rig.Host.RunFrames(70);

        Assert.Empty(rig.Generator.platformList);
        Assert.True(rig.Logged(LogLevel.Error, "LevelGenerator: the video has no length yet; the level is not laid"));
        Assert.True(rig.VideoObject.activeSelf);
        Assert.False(rig.Menu.loadingScreen.activeSelf);
        Assert.False(rig.Logged(LogLevel.Error, "CurrentSoung"));
        Assert.Null(rig.Row("1").AC);
    }

    [Fact]
    public void A_stored_video_path_whose_file_is_gone_is_no_video_and_a_first_import_is_not_lost()
    {
        // The file has gone: the catalogue song plays instead of a run that ends at once.
        using (var rig = new LibraryRig())
        {
            // The song to fall back on; without it the menu would appear and the stale path could
            // not be told from a missing song.
            rig.Cache("1");
            Returning();
            PrefsStore.SetString("SoundPlayed", "1");
            PrefsStore.SetString("VideoPathToPlay", Path.Combine(rig.Dir, "YouTube", "gone", "videoFile.mp4"));
            rig.EnterGame();
            Assert.True(rig.RunUntil(() => rig.Generator.platformList.Count > 0));
            // The dead path is cleared as well as passed over, so it does not come up again on the
            // next arrival.
            Assert.Equal("", PrefsStore.GetString("VideoPathToPlay", ""));
            Assert.NotSame(rig.VideoSong, rig.Generator.currentSong);
        }
        // A brand-new player's first import (no hint shown yet, first run not over) still plays.
        using (var rig = new LibraryRig())
        {
            string video = Path.Combine(rig.Dir, "YouTube", "first", "videoFile.mp4");
            Directory.CreateDirectory(Path.GetDirectoryName(video)!);
            File.WriteAllBytes(video, new byte[] { 1 });
            // Returning is left out on purpose: FirstTime stays unset, the state in which the
            // no-song pop-up would otherwise show.
            PrefsStore.SetInt("YT", 1);
            PrefsStore.SetString("VideoPathToPlay", video);
            rig.EnterGame();
            rig.Host.RunFrames(70);
            // The video song becomes the current one even though no track is checked here, as this
            // rig's video has no length to lay one to.
            Assert.Same(rig.VideoSong, rig.Generator.currentSong);
            Assert.False(rig.Menu.loader.NoSongPop!.activeSelf);
        }
    }

    [Fact]
    public void The_last_song_is_read_from_the_cache_through_its_own_row_and_started()
    {
        using var rig = new LibraryRig();
        rig.Cache("3");
        Returning();
        PrefsStore.SetString("SoundPlayed", "3");
        rig.EnterGame();
        Assert.True(rig.RunUntil(() => rig.Generator.platformList.Count > 0));

        var row = rig.Row("3");
        // Ids count from one and the holders from zero, so song "3" is the holder at index 2.
        Assert.Same(rig.Menu.loader.SongHolders[2], rig.Menu.loader.SongClicked);
        Assert.Equal("Tidepool Circuit", rig.Generator.currentSong!.name);
        Assert.Same(row.song, rig.Generator.currentSong);
        Assert.NotNull(row.AC);
        Assert.Same(row.AC, row.song!.song);
        // Row, song asset and generator all hold the one clip, so what is heard and what the level
        // is timed to cannot differ.
        Assert.Same(row.AC, rig.Generator.ultimate);
        Assert.Equal(96.0, row.AC!.length, 2);
        Assert.Equal("3", PrefsStore.GetString("SoundPlayed", ""));
        Assert.Equal("Already picked Up", rig.Menu.loader.progress!.text);
        Assert.True(rig.Logged(LogLevel.Error, "CurrentSoung 3"));
        Assert.Equal(7, rig.Generator.platformList.Count);
        Assert.False(rig.Menu.loadingScreen.activeSelf);
    }

    // What a stored choice can hold that names no playable song: out of range, not a number,
    // a number written another way, a path, or a song whose cached file has gone.
    [Theory]
    [InlineData("9", false)]
    [InlineData("-2", false)]
    [InlineData("abc", false)]
    [InlineData("03", false)]
    [InlineData("../1", true)]
    [InlineData("2", false)]
    public void A_stored_choice_that_names_no_playable_song_falls_back_to_the_menu(string stored, bool cacheOne)
    {
        using var rig = new LibraryRig();
        if (cacheOne)
        {
            rig.Cache("1");
        }
        Returning();
        PrefsStore.SetString("SoundPlayed", stored);
        rig.EnterGame();
        // The result is left unchecked because the assertions below say more about what went
        // wrong. The default of 1 for YT keeps a missing key from being read as a flag already
        // cleared.
        rig.RunUntil(() => !rig.Menu.loadingScreen.activeSelf && PrefsStore.GetInt("YT", 1) == 0, TimeSpan.FromSeconds(5));
        // Half a second more, so that a song starting late would still be caught.
        rig.Host.RunFrames(30);

        Assert.False(rig.Menu.loadingScreen.activeSelf);
        Assert.Empty(rig.Generator.platformList);
        Assert.Null(rig.Generator.currentSong);
        Assert.True(rig.MenuThings.activeSelf);
        Assert.False(rig.MenuAnim.IsTriggerSet("Close"));
        Assert.Equal(0, PrefsStore.GetInt("YT", 1));
        // The fallback is logged as a warning, which tells it apart from an arrival that had
        // nothing stored at all.
        Assert.True(rig.Logged(LogLevel.Warning, "showing the menu"));
    }

    [Fact]
    public void The_first_arrival_with_no_song_ever_chosen_shows_the_no_song_pop_up_and_plays_nothing()
    {
        using var rig = new LibraryRig();
        // Only the import flag is set. FirstTime stays unset, and that is what leads to the
        // pop-up.
        PrefsStore.SetInt("YT", 1);
        rig.EnterGame();
        rig.Host.RunFrames(70);

        Assert.True(rig.Menu.noSongPop.activeSelf);
        // Showing the pop-up also ends the first run, so later arrivals count as returning ones.
        Assert.Equal(1, PrefsStore.GetInt("FirstTime", 0));
        Assert.False(rig.Menu.loadingScreen.activeSelf);
        Assert.Empty(rig.Generator.platformList);
    }

    [Fact]
    public void An_ordinary_arrival_opens_the_menu_and_starts_nothing()
    {
        using var rig = new LibraryRig();
        rig.Cache("1");
        // A playable song is stored and cached but YT is not set, so the missing flag alone must
        // keep it from starting.
        PrefsStore.SetString("SoundPlayed", "1");
        rig.EnterGame();
        // Two seconds, twice the wait after an import, so a delayed start would have shown by now.
        rig.Host.RunFrames(120);

        Assert.False(rig.Menu.loadingScreen.activeSelf);
        Assert.Empty(rig.Generator.platformList);
        Assert.True(rig.MenuThings.activeSelf);
        // The menu card names the song played last.
        Assert.Equal("Velvet Lanterns", rig.Menu.view.lastSongTitle!.text);
    }
}
