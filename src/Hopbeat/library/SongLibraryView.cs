using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>
/// The menu's view of the library: a card with the song played last (title and stars) and the
/// control that opens the full song list; opening it refreshes every row's download or play control.
/// </summary>
public sealed class SongLibraryView : Component
{
    /// <summary>
    /// The library's footer. A song's download starts with its short video and goes on whether the
    /// video is watched or skipped, so the words say the video comes with it, not that it is the price.
    /// </summary>
    public const string FooterText = "A short video plays while a song downloads";

    public GameObject? libraryPanel;
    public SoundLoader? loader;
    public Text? lastSongTitle;
    public Text? lastSongHint;
    public Image?[] lastSongStars = new Image?[3];
    public Color activeStars = Color.white;
    public Color inactiveStars = Color.gray;

    /// <summary>The card's plain song button: it plays the catalogue song shown on the card.</summary>
    public SoundNumber? cardSong;

    /// <summary>The library's "no video ready" pop-up, for when the game's own notice cannot be seen.</summary>
    public GameObject? noAdsPop;

    public override void Start() => ShowLastSong();

    /// <summary>The library control: shows the list and refreshes its rows.</summary>
    public void OpenLibrary()
    {
        loader?.NoSongPop?.SetActive(false);
        libraryPanel?.SetActive(true);
        loader?.CheckLibrary();
    }

    public void CloseLibrary()
    {
        libraryPanel?.SetActive(false);
        ShowLastSong();
    }

    /// <summary>The "no song yet" pop-up's built-in song control.</summary>
    public void PlayBuiltInSong()
    {
        loader?.NoSongPop?.SetActive(false);
        if (loader?.ExtraSongLink != null)
        {
            loader.StartLevelOnce(loader.ExtraSongLink);
        }
    }

    public void ClosePopUp() => loader?.NoSongPop?.SetActive(false);

    private void ShowLastSong()
    {
        if (LastPlayed.IsFile(out _, out _, out string fileTitle))
        {
            // A track of the player's own or a video: PLAY (and a tap on the card) plays it again.
            if (cardSong != null)
            {
                cardSong.enabled = false;
                cardSong.ID = "";
            }
            ShowCard(fileTitle, PrefsStore.GetInt(PrefKeys.Stars(fileTitle), 0));
            return;
        }
        if (LastPlayed.Kind == LastPlayed.BuiltIn && loader?.ExtraSongLink is { } builtIn)
        {
            if (cardSong != null)
            {
                cardSong.enabled = false;
                cardSong.ID = "";
            }
            builtIn.LoadData();
            ShowCard(builtIn.name, builtIn.stars);
            return;
        }
        string id = PrefsStore.GetString(PrefKeys.SoundPlayed, "0");
        var row = id == "0" ? null : loader?.RowFor(id);
        // PLAY plays the catalogue song played last, else the built-in song once it has been played.
        var song = row?.song != null && (row.AC != null || SoundLoader.IsCached(id)) ? row.song
            : PrefsStore.GetInt(SoundLoader.DefaultSongPlayedKey, 0) == 1 ? loader?.ExtraSongLink : null;
        bool ready = song != null;
        if (cardSong != null)
        {
            // Only a catalogue song has a row to play through; the card of the built-in song is PLAY's.
            bool plain = row != null && ReferenceEquals(song, row.song);
            cardSong.enabled = plain;
            cardSong.ID = plain ? id : "";
            cardSong.Songlink = plain ? row!.SongLink : "";
            cardSong.SongClicked = plain ? row!.SongClicked : null;
            cardSong.FillBar = plain ? row!.FillBar : null;
        }
        int earned = 0;
        if (ready)
        {
            song!.LoadData();
            earned = song.stars;
        }
        if (ready)
        {
            ShowCard(song!.name, earned);
            return;
        }
        if (lastSongTitle != null)
        {
            lastSongTitle.text = "No song yet";
        }
        if (lastSongHint != null)
        {
            lastSongHint.text = "Get a song from the library";
        }
        for (int i = 0; i < lastSongStars.Length; i++)
        {
            lastSongStars[i]?.gameObject.SetActive(false);
        }
    }

    private void ShowCard(string title, int earned)
    {
        if (lastSongTitle != null)
        {
            lastSongTitle.text = title;
        }
        if (lastSongHint != null)
        {
            lastSongHint.text = "Press play for another go";
        }
        for (int i = 0; i < lastSongStars.Length; i++)
        {
            if (lastSongStars[i] is { } star)
            {
                star.gameObject.SetActive(true);
                star.color = i < earned ? activeStars : inactiveStars;
            }
        }
    }
}
