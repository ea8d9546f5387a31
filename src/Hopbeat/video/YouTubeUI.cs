using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Video;

/// <summary>
/// The video search screen: the search field and its control, the loading overlay, and one list of
/// video cells showing either the stored library (the library page) or the results of the last
/// search. The search runs on a worker thread while the overlay keeps drawing; a failed search
/// hides the overlay and says so.
/// </summary>
public sealed class YouTubeUI : Component
{
    public static YouTubeUI? Instance;

    /// <summary>Raised when a track has been chosen here; the module's outward notification.</summary>
    public static event Action<AudioTrackInfo> OnSelectTrack = static _ => { };

    public GameObject? loadingScreenObject;
    public Text? loadingScreenText;
    public Prefab? pageCell;
    public Transform? cellParent;
    public List<YouTubeCell> activeContent = new();
    public InputField? searchText;
    public bool isHomePage;

    /// <summary>Where the screen tells the player that a search failed; hidden otherwise.</summary>
    public Text? messageText;

    /// <summary>The overlay's way out of an import, shown only while one runs.</summary>
    public GameObject? cancelButton;

    /// <summary>The question asked before a stored video is deleted, and where it names the video.</summary>
    public GameObject? deletePop;
    public Text? deleteName;

    private VideoClass? _toDelete;
    private VideoClass? _importingVideo;

    private bool _subscribed;
    private bool _searching;
    private bool _loaderSubscribed;
    private bool _importing;
    private int _shownPercent = -1;

    static YouTubeUI()
    {
        GameStatics.Register(static () =>
        {
            Instance = null;
            OnSelectTrack = static _ => { };
        });
    }

    /// <summary>True from the start of a search until its page is built or it has failed.</summary>
    public bool isSearching => _searching;

    /// <summary>True from a tap that imports or plays a video until the hand-off or the failure.</summary>
    public bool isImporting => _importing;

    public override void Awake()
    {
        Instance = this;
    }

    /// <summary>What the library page says while it is empty.</summary>
    public const string EmptyLibraryText = "Search for a song to play along with its video";

    public override void Start() => Init();

