using System.Collections;
using System.Globalization;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Video;

namespace Hopbeat.Library;

/// <summary>
/// Turns a chosen song into a run. A catalogue song's audio is cached as one file per song, named
/// by its ID, in the data folder: a cached song is read and its level started; a song not yet
/// cached is downloaded (with its row's progress bar) and cached, and its row then offers play.
/// On arrival after a video import it resumes what was played last. Also refreshes the rows'
/// download or play controls when the library opens.
/// </summary>
public sealed class SoundLoader : Component
{

    /// <summary>Set once the built-in song has been played.</summary>
    public const string DefaultSongPlayedKey = "DefaultSongPlayed";

    public static SoundLoader? instance;

    /// <summary>
    /// Set by a run's restart: the scene loaded next plays the song (or video) played last at once,
    /// as it does after an import, and never with the first-run pop-up.
    /// </summary>
    public static bool ReplayRequested;

    public string CurrentSoung = "";
    public AudioSource? audio;
    public Text? progress;
    public GameObject?[] Songs = Array.Empty<GameObject?>();
    public Image? Filler;
    public GameObject? SongClicked;
    public Song? ExtraSongLink;
    public Song? ExtraSongLinkForYoutube;
    public GameObject? videoPlayer;
    public GameObject? FillBarForHide;
    public GameObject?[] SongHolders = Array.Empty<GameObject?>();
    public GameObject? MainMenuThings;
    public GameObject? Player;
    public GameObject? LoadingScreen;
    public GameObject? NoSongPop;

    /// <summary>Where a failed download or an unplayable song is explained to the player.</summary>
    public DownloadNotice? notice;

    // Requests in flight; a sequence stopped from outside never reaches its own clean-up.
    private readonly List<WebRequest> _requests = new();

    /// <summary>IDs whose download sequence is still running (the transfer, then the decode to the end).</summary>
    private readonly HashSet<string> _downloading = new(StringComparer.Ordinal);
    private bool _runStarted;
    private string? _resumingId;

    // The song PLAY asked for, while its cached file is being read.
    private string? _playPressedId;

    static SoundLoader()
    {
        GameStatics.Register(static () =>
        {
            instance = null;
            ReplayRequested = false;
        });
    }

    /// <summary>True once this scene's level has been laid out; a scene runs one level.</summary>
    public bool RunStarted => _runStarted || LevelGenerator.Instance is { platformList.Count: > 0 };

    private static string YouTubePath => PrefsStore.GetString(PrefKeys.VideoPathToPlay, "");

    /// <summary>Where song <paramref name="id"/> is cached.</summary>
    public static string CachePath(string id) => SongCache.Current.PathOf(id);

    public static bool IsCached(string id) => SongCache.Current.Has(id);

    /// <summary>True while song <paramref name="id"/> is being downloaded: its row ignores further presses.</summary>
    public bool IsDownloading(string id) => _downloading.Contains(id);

    public override void Start()
    {
        instance = this;
        // A stored video whose file has gone (deleted, or its library moved) is no video. Handed
        // over to be played now in a scene with a video player, the player says so and the menu
        // shows; otherwise it is forgotten quietly.
        string video = YouTubePath;
        bool playerWillSay = PrefsStore.GetInt(PrefKeys.YT, 0) == 1 && videoPlayer?.GetComponent<StreamVideo>() != null;
        if (video.Length > 0 && !File.Exists(video) && !playerWillSay)
        {
            Log.Warning($"the video to play, {video}, is gone; back to catalogue songs");
            PrefsStore.DeleteKey(PrefKeys.VideoPathToPlay);
        }
        if (PrefsStore.GetInt(PrefKeys.YT, 0) == 1)
        {
            LoadingScreen?.SetActive(true);
            Invoke(nameof(PlayInStart), 1f);
        }
    }

    public override void OnDisable() => ReleaseRequests();

