using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// Downloads a chosen video into its library folder: the watch address is resolved on a worker
/// thread, the file streams to a temporary name in the background (with a stall timeout, a size
/// cap and progress), is checked to be a video with picture and sound, and only then takes the
/// name "videoFile.mp4", so a folder never reads as complete before its video is.
/// </summary>
public sealed class YouTubeLoader : Component
{
    /// <summary>The largest video a download may bring.</summary>
    public const long MaxVideoBytes = 1024L * 1024 * 1024;

    public static YouTubeLoader? Instance;

    public event Action<VideoClass> OnVideoLoaded = static _ => { };

    /// <summary>Raised instead of <see cref="OnVideoLoaded"/> when a download fails, with what to tell the player (the log has the technical reason).</summary>
    public event Action<VideoClass, string> OnVideoFailed = static (_, _) => { };

    public VideoClass? video;

    /// <summary>The largest file a download may bring, and how long the site may stay silent.</summary>
    public long maxVideoBytes = MaxVideoBytes;
    public float stallSeconds = 20f;

    /// <summary>How far the running download is, 0 to 1.</summary>
    public float progress { get; private set; }

    public bool isLoading { get; private set; }

    /// <summary>The resolver; made from the running game's site when not set.</summary>
    public VideoStreamResolver? resolver;

    private WebRequest? _request;

    static YouTubeLoader()
    {
        GameStatics.Register(static () => Instance = null);
    }

    public override void Awake()
    {
        Instance = this;
    }

    public override void OnDestroy()
    {
        _request?.Abort();
        _request = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void Load(string storeFilePath, string videoUrl, VideoClass videoData)
    {
        video = videoData;
        Save(storeFilePath, videoUrl);
    }

    /// <summary>Downloads <paramref name="VideoURL"/> (a watch address) to <paramref name="path"/> + ".mp4".</summary>
    public void Save(string path, string VideoURL)
    {
        if (isLoading)
        {
            Log.Warning("video import: a download is already running; this one is not started");
            return;
        }
        isLoading = true;
        progress = 0f;
        StartCoroutine(SaveRoutine(path, VideoURL, video!));
    }

    private IEnumerator<object?> SaveRoutine(string path, string watchAddress, VideoClass target)
    {
        var resolve = (resolver ?? VideoSiteLocator.Resolver()).ResolveAsync(watchAddress);
        yield return new WaitUntil(() => resolve.IsCompleted);
        if (!resolve.IsCompletedSuccessfully)
        {
            string why = Reason(resolve.Exception);
            Fail(target, why, VideoMessages.ForResolve(why));
            yield break;
        }
        string folder = Path.GetDirectoryName(path)!;
        string download = Path.Combine(folder, VideoLibrary.DownloadFile);
        var request = new WebRequest(resolve.Result.mediaUrl, new DownloadHandlerFile(download))
        {
            maxBytes = maxVideoBytes,
            stallTimeout = TimeSpan.FromSeconds(stallSeconds),
        };
        _request = request;
        request.SendWebRequest();
        while (!request.isDone)
        {
            progress = request.downloadProgress;
            yield return null;
        }
        _request = null;
        string? error = request.result == WebRequestResult.Success ? null : request.error;
        var kind = request.failureKind;
        request.Dispose();
        if (error != null)
        {
            Fail(target, error, VideoMessages.ForDownload(kind));
            yield break;
        }
        progress = 1f;
        var check = Task.Run(() => VideoFileCheck.Problem(download));
        yield return new WaitUntil(() => check.IsCompleted);
        string? problem = check.IsCompletedSuccessfully ? check.Result : Reason(check.Exception);
        if (problem != null)
        {
            TryDelete(download);
            Fail(target, problem, problem.StartsWith(VideoFileCheck.IncompleteText, StringComparison.Ordinal) ? VideoMessages.Incomplete : VideoMessages.NotAVideo);
            yield break;
        }
        try
        {
            File.Move(download, path + ".mp4", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(download);
            Fail(target, $"the video could not be stored ({e.Message})", VideoMessages.CannotSave);
            yield break;
        }
        isLoading = false;
        Log.Info($"video import: '{target.title}' stored at {path}.mp4");
        OnVideoLoaded(target);
    }

    private void Fail(VideoClass target, string reason, string message)
    {
        isLoading = false;
        Log.Warning($"video import of '{target.title}' ({target.url}) failed: {reason}");
        OnVideoFailed(target, message);
    }

    /// <summary>
    /// Stops the running import: the download is aborted and its partial file removed. Nothing is
    /// raised; the caller says what happened. Returns whether an import was running.
    /// </summary>
    public bool Cancel()
    {
        if (!isLoading)
        {
            return false;
        }
        StopAllCoroutines();
        var request = _request;
        _request = null;
        request?.Abort();
        request?.Dispose();
        isLoading = false;
        progress = 0f;
        if (video != null)
        {
            Log.Info($"video import of '{video.title}' ({video.url}) cancelled by the player");
        }
        return true;
    }

    private static string Reason(AggregateException? e) => e?.GetBaseException() switch
    {
        VideoResolveException r => r.Message,
        { } other => $"{other.GetType().Name}: {other.Message}",
        null => "it was stopped",
    };

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video import: cannot remove {file}: {e.Message}");
        }
    }
}