    public override void OnDestroy()
    {
        if (_subscribed && YouTubeSearchAndCollect.Instance != null)
        {
            YouTubeSearchAndCollect.Instance.OnSearchComplete -= OnSearchFinish;
        }
        if (_loaderSubscribed && YouTubeLoader.Instance != null)
        {
            YouTubeLoader.Instance.OnVideoLoaded -= OnVideoLoaded;
            YouTubeLoader.Instance.OnVideoFailed -= OnVideoFailed;
        }
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public override void Update()
    {
        // Return with nothing selected searches (in the field, the field's own Return does).
        if (Input.GetKeyDown(KeyCode.Return) && EventSystem.current?.currentSelectedGameObject == null)
        {
            Search();
        }
        // The download's progress on the overlay, in whole percent.
        if (_importing && YouTubeLoader.Instance is { isLoading: true } loader && loadingScreenText != null)
        {
            int percent = (int)(loader.progress * 100f);
            if (percent != _shownPercent)
            {
                _shownPercent = percent;
                loadingScreenText.text = $"Converting to audio... {percent}%";
            }
        }
    }

    public void Search()
    {
        string text = searchText?.text ?? "";
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        if (text != AutoTyping.SampleQuery && text.Trim().Length > 0)
        {
            // The player's own query: it comes back on the next visit in place of the sample.
            PrefsStore.SetString(AutoTyping.LastQueryKey, text.Trim());
        }
        StartSearch(text);
    }

    /// <summary>Shows the sample query in the field and searches for <paramref name="myText"/>.</summary>
    public void Search(string myText)
    {
        if (searchText != null)
        {
            searchText.text = AutoTyping.SampleQuery;
        }
        if (!string.IsNullOrEmpty(myText))
        {
            StartSearch(myText);
        }
    }

    private void StartSearch(string text)
    {
        // One search at a time, and none during an import: a second Return or click changes nothing.
        if (_searching || _importing)
        {
            return;
        }
        _searching = true;
        isHomePage = false;
        ShowMessage(null);
        ShowLoadingScreen("Searching...");
        StartCoroutine(BeginSearch(text));
    }

    private IEnumerator<object?> BeginSearch(string text)
    {
        yield return new WaitForSeconds(0.1f);
        var collector = YouTubeSearchAndCollect.Instance;
        if (collector == null)
        {
            Failed("the search is not available here");
            yield break;
        }
        if (!_subscribed)
        {
            _subscribed = true;
            collector.OnSearchComplete += OnSearchFinish;
        }
        var query = collector.BeginSearch(text);
        yield return new WaitUntil(() => query.IsCompleted);
        if (!collector.EndSearch(text, query))
        {
            Failed(collector.lastError ?? "unknown error");
        }
    }

    private void Failed(string reason)
    {
        _searching = false;
        HideLoadingScreen();
        ShowMessage(VideoMessages.ForSearch(reason));
    }

    public void Init()
    {
        // A search or an import under way finishes first; its page would otherwise land on this one.
        if (_searching || _importing)
        {
            return;
        }
        isHomePage = true;
        BuildPage(GetLoadedVideos());
        ShowMessage(activeContent.Count == 0 ? EmptyLibraryText : null);
    }

    public void ShowLoadingScreen(string text)
    {
        if (loadingScreenText != null)
        {
            loadingScreenText.text = text;
        }
        loadingScreenObject?.SetActive(true);
    }

    public void HideLoadingScreen()
    {
        if (loadingScreenText != null)
        {
            loadingScreenText.text = "Done.";
        }
        loadingScreenObject?.SetActive(false);
        cancelButton?.SetActive(false);
    }

    private void ShowMessage(string? text)
    {
        if (messageText == null)
        {
            return;
        }
        messageText.text = text ?? "";
        messageText.gameObject.SetActive(text != null);
    }

    public void OnSearchFinish() => StartCoroutine(FinishSearch());

    private IEnumerator<object?> FinishSearch()
    {
        ShowLoadingScreen("Building Youtube Page...");
        yield return new WaitForSeconds(0.1f);
        BuildPage(YouTubeSearchAndCollect.Instance?.videos ?? new List<VideoClass>());
        HideLoadingScreen();
        _searching = false;
        if (!isHomePage && activeContent.Count == 0)
        {
            ShowMessage("No videos found");
        }
    }

    /// <summary>Replaces the list by one cell per record; the first page of three or more cells shows the first-song hint once.</summary>
    public void BuildPage(List<VideoClass> videos)
    {
        foreach (var cell in activeContent)
        {
            if (cell != null)
            {
                Destroy(cell.gameObject);
            }
        }
        activeContent.Clear();
        if (pageCell == null || cellParent == null)
        {
            return;
        }
        foreach (var video in videos)
        {
            var copy = pageCell.Instantiate(cellParent);
            var cell = copy.GetComponent<YouTubeCell>();
            if (cell == null)
            {
                Destroy(copy);
                continue;
            }
            activeContent.Add(cell);
            copy.transform.SetAsLastSibling();
            cell.Init(video);
            cell.deleteBtn?.SetActive(isHomePage);
        }
        // Counted on the new cells: the old ones are still children until the frame ends.
        if (PrefsStore.GetInt(PrefKeys.SongPlayedOnce, 0) != 1 && activeContent.Count >= 3)
        {
            var first = activeContent[0].transform;
            if (first.childCount > 3)
            {
                first.GetChild(3).gameObject.SetActive(true);
                PrefsStore.SetInt(PrefKeys.SongPlayedOnce, 1);
            }
        }
    }

    /// <summary>The stored videos: each complete folder of the library; incomplete ones (a download that never finished) are removed.</summary>
    public List<VideoClass> GetLoadedVideos() => VideoLibrary.Scan(YouTubeSearchAndCollect.GetYouTubeFolder);

    private static string Library => YouTubeSearchAndCollect.GetYouTubeFolder;

    /// <summary>A tap on a cell: an audio file is chosen as it is; a stored video plays without a download; anything else is downloaded.</summary>
    public void Interact(VideoClass video)
    {
        // One import at a time, and none while a search runs.
        if (_importing || _searching)
        {
            return;
        }
        if (!VideoId.IsValid(video.url))
        {
            Log.Warning($"video list: '{video.title}' has no usable video id; nothing to import");
            return;
        }
        if (File.Exists(video.GetAudioFilePath))
        {
            OnSelectTrack(new AudioTrackInfo(video.GetAudioFilePath, video.title, "", video.length));
            return;
        }
        _importing = true;
        ShowMessage(null);
        if (File.Exists(video.GetVideoFilePath + ".mp4"))
        {
            OnVideoLoaded(video);
            return;
        }
        StartCoroutine(LoadVideoFromYouTube(video));
    }

    public IEnumerator<object?> LoadVideoFromYouTube(VideoClass video)
    {
        _importing = true;
        _importingVideo = video;
        _shownPercent = -1;
        ShowLoadingScreen("Converting to audio...");
        cancelButton?.SetActive(true);
        yield return new WaitForSeconds(0.1f);
        var loader = YouTubeLoader.Instance;
        if (loader == null)
        {
            OnVideoFailed(video, "importing is not available here");
            yield break;
        }
        if (!_loaderSubscribed)
        {
            _loaderSubscribed = true;
            loader.OnVideoLoaded += OnVideoLoaded;
            loader.OnVideoFailed += OnVideoFailed;
        }
        try
        {
            VideoLibrary.Prepare(Library, video);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            OnVideoFailed(video, $"the video could not be stored ({e.Message})");
            yield break;
        }
        foreach (var cell in activeContent)
        {
            if (cell != null && cell.trackInfo?.url == video.url && cell.thumbFile != null)
            {
                cell.SaveThumbnail(cell.thumbFile);
            }
        }
        loader.video = video;
        loader.Save(video.GetVideoFilePath, video.GetFullUrl);
    }

    public void OnVideoLoaded(VideoClass video)
    {
        ShowLoadingScreen("Converting to audio...");
        StartCoroutine(Convert(video));
    }

    private void OnVideoFailed(VideoClass video, string message)
    {
        VideoLibrary.RemoveIncomplete(Library, video.url);
        _importing = false;
        _importingVideo = null;
        HideLoadingScreen();
        ShowMessage(message);
    }

    /// <summary>
    /// The overlay's CANCEL (and Escape): stops the download, removes what it left, and lists
    /// nothing new. Only a download can be cancelled; the hand-off after it is instant.
    /// </summary>
    public void CancelImport()
    {
        var video = _importingVideo;
        if (!_importing || video == null || YouTubeLoader.Instance is not { isLoading: true } loader)
        {
            return;
        }
        StopAllCoroutines();
        loader.Cancel();
        VideoLibrary.RemoveIncomplete(Library, video.url);
        _importing = false;
        _importingVideo = null;
        HideLoadingScreen();
        ShowMessage(VideoMessages.Cancelled);
    }

    public IEnumerator<object?> Convert(VideoClass video)
    {
        yield return new WaitForSeconds(0.1f);
        VideoConverter.SetCallback(video);
        VideoConverter.Convert(video.GetVideoFilePath + ".mp4", video.GetAudioFilePath);
    }

    /// <summary>The hand-off: the keys are stored and saved before the start scene is asked for.</summary>
    public void OnConvertingFinish(VideoClass video)
    {
        Log.Error("OnConvertingFinish Take me to Menu");
        OnSelectTrack(new AudioTrackInfo(video.GetAudioFilePath, video.title, "", video.length));
        PrefsStore.SetString(PrefKeys.VideoPathToPlay, video.GetVideoFilePath + ".mp4");
        // Its beats are found while the game scene loads; the run waits for them if need be.
        if (VideoBeats.Enabled)
        {
            VideoBeats.Analyse(video.GetVideoFilePath + ".mp4");
        }
        PrefsStore.SetInt(PrefKeys.YT, 1);
        PrefsStore.Save();
        Scenes.LoadScene(0);
    }

    /// <summary>Bound to a control; the search screen holds no background video player, so there is nothing to start here.</summary>
    public void PlayAudio()
    {
        Log.Info("video list: no background video on this screen to play");
    }

    /// <summary>A cell's delete control: asks first (where the screen has the question), naming the video.</summary>
    public void DeleteTrack(VideoClass video)
    {
        if (_importing)
        {
            return;
        }
        if (deletePop == null)
        {
            Delete(video);
            return;
        }
        _toDelete = video;
        if (deleteName != null)
        {
            deleteName.text = video.title;
        }
        deletePop.SetActive(true);
    }

    /// <summary>The question's DELETE.</summary>
    public void ConfirmDelete()
    {
        var video = _toDelete;
        _toDelete = null;
        deletePop?.SetActive(false);
        if (video != null)
        {
            Delete(video);
        }
    }

    /// <summary>The question's KEEP (and Escape).</summary>
    public void CancelDelete()
    {
        _toDelete = null;
        deletePop?.SetActive(false);
    }

    /// <summary>Deletes the stored video and shows the library page again; the game forgets it if it was the one to play.</summary>
    private void Delete(VideoClass video)
    {
        if (_importing)
        {
            return;
        }
        string stored = PrefsStore.GetString(PrefKeys.VideoPathToPlay, "");
        if (VideoLibrary.Delete(Library, video.url) && stored.Length > 0 &&
            Path.GetFullPath(stored) == Path.GetFullPath(video.GetVideoFilePath + ".mp4"))
        {
            PrefsStore.DeleteKey(PrefKeys.VideoPathToPlay);
        }
        Init();
    }
}
