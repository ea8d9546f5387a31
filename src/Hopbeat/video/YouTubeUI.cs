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

    public GameObject? loadingScreenObject;
    public Text? loadingScreenText;
    public Prefab? pageCell;
    public Transform? cellParent;
    public List<YouTubeCell> activeContent = new();
    public InputField? searchText;
    public bool isHomePage;

    /// <summary>Where the screen tells the player that a search failed; hidden otherwise.</summary>
    public Text? messageText;

    private bool _subscribed;
    private bool _searching;

    static YouTubeUI()
    {
        GameStatics.Register(static () => Instance = null);
    }

    /// <summary>True from the start of a search until its page is built or it has failed.</summary>
    public bool isSearching => _searching;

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
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return))
        {
            Search();
        }
    }

    public void Search()
    {
        string text = searchText?.text ?? "";
        if (string.IsNullOrEmpty(text))
        {
            return;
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
        // One search at a time: a second Return or click while one runs changes nothing.
        if (_searching)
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
        ShowMessage("Search failed: " + reason);
    }

    public void Init()
    {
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
        if (PrefsStore.GetInt("SongPlayedOnce", 0) != 1 && activeContent.Count >= 3)
        {
            var first = activeContent[0].transform;
            if (first.childCount > 3)
            {
                first.GetChild(3).gameObject.SetActive(true);
                PrefsStore.SetInt("SongPlayedOnce", 1);
            }
        }
    }

    /// <summary>The stored videos: each complete folder of the library; incomplete ones (a download that never finished) are removed.</summary>
    public List<VideoClass> GetLoadedVideos() => VideoLibrary.Scan(YouTubeSearchAndCollect.GetYouTubeFolder);

    /// <summary>A tap on a cell. Importing a video into the library belongs to the import step.</summary>
    public void Interact(VideoClass video)
    {
        Log.Info($"video list: '{video.title}' ({video.url}) chosen");
    }

    /// <summary>Deletes the stored video and shows the library page again.</summary>
    public void DeleteTrack(VideoClass video)
    {
        VideoLibrary.Delete(YouTubeSearchAndCollect.GetYouTubeFolder, video.url);
        Init();
    }
}
