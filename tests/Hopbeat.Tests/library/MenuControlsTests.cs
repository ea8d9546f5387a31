/*
 * Drives the song menu in LibraryRig's headless game and checks what its buttons, rows and
 * switches do to the level generator, the stored preferences, the ads and the opened links. Tests
 * put songs in the cache and values in PrefsStore after making the rig but before EnterGame, so
 * that the new scene finds them. EnterGame builds the scene anew, so anything taken from rig.Menu
 * has to be read again afterwards. Work that ends on other threads, such as decoding a song, is
 * awaited with RunUntil.
 */
using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Library;

public sealed class MenuControlsTests
{
    [Fact]
    public void On_a_fresh_install_every_third_play_shows_an_interstitial_and_other_plays_do_not_count()
    {
        using var rig = new LibraryRig();
        rig.Cache("1");
        rig.EnterGame(frames: 5);
        var row = rig.Row("1");
        var shows = new List<int>();
        // The shows are running totals: the third and sixth plays each add one, giving 0, 0, 1, 1,
        // 1, 2. Each ad is closed before the next play, so that an open one cannot stand in the
        // way.
        for (int play = 1; play <= 6; play++)
        {
            row.PlaySong();
            rig.Host.RunFrames(2);
            shows.Add(rig.InterstitialShows);
            rig.DismissAd();
        }
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2 }, shows);
        // The count is back at 0 after the sixth play. The default of -1 tells a stored 0 from a
        // key that was never written.
        Assert.Equal(0, PrefsStore.GetInt("Ads", -1));

        // Plays by ID and the plain song button leave the pacing alone.
        row.PlaySongWithID("1");
        var plain = new GameObject("PlainSongButton").AddComponent<SoundNumber>();
        plain.ID = "1";
        plain.SongClicked = row.gameObject;
        plain.DownloadOrPlaySound();
        rig.Host.RunFrames(3);
        Assert.Equal(0, PrefsStore.GetInt("Ads", -1));
        Assert.Equal(2, rig.InterstitialShows);
        // However many plays, the scene's level was laid out once.
        Assert.True(rig.RunUntil(() => rig.CountLogged("CurrentSoung 1") == 8, TimeSpan.FromSeconds(100)));
        Assert.Equal(7, rig.Generator.platformList.Count);
    }

    [Fact]
    public void The_library_guide_goes_at_the_first_opening_and_rows_show_what_is_cached()
    {
        using var rig = new LibraryRig();
        // Only song 2 is cached, and before the scene is built, so its row alone should offer play
        // while the others offer download.
        rig.Cache("2");
        rig.EnterGame();
        var guide = rig.Menu.guides.LibGuide!;
        Assert.True(guide.activeSelf);

        rig.Click(rig.Menu.libraryButton.gameObject);
        Assert.False(guide.activeSelf);
        Assert.Equal(1, PrefsStore.GetInt("LibGuideFirstTime", 0));
        foreach (var id in new[] { "1", "2", "3" })
        {
            var row = rig.Row(id).gameObject;
            Assert.Equal(id == "2", LibraryRig.Child(row, "ForPlay").activeSelf);
            Assert.Equal(id != "2", LibraryRig.Child(row, "ForDownload").activeSelf);
        }

        // A later opening leaves the marker alone, and the next scene does not show it.
        guide.SetActive(true);
        rig.Menu.view.OpenLibrary();
        Assert.True(guide.activeSelf);
        rig.EnterGame();
        Assert.False(rig.Menu.guides.LibGuide!.activeSelf);
    }

    [Fact]
    public void The_rows_list_the_catalogue_in_id_order_with_their_stars_and_server_addresses()
    {
        using var rig = new LibraryRig("http://songs.test:8080/cat/");
        // The key is the song's title followed directly by "Stars". A value of 2 must colour the
        // first two stars and leave the third inactive.
        PrefsStore.SetInt("Neon DriftStars", 2);
        rig.EnterGame();
        var rows = rig.Menu.loader.SongHolders.Select(r => r!.GetComponent<SongHolder>()!).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, rows.Select(r => r.ID));
        Assert.Equal(new[] { "Velvet Lanterns", "Paper Comets", "Tidepool Circuit", "Neon Drift", "Glass Orchard", "Copper Skyline" },
            rows.Select(r => r.songName!.text));
        // The link is the server address, path included, with the catalogue's file name added.
        Assert.Equal("http://songs.test:8080/cat/neon-drift.ogg", rows[3].SongLink);
        Assert.DoesNotContain(rows, r => r.song!.name == "Hopscotch Morning");
        Assert.Equal("Hopscotch Morning", rig.Menu.loader.ExtraSongLink!.name);
        var neon = rows[3];
        Assert.Equal(new[] { neon.activeStars, neon.activeStars, neon.inactiveStars }, neon.stars.Select(s => s!.color));
        // Without this the check above would pass even if both colours were the same.
        Assert.NotEqual(neon.activeStars, neon.inactiveStars);
    }

    /// <summary>
    /// The flag flips on creation as well as on a click: the first scene stores 0 and shows the off
    /// image, the second stores 1 and shows the on image.
    /// </summary>
    [Fact]
    public void The_sound_button_inverts_its_stored_flag_each_time_it_is_created()
    {
        using var rig = new LibraryRig();
        rig.EnterGame();
        var sound = rig.Menu.sound;
        Assert.True(sound.SoundOffImg!.activeSelf);
        Assert.False(sound.SoundOnImg!.activeSelf);
        Assert.Equal(0, PrefsStore.GetInt("isSound", -1));

        rig.EnterGame();
        sound = rig.Menu.sound;
        Assert.True(sound.SoundOnImg!.activeSelf);
        Assert.False(sound.SoundOffImg!.activeSelf);
        Assert.Equal(1, PrefsStore.GetInt("isSound", -1));

        // A volume that is neither 0 nor 1 shows which way the button acts: turning the flag to 0
        // leaves 0.3 alone, and turning it to 1 sets full volume.
        AudioListener.volume = 0.3f;
        rig.Click(sound.gameObject);
        Assert.Equal(0, PrefsStore.GetInt("isSound", -1));
        Assert.Equal(0.3f, AudioListener.volume);
        rig.Click(sound.gameObject);
        Assert.Equal(1, PrefsStore.GetInt("isSound", -1));
        Assert.True(sound.SoundOnImg!.activeSelf);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void A_switch_starts_on_stores_its_own_key_and_mutes_what_it_governs()
    {
        using var rig = new LibraryRig();
        rig.EnterGame();
        var music = rig.Menu.music;
        var track = new GameObject("Track").AddComponent<AudioSource>();
        var mute = new GameObject("MusicMute").AddComponent<MuteWithSetting>();
        mute.settingName = music.settingName;
        mute.targets = new AudioSource?[] { track };
        // Switched off and on again so that enabling runs with the setting name and the targets in
        // place.
        mute.enabled = false;
        mute.enabled = true;
        Assert.True(music.isOn);
        Assert.True(music.on!.activeSelf);
        Assert.False(track.mute);

        rig.Click(music.gameObject);
        Assert.Equal(0, PrefsStore.GetInt("Music", -1));
        Assert.False(music.on!.activeSelf);
        Assert.True(music.off!.activeSelf);
        Assert.True(track.mute);
        // Still -1, so the music switch has written nothing under the key of the effects switch.
        Assert.Equal(-1, PrefsStore.GetInt("Effects", -1));

        rig.EnterGame();
        Assert.False(rig.Menu.music.isOn);
        Assert.True(rig.Menu.effects.isOn);
    }

    [Fact]
    public void The_play_button_plays_the_last_song_through_its_row_or_else_the_built_in_song()
    {
        using var rig = new LibraryRig();
        rig.EnterGame();
        // Nothing stored means song 1, which is not downloaded yet.
        rig.Menu.controller.PlayBtn();
        // Checked without waiting, as the built-in song is laid within the call; the cached song
        // further down needs RunUntil.
        Assert.Equal("Hopscotch Morning", rig.Generator.currentSong?.name);
        Assert.Equal(7, rig.Generator.platformList.Count);

        rig.Cache("4");
        // Song 4 was played last since.
        PrefsStore.SetString("SoundPlayed", "4");
        // The built-in song has just been played, so the kind is stored along with the ID to make
        // the record name a catalogue song.
        PrefsStore.SetString(LastPlayed.KindKey, LastPlayed.Catalogue);
        // At 2 the next counted play would show an ad. Finding 2 again at the end shows that PLAY
        // does not count.
        PrefsStore.SetInt("Ads", 2);
        rig.EnterGame();
        rig.Menu.controller.PlayBtn();
        Assert.True(rig.RunUntil(() => rig.Generator.platformList.Count > 0));
        Assert.Equal("Neon Drift", rig.Generator.currentSong!.name);
        Assert.Equal(128, rig.Generator.currentSong.BPM);
        Assert.Equal(2, PrefsStore.GetInt("Ads", -1));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("cut")]
    [InlineData("gone")]
    public void Play_with_an_unplayable_last_song_says_so_and_plays_the_built_in_song(string how)
    {
        using var rig = new LibraryRig();
        var song = rig.Cache("4");
        string cached = Path.Combine(rig.Dir, "4");
        switch (how)
        {
            case "damaged":
                // Zeros of the song's full length, so the file's size gives no hint that it is
                // damaged.
                File.WriteAllBytes(cached, new byte[song.Length]);
                break;
            case "cut":
                File.WriteAllBytes(cached, song[..(song.Length / 2)]);
                break;
            default:
                File.Delete(cached);
                break;
        }
        PrefsStore.SetString("SoundPlayed", "4");
        rig.EnterGame();
        // Before PLAY the card goes by whether the file is there: a damaged or cut one still shows
        // its title, and only a missing one gives "No song yet".
        Assert.Equal(how == "gone" ? "No song yet" : "Neon Drift", rig.Menu.view.lastSongTitle!.text);
        rig.Menu.controller.PlayBtn();
        Assert.True(rig.RunUntil(() => rig.Generator.platformList.Count > 0));
        Assert.Equal("Hopscotch Morning", rig.Generator.currentSong!.name);
        Assert.Equal(SoundLoader.LastSongUnplayable, rig.Menu.notice.Shown);
        // After the failed play a damaged or cut file no longer counts as cached.
        Assert.False(SoundLoader.IsCached("4"));

        // The menu's card now names the built-in song as the one played last.
        rig.EnterGame();
        Assert.Equal("Hopscotch Morning", rig.Menu.view.lastSongTitle!.text);
    }

    [Fact]
    public void A_tap_on_the_last_played_card_plays_its_song_with_no_advertisement()
    {
        using var rig = new LibraryRig();
        rig.Cache("4");
        PrefsStore.SetString("SoundPlayed", "4");
        // One short of an ad, so a tap that counted as a play would show one and change the
        // number.
        PrefsStore.SetInt("Ads", 2);
        rig.EnterGame();
        Assert.Equal("Neon Drift", rig.Menu.view.lastSongTitle!.text);
        rig.Click(LibraryRig.Child(rig.MenuAnim.gameObject, "LastSongCard"));
        Assert.True(rig.RunUntil(() => rig.Generator.platformList.Count > 0));
        Assert.Equal("Neon Drift", rig.Generator.currentSong!.name);
        Assert.Equal(0, rig.InterstitialShows);
        Assert.Equal(2, PrefsStore.GetInt("Ads", -1));
    }

    [Fact]
    public void Quit_and_the_links_reach_the_desktop_with_the_configured_addresses()
    {
        using var rig = new LibraryRig();
        // Only the store address is configured; the other two links must fall back to the defaults
        // in GameSettings.
        rig.Host.Engine.Options.Settings["store-url"] = "https://store.test/apps/hopbeat";
        rig.EnterGame();
        var menu = rig.MenuAnim.gameObject;
        rig.Click(LibraryRig.Child(menu, "RateUsButton"));
        Assert.Equal("https://store.test/apps/hopbeat", rig.Host.Engine.App.LastOpenedUrl);
        rig.Click(LibraryRig.Child(menu, "MoreGamesButton"));
        Assert.Equal(GameSettings.DefaultMoreGamesUrl, rig.Host.Engine.App.LastOpenedUrl);
        rig.Click(LibraryRig.Child(menu, "PrivacyButton"));
        Assert.Equal(GameSettings.DefaultPrivacyUrl, rig.Host.Engine.App.LastOpenedUrl);
        Assert.False(rig.Host.Engine.App.QuitRequested);
        // The cross asks first: STAY keeps the game, QUIT ends it.
        rig.Click(LibraryRig.Child(menu, "QuitButton"));
        Assert.False(rig.Host.Engine.App.QuitRequested);
        var pop = LibraryRig.Child(menu, "QuitPop");
        Assert.True(pop.activeInHierarchy);
        // The first button is STAY, which closes the question and leaves the game running; the
        // second is QUIT.
        rig.Click(LibraryRig.Child(pop, "FirstButton"));
        Assert.False(pop.activeInHierarchy);
        Assert.False(rig.Host.Engine.App.QuitRequested);
        rig.Click(LibraryRig.Child(menu, "QuitButton"));
        rig.Click(LibraryRig.Child(pop, "SecondButton"));
        Assert.True(rig.Host.Engine.App.QuitRequested);
    }

    /// <summary>
    /// Two ways to fail: a program that does not exist and so cannot start, and the command
    /// "false", which starts but exits with an error status.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/url-opener")]
    [InlineData("false")]
    public void A_link_the_desktop_cannot_open_shows_its_address(string opener)
    {
        using var rig = new LibraryRig();
        rig.Host.Engine.Options.Settings["store-url"] = "https://store.test/apps/hopbeat";
        rig.EnterGame();
        // LibraryRig turns real opening off; it is turned on here so that the opener set on the
        // next line is actually run.
        rig.Host.Engine.App.OpenUrlsForReal = true;
        rig.Host.Engine.App.UrlOpener = opener;
        rig.Click(LibraryRig.Child(rig.MenuAnim.gameObject, "RateUsButton"));
        // The opener's failure comes in real time, so the notice is awaited instead of being
        // checked straight after the click.
        Assert.True(rig.RunUntil(() => rig.Menu.notice.Shown != null, TimeSpan.FromSeconds(10)), "the player is told");
        Assert.Equal(DownloadNotice.UnopenedPrefix + "https://store.test/apps/hopbeat", rig.Menu.notice.Shown);
        Assert.True(rig.Logged(LogLevel.Warning, "no desktop handler for https://store.test/apps/hopbeat"));
    }
}
