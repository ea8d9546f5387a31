using System.Globalization;

namespace Hopbeat.Core;

/// <summary>
/// The names under which the game's lasting state sits in the preferences store. Players'
/// preference files are keyed by these exact strings, so a name here never changes; every read,
/// write or delete of one of these keys goes through this class.
/// </summary>
public static class PrefKeys
{
    /// <summary>Best score of the hop game (int, 0).</summary>
    public const string BestScore = "_BESTSCORE";

    /// <summary>Score of the last finished run (int, 0).</summary>
    public const string LastScore = "_LASTSCORE";

    /// <summary>The gem balance, shared by both games and the shop (int, 0).</summary>
    public const string Diamond = "_DIAMOND";

    /// <summary>The menu's best score: read, but nothing writes it (int, 0).</summary>
    public const string MenuBestScore = "bestScore";

    /// <summary>Path of the imported video to play (string, empty); deleted when a catalogue song is chosen.</summary>
    public const string VideoPathToPlay = "VideoPathToPlay";

    /// <summary>1 while a video import hands over to the game scene (int, 0).</summary>
    public const string YT = "YT";

    /// <summary>ID of the catalogue song played last (string).</summary>
    public const string SoundPlayed = "SoundPlayed";

    /// <summary>1 once the first-run pop-up or hand guide has been seen (int, 0).</summary>
    public const string FirstTime = "FirstTime";

    /// <summary>1 once a page of video results has been shown (int, 0).</summary>
    public const string SongPlayedOnce = "SongPlayedOnce";

    /// <summary>1 once the library has been opened (int, 0).</summary>
    public const string LibGuideFirstTime = "LibGuideFirstTime";

    /// <summary>1 once the video search has been opened (int, 0).</summary>
    public const string YTGuideFirstTime = "YTGuideFirstTime";

    /// <summary>Song starts counted towards the next interstitial (int, 0).</summary>
    public const string Ads = "Ads";

    /// <summary>Marks a rewarded advertisement as being for a song download (int).</summary>
    public const string DownloadingSong = "DownloadingSong";

    /// <summary>Marks a rewarded advertisement as being for a revive (int).</summary>
    public const string Revive = "Revive";

    /// <summary>Index of the character that hops (int, 0).</summary>
    public const string SelectedBird = "SelectedBird";

    /// <summary>The library's sound switch (int, 1 = on).</summary>
    public const string IsSound = "isSound";

    /// <summary>Bounce game: game overs so far (int).</summary>
    public const string GameOverCount = "GAMEOVER_COUNT";

    /// <summary>Bounce game: restarts (int).</summary>
    public const string RestartLevel = "RestartLevel";

    /// <summary>Bounce game: the score to continue from (int).</summary>
    public const string SavePoints = "SavePoints";

    /// <summary>When the game was first started (encoded date text).</summary>
    public const string AppInstallTime = "appInstallTime";

    /// <summary>When the last gift was collected (encoded date text).</summary>
    public const string LastGiftTime = "lastGiftTime";

    /// <summary>An old gift marker, only ever deleted.</summary>
    public const string TakenStatus = "takenstatus";

    /// <summary>Rewards counted by the ad calls (int, 0).</summary>
    public const string Cash = "Cash";

    /// <summary>The spectrum screen's music volume (float, 0).</summary>
    public const string InGameMusicVolume = "InGameMusicVolume";

    private const string StarsSuffix = "Stars";
    private const string DownloadedSongPrefix = "DownloadedSong";

    /// <summary>Stars won on the song named <paramref name="songName"/> (int, 0).</summary>
    public static string Stars(string songName) => songName + StarsSuffix;

    /// <summary>Marks catalogue song <paramref name="id"/> as bought outright, so its download shows no advertisement (int, 0).</summary>
    public static string DownloadedSong(string id) => DownloadedSongPrefix + id;

    /// <summary>A character record's video count (int, 0).</summary>
    public static string CharacterVideo(int id) => id.ToString(CultureInfo.InvariantCulture) + "Video";

    /// <summary>A character record's coin price (int, 0).</summary>
    public static string CharacterCoin(int id) => id.ToString(CultureInfo.InvariantCulture) + "Coin";

    /// <summary>A character record's level (int, 0).</summary>
    public static string CharacterLevel(int id) => id.ToString(CultureInfo.InvariantCulture) + "Level";
}
