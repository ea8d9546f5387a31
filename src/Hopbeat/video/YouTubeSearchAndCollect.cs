using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// The search collector of the video search screen: runs the scraper and turns what it finds into
/// video records. <see cref="Search"/> blocks; the screen uses <see cref="BeginSearch"/>, which
/// runs the same query on a worker thread, and <see cref="EndSearch"/> on the main thread once it
/// has finished, so the window keeps drawing meanwhile.
/// </summary>
public sealed class YouTubeSearchAndCollect : Component
{
    public static YouTubeSearchAndCollect? Instance;

    public int resultsPagesNumber = 1;
    public List<VideoClass> videos = new();
    public event Action OnSearchComplete = static () => { };

    static YouTubeSearchAndCollect()
    {
        GameStatics.Register(static () => Instance = null);
    }

    /// <summary>The stored library: "YouTube/" under the data folder, with its trailing separator.</summary>
    public static string GetYouTubeFolder => Path.Combine(Application.persistentDataPath, "YouTube") + "/";

    /// <summary>The last failure's text, for the player; null after a search that worked.</summary>
    public string? lastError { get; private set; }

    public override void Awake()
    {
        Instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Runs one search on this thread and raises <see cref="OnSearchComplete"/>; a failed search raises nothing.</summary>
    public void Search(string request)
    {
        videos.Clear();
        var search = new VideoSearch(VideoSiteLocator.Hosts);
        try
        {
            Collect(search.SearchQuery(request, resultsPagesNumber));
        }
        catch (VideoSearchException e)
        {
            Failed(request, e);
            return;
        }
        OnSearchComplete();
    }

    /// <summary>Starts the query on a worker thread. The site is worked out here, on the main thread.</summary>
    public Task<List<VideoInformation>> BeginSearch(string request)
    {
        videos.Clear();
        lastError = null;
        var search = new VideoSearch(VideoSiteLocator.Hosts);
        int pages = resultsPagesNumber;
        return Task.Run(() => search.SearchQuery(request, pages));
    }

    /// <summary>On the main thread, once the query has finished: the records, then <see cref="OnSearchComplete"/>; false when it failed.</summary>
    public bool EndSearch(string request, Task<List<VideoInformation>> query)
    {
        videos.Clear();
        if (!query.IsCompletedSuccessfully)
        {
            Failed(request, query.Exception?.GetBaseException() ?? new VideoSearchException("the search was stopped"));
            return false;
        }
        Collect(query.Result);
        OnSearchComplete();
        return true;
    }

    private void Collect(List<VideoInformation> found)
    {
        foreach (var v in found)
        {
            videos.Add(new VideoClass(v.Title, v.Duration, v.Url, v.Thumbnail));
        }
    }

    private void Failed(string request, Exception e)
    {
        videos.Clear();
        lastError = e is VideoSearchException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        Log.Warning($"video search for '{request}' failed: {lastError}");
    }
}
