using Hopbeat.Ads;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>
/// One row of the song library: the song's title and stars, and its download or play control.
/// Downloads are paid for with a rewarded video; every third play shows an interstitial.
/// </summary>
public sealed class SongHolder : Component
{

    public static SongHolder? instance;

    public Song? song;
    public Text? songName;
    public Image?[] stars = new Image?[3];
    public Color activeStars = Color.white;
    public Color inactiveStars = Color.gray;
    public string ID = "";
    public AudioClip? AC;
    public GameObject? SongClicked;
    public string SongLink = "";

    /// <summary>The song file's exact size in bytes, from the catalogue; -1 when unknown.</summary>
    public long SongSize = -1;

    /// <summary>The song file's SHA-256 (lower-case hex), from the catalogue; null when unknown.</summary>
    public string? SongSha256;
    public Image? FillBar;
    public int i;

    static SongHolder()
    {
        GameStatics.Register(static () => instance = null);
    }

    public override void Start() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void SetSong(Song newSong)
    {
        song = newSong;
        UpdateInfo();
    }

    public void UpdateInfo()
    {
        if (song == null)
        {
            return;
        }
        song.LoadData();
        for (int index = 0; index < 3 && index < stars.Length; index++)
        {
            var star = stars[index];
            if (star != null)
            {
                star.color = index < song.stars ? activeStars : inactiveStars;
            }
        }
        if (songName != null)
        {
            songName.text = song.name;
        }
    }

    /// <summary>The download control: asks for a rewarded video and fetches the song meanwhile.</summary>
    public void DownloadSound()
    {
        // A second press while the song downloads would start a second download and a second video.
        if (SoundLoader.instance?.IsDownloading(ID) == true)
        {
            Log.Info($"song {ID} is already downloading");
            return;
        }
        var calls = AdCalls.instance;
        if (calls == null || calls.rewardedAd == null || !calls.rewardedAd.IsLoaded())
        {
            ShowNoAdsPanel();
            return;
        }
        if (PrefsStore.GetInt(PrefKeys.DownloadedSong(ID), 0) <= 0 && MivvoAdsManager.instance != null)
        {
            PrefsStore.SetInt(PrefKeys.DownloadingSong, 1);
            PrefsStore.SetInt(PrefKeys.Revive, 0);
            MivvoAdsManager.ID = ID;
            MivvoAdsManager.instance.showRewardedVideoAdMivvo();
        }
        var loader = SoundLoader.instance;
        if (loader != null)
        {
            loader.SongClicked = SongClicked;
            loader.Filler = FillBar;
            loader.PlaySoundBB(ID, SongLink);
        }
        else
        {
            Log.Error("SongHolder: no sound loader in the scene");
        }
        ForgetVideo();
    }

    /// <summary>The play control.</summary>
    public void PlaySong()
    {
        Play(ID);
        InterstitialCount(2);
    }

    /// <summary>Plays the cached song file <paramref name="id"/> through this row, without interstitial pacing.</summary>
    public void PlaySongWithID(string id)
    {
        ID = id;
        Play(id, logId: false);
    }

    /// <summary>A library play asks for an interstitial; the game's one pacing rule decides (every third request).</summary>
    public void InterstitialCount(int j)
    {
        _ = j;
        i = PrefsStore.GetInt(PrefKeys.Ads, 0) + 1;
        Ads.InterstitialPacing.Request("a song from the library");
    }

    private void Play(string id, bool logId = true)
    {
        var loader = SoundLoader.instance;
        if (loader == null)
        {
            Log.Error("SongHolder: no sound loader in the scene");
            return;
        }
        loader.SongClicked = SongClicked;
        loader.PlaySoundBB(id, SongLink);
        if (logId)
        {
            Log.Info(id);
        }
        if (song != null)
        {
            song.song = AC;
        }
        var generator = FindObjectOfType<LevelGenerator>();
        if (generator != null)
        {
            generator.ultimate = AC;
            // Audio already here (downloaded earlier in this scene): start now. The cache read
            // that PlaySoundBB began still records the choice, and finds the level started.
            if (generator.ultimate != null && song != null)
            {
                loader.StartLevelOnce(song);
            }
        }
        ForgetVideo();
    }

    // The game's notice can sit in a screen that is closed while the menu shows (the revive
    // screen): switched on there it would show nothing now and a stale notice in the next
    // revive, so over the library the library's own pop-up says it instead.
    private static void ShowNoAdsPanel()
    {
        var panel = GameManager.Instance?.noAdsavailable;
        var parent = panel?.transform.parent;
        if (panel != null && (parent == null || parent.gameObject.activeInHierarchy))
        {
            panel.SetActive(true);
            return;
        }
        if (FindObjectOfType<SongLibraryView>()?.noAdsPop is { } pop)
        {
            pop.SetActive(true);
            return;
        }
        Log.Warning("SongHolder: no rewarded video is ready, and there is no notice to say so");
    }

    private static void ForgetVideo()
    {
        PrefsStore.DeleteKey(PrefKeys.VideoPathToPlay);
        Log.Error("YouTube Video deleted, reselect youtube video");
    }
}