    public override void OnDestroy()
    {
        ReleaseRequests();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void PlayInStart()
    {
        if (PrefsStore.GetInt(PrefKeys.YT, 0) != 1)
        {
            return;
        }
        PrefsStore.SetInt(PrefKeys.YT, 0);
        PrefsStore.Save();
        if (videoPlayer?.GetComponent<StreamVideo>() is { HasFailed: true })
        {
            // The handed-over video has already failed (and cleared its path): the menu, not another song.
            Log.Warning("SoundLoader: the video is not playable; showing the menu");
            BackToMenu();
            return;
        }
        LoadingScreen?.SetActive(true);
        LastPlaySound();
        Log.Error("IN YT");
    }

    public void LastPlaySound()
    {
        // The first-run pop-up is for a player with nothing to play; an imported video is something.
        bool replay = ReplayRequested;
        ReplayRequested = false;
        if (!replay && PrefsStore.GetInt(PrefKeys.SongPlayedOnce, 0) != 1 && PrefsStore.GetInt(PrefKeys.FirstTime, 0) == 0 && YouTubePath.Length == 0)
        {
            NoSongPop?.SetActive(true);
            PrefsStore.SetInt(PrefKeys.FirstTime, 1);
            HideLoading();
            return;
        }
        if (YouTubePath.Length > 0)
        {
            Log.Error(ExtraSongLinkForYoutube?.song?.ToString() ?? "no clip");
            // The run goes by the video's own title (on the revive panel, the card, its stars).
            string title = VideoLibrary.TitleOfFile(YouTubePath);
            if (title.Length > 0 && ExtraSongLinkForYoutube != null && ExtraSongLinkForYoutube.name != title)
            {
                ExtraSongLinkForYoutube = new Song(title, ExtraSongLinkForYoutube.BPM, ExtraSongLinkForYoutube.song);
            }
            LastPlayed.Set(LastPlayed.Video, YouTubePath, title.Length > 0 ? title : "Your video");
            videoPlayer?.SetActive(true);
            // Its beats are found while the video opens (the import may have begun already).
            if (VideoBeats.Enabled && File.Exists(YouTubePath))
            {
                VideoBeats.Analyse(YouTubePath);
            }
            // The track is laid to the video's length, so only once the video is ready.
            StartCoroutine(StartVideoRun(videoPlayer?.GetComponent<StreamVideo>()));
        }
        else
        {
            string s = PrefsStore.GetString(PrefKeys.SoundPlayed, "0");
            if (s == "0")
            {
                if (!StartOrReturn(ExtraSongLink, "the default song"))
                {
                    return;
                }
            }
            else
            {
                int n = SongCatalogue.IdNumber(s);
                if (n > SongHolders.Length || SongHolders[n - 1] == null)
                {
                    Log.Warning($"the last song played, '{s}', is not in the library; showing the menu");
                    BackToMenu();
                    return;
                }
                if (!IsCached(s))
                {
                    Log.Warning($"the last song played, {s}, is no longer cached; showing the menu");
                    BackToMenu();
                    return;
                }
                Log.Info(n.ToString(CultureInfo.InvariantCulture));
                SongClicked = SongHolders[n - 1];
                _resumingId = s;
                PlaySoundBB(s, "");
            }
        }
        MainMenuThings?.SetActive(false);
        Player?.SetActive(true);
    }

    /// <summary>Starts the current row's song, or, for a video run, mutes the loader's output.</summary>
    public void CheckWhichSoundToPlay() => CheckWhichSoundToPlay(SongClicked?.GetComponent<SongHolder>());

    /// <summary>The library opens: each row shows its play control when its song is cached, else its download control.</summary>
    public void CheckLibrary()
    {
        if (PrefsStore.GetInt(PrefKeys.LibGuideFirstTime, 0) == 0)
        {
            GuideManager.instance?.LibGuide?.SetActive(false);
            PrefsStore.SetInt(PrefKeys.LibGuideFirstTime, 1);
            PrefsStore.Save();
        }
        foreach (var row in Songs)
        {
            var holder = row?.GetComponent<SongHolder>();
            if (holder == null)
            {
                continue;
            }
            Log.Info(holder.ID);
            // A cached file of the wrong size cannot be the song: offer its download again. The
            // hash is checked when the file is read.
            bool cached = SongCache.Current.Has(holder.ID, holder.SongSize);
            if (!cached)
            {
                Log.Info(holder.ID);
            }
            ShowControls(row, cached);
        }
    }

    /// <summary>Reads song <paramref name="SoundNum"/> from the cache and starts it, or downloads it from <paramref name="Songlink"/>.</summary>
    public void PlaySoundBB(string SoundNum, string Songlink)
    {
        CurrentSoung = SoundNum ?? "";
        if (!IsPlainId(CurrentSoung))
        {
            Log.Warning($"song '{CurrentSoung}' is not a song ID; nothing to load");
            return;
        }
        if (_downloading.Contains(CurrentSoung))
        {
            Log.Info($"song {CurrentSoung} is already downloading; the press is ignored");
            return;
        }
        if (SongCache.Current.Has(CurrentSoung))
        {
            StartCoroutine(LoadSoundBB());
        }
        else if (string.IsNullOrWhiteSpace(Songlink))
        {
            Log.Warning($"song {CurrentSoung} is not cached and has no download address");
        }
        else
        {
            StartCoroutine(DownloadSoundBB(Songlink));
        }
    }

    /// <summary>Reads the current song from the cache; the sequence keeps the ID and row current when it began.</summary>
    public IEnumerator LoadSoundBB() => ReadCache(CurrentSoung, SongClicked);

    /// <summary>Downloads the current song into the cache; the sequence keeps the ID, row and progress bar current when it began.</summary>
    public IEnumerator DownloadSoundBB(string SongLink) => Download(CurrentSoung, SongClicked, Filler, SongLink);

    /// <summary>The library row of catalogue song <paramref name="id"/>, or null when there is none.</summary>
    public SongHolder? RowFor(string id)
    {
        int n = SongCatalogue.IdNumber(id);
        return n <= SongHolders.Length ? SongHolders[n - 1]?.GetComponent<SongHolder>() : null;
    }

    /// <summary>
    /// Lays out the level for <paramref name="song"/> and closes the menu, unless a level has
    /// already been laid out in this scene: the first start wins, later ones are logged and skipped.
    /// </summary>
    public bool StartLevelOnce(Song song)
    {
        var generator = LevelGenerator.Instance;
        if (generator == null)
        {
            Log.Error("SoundLoader: no level generator in the scene");
            return false;
        }
        if (RunStarted)
        {
            Log.Info($"the level is already laid out; '{song.name}' is not started again");
            HideLoading();
            return false;
        }
        if (ReferenceEquals(song, ExtraSongLink))
        {
            // The menu's card shows the built-in song as the one played last from now on.
            PrefsStore.SetInt(DefaultSongPlayedKey, 1);
            LastPlayed.Set(LastPlayed.BuiltIn, "", song.name);
        }
        generator.currentSong = song;
        if (!generator.StartWithSong())
        {
            BackToMenu();
            return false;
        }
        _runStarted = true;
        // Under the loading cover (a replay, a handed-over video) the menu is not seen again.
        UIManager.Instance?.CloseMenu(atOnce: LoadingScreen is { activeInHierarchy: true });
        HideLoading();
        return true;
    }

    private IEnumerator ReadCache(string id, GameObject? row)
    {
        var request = DownloadHandlerAudioClip.GetAudioClip(new Uri(CachePath(id)).AbsoluteUri);
        Expect(request, id);
        _requests.Add(request);
        try
        {
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                Log.Error($"song {id}: the cached file cannot be played: {request.error ?? "unreadable"}");
                // A file of the wrong size or hash, or one that does not decode, is not the song.
                if (request.failureKind is WebFailureKind.Damaged or WebFailureKind.Incomplete or WebFailureKind.TooLarge)
                {
                    SongCache.Current.SetAside(id);
                    ShowControls(row, cached: false);
                    notice?.Show(DownloadMessages.SavedCopyDamaged);
                }
                if (_playPressedId == id)
                {
                    // PLAY asked for this song: say so, and play the built-in song after all.
                    _playPressedId = null;
                    PlayBuiltInInstead();
                }
                else if (_resumingId == id)
                {
                    BackToMenu();
                }
                yield break;
            }
            var clip = ((DownloadHandlerAudioClip)request.downloadHandler!).audioClip!;
            var holder = row?.GetComponent<SongHolder>();
            if (audio != null)
            {
                audio.clip = clip;
            }
            if (FindObjectOfType<LevelGenerator>() is { } generator)
            {
                generator.ultimate = clip;
            }
            if (holder != null)
            {
                holder.AC = clip;
            }
            Log.Error("CurrentSoung " + id);
            PrefsStore.SetString(PrefKeys.SoundPlayed, id);
            LastPlayed.Set(LastPlayed.Catalogue, id, holder?.song?.name ?? id);
            if (progress != null)
            {
                progress.text = "Already picked Up";
            }
            CheckWhichSoundToPlay(holder);
        }
        finally
        {
            if (_resumingId == id)
            {
                _resumingId = null;
            }
            if (_playPressedId == id)
            {
                _playPressedId = null;
            }
            HideLoading();
            Release(request);
        }
    }

