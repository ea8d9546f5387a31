using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>The menu's play, quit and store controls.</summary>
public sealed class MainContoller : Component
{
    public const string MoreGamesSetting = "more-games-url";
    public const string StoreSetting = "store-url";
    public const string PrivacySetting = "privacy-url";

    // Fallbacks for builds that ship no addresses of their own (reserved names that resolve nowhere).
    public const string DefaultMoreGamesUrl = "https://store.hopbeat.example/developer/hopbeat-studio";
    public const string DefaultStoreUrl = "https://store.hopbeat.example/apps/hopbeat";
    public const string DefaultPrivacyUrl = "https://hopbeat.example/privacy";

    public Song? song;

    public void SetSong(Song newSong) => song = newSong;

    public void Quit() => Application.Quit();

    public void MoreGamesButton() => Application.OpenURL(Application.Setting(MoreGamesSetting, DefaultMoreGamesUrl));

    public void YesRateUs() => Application.OpenURL(Application.Setting(StoreSetting, DefaultStoreUrl));

    public void PrivacyPolicy() => Application.OpenURL(Application.Setting(PrivacySetting, DefaultPrivacyUrl));

    /// <summary>
    /// Plays the song played last (song 1 when none was) through its own row. A song that is not
    /// cached cannot be played from here: the "no song yet" pop-up points to the library instead.
    /// </summary>
    public void PlayBtn()
    {
        string id = PrefsStore.GetString("SoundPlayed", "1");
        var loader = SoundLoader.instance;
        if (loader == null)
        {
            SongHolder.instance?.PlaySongWithID(id);
            return;
        }
        var row = loader.RowFor(id);
        if (row == null || (row.AC == null && !SoundLoader.IsCached(id)))
        {
            Log.Info($"song {id} is not downloaded yet; showing the library hint");
            loader.NoSongPop?.SetActive(true);
            return;
        }
        row.PlaySongWithID(id);
    }
}