    private IEnumerator Download(string id, GameObject? row, Image? bar, string link)
    {
        var request = new WebRequest(link, new DownloadHandlerAudioClip(id, streaming: true));
        Expect(request, id);
        _requests.Add(request);
        _downloading.Add(id);
        try
        {
            request.SendWebRequest();
            while (!request.isDone)
            {
                if (bar != null)
                {
                    bar.fillAmount = request.downloadProgress;
                }
                yield return null;
            }
            if (request.result != WebRequestResult.Success)
            {
                // Nothing is cached and the row keeps offering its download.
                Log.Error($"song {id}: download from {link} failed: {request.error}");
                if (bar != null)
                {
                    bar.fillAmount = 0f;
                }
                ShowControls(row, cached: false);
                if (request.failureKind != WebFailureKind.Aborted)
                {
                    notice?.Show(DownloadMessages.For(request.failureKind));
                }
                yield break;
            }
            if (bar != null)
            {
                bar.fillAmount = 1f;
            }
            var handler = (DownloadHandlerAudioClip)request.downloadHandler!;
            var clip = handler.audioClip!;
            // The level is laid out from the song's length, known once the last bytes are decoded.
            while (clip.loadState == AudioDataLoadState.Loading)
            {
                yield return null;
            }
            if (clip.loadState == AudioDataLoadState.Failed)
            {
                Log.Error($"song {id}: the download from {link} does not decode to the end: {clip.loadError}");
                if (bar != null)
                {
                    bar.fillAmount = 0f;
                }
                ShowControls(row, cached: false);
                notice?.Show(DownloadMessages.Damaged);
                yield break;
            }
            ShowControls(row, cached: true);
            if (audio != null)
            {
                audio.clip = clip;
            }
            if (row?.GetComponent<SongHolder>() is { } holder)
            {
                holder.AC = clip;
            }
            if (FindObjectOfType<LevelGenerator>() is { } generator)
            {
                generator.ultimate = clip;
            }
            if (!SongCache.Current.Write(id, handler.data!))
            {
                notice?.Show(DownloadMessages.CannotSave);
            }
        }
        finally
        {
            _downloading.Remove(id);
            Release(request);
        }
    }

    private void CheckWhichSoundToPlay(SongHolder? holder)
    {
        if (YouTubePath.Length > 0)
        {
            if (audio != null)
            {
                audio.mute = true;
            }
            return;
        }
        if (audio != null)
        {
            audio.mute = false;
        }
        if (holder?.song == null)
        {
            Log.Warning("SoundLoader: the chosen row has no song");
            return;
        }
        holder.song.song = holder.AC;
        StartLevelOnce(holder.song);
    }

    // The catalogue's size and hash of song id: a download or a cached file is the song only when both match.
    private void Expect(WebRequest request, string id)
    {
        if (RowFor(id) is { SongSize: > 0 } row)
        {
            request.SetExpectedContent(row.SongSize, row.SongSha256);
        }
        else
        {
            Log.Warning($"song {id}: the catalogue gives no size for it; its file cannot be checked");
        }
    }

    private static void ShowControls(GameObject? row, bool cached)
    {
        if (row == null)
        {
            return;
        }
        FindChild(row.transform, "ForDownload")?.gameObject.SetActive(!cached);
        FindChild(row.transform, "ForPlay")?.gameObject.SetActive(cached);
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name)
            {
                return child;
            }
            if (FindChild(child, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    private static bool IsPlainId(string id) => SongCache.IsPlainId(id);

    /// <summary>
    /// PLAY's song played last, through its row; should its cached file turn out unplayable, the
    /// player is told and the built-in song plays.
    /// </summary>
    public void PlayFromMenu(SongHolder row, string id)
    {
        _playPressedId = id;
        row.PlaySongWithID(id);
    }

    /// <summary>The words over the menu when PLAY cannot play the song played last.</summary>
    public const string LastSongUnplayable = "Your last song can't be played right now, so the built-in song plays instead.";

    // PLAY's last song cannot be played (gone, cut or damaged): the player is told, and the
    // built-in song starts, so that PLAY always plays something.
    private void PlayBuiltInInstead()
    {
        notice?.Show(LastSongUnplayable);
        if (StartOrReturn(ExtraSongLink, "the default song"))
        {
            MainMenuThings?.SetActive(false);
            Player?.SetActive(true);
        }
    }

    /// <summary>A handed-over video is being opened; its track is laid when it is ready.</summary>
    public bool VideoRunPending { get; private set; }

    private IEnumerator StartVideoRun(StreamVideo? video)
    {
        VideoRunPending = true;
        try
        {
            while (video != null && !video.IsSettled)
            {
                yield return null;
            }
            if (video != null && !video.IsReady)
            {
                Log.Warning("SoundLoader: the video is not playable; showing the menu");
                BackToMenu();
                yield break;
            }
            // Laid on the video's beats once they are found, unless that is turned off.
            bool onBeats = video is { IsReady: true } && ExtraSongLinkForYoutube != null && MyMusicPlayer.instance is { } mine &&
                mine.PlayVideo(YouTubePath, ExtraSongLinkForYoutube);
            if (!onBeats)
            {
                StartOrReturn(ExtraSongLinkForYoutube, "the song for videos");
            }
        }
        finally
        {
            VideoRunPending = false;
        }
    }

    private bool StartOrReturn(Song? song, string what)
    {
        if (song == null)
        {
            Log.Warning($"SoundLoader: {what} is missing; showing the menu");
            BackToMenu();
            return false;
        }
        StartLevelOnce(song);
        return true;
    }

    private void BackToMenu()
    {
        MainMenuThings?.SetActive(true);
        HideLoading();
    }

    private void HideLoading() => LoadingScreen?.SetActive(false);

    private void Release(WebRequest request)
    {
        _requests.Remove(request);
        request.Dispose();
    }

    private void ReleaseRequests()
    {
        foreach (var r in _requests)
        {
            r.Dispose();
        }
        _requests.Clear();
    }
}
