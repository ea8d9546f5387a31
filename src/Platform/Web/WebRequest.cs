namespace Hopbeat.Platform;

/// <summary>
/// A GET of an http://, https:// or file:// address. The transfer runs on a background thread; the
/// state the game reads (<see cref="isDone"/>, <see cref="downloadProgress"/>, <see cref="result"/>,
/// <see cref="error"/>, the handler's result) changes only on the main thread, at the start of a
/// frame, so a timed sequence sees a consistent request from one yield to the next.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    // Below this many bytes an unknown-length download reports under half way.
    private const double UnknownLengthScale = 512 * 1024;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private WebRequestAsyncOperation? _operation;
    private WebRequestSystem? _system;
    private DownloadHandler? _downloadHandler;
    private bool _disposed;

    public WebRequest(string url, DownloadHandler? downloadHandler = null)
    {
        this.url = url ?? "";
        _downloadHandler = downloadHandler;
        var limits = WebLimits.Current;
        connectTimeout = limits.ConnectTimeout;
        stallTimeout = limits.StallTimeout;
        _limits = limits;
    }

    /// <summary>A GET whose body is kept in memory (<c>downloadHandler.text</c>, <c>downloadHandler.data</c>).</summary>
    public static WebRequest Get(string url) => new(url, new DownloadHandlerBuffer());

    public string url { get; }

    public string method => "GET";

    /// <summary>What the body becomes. Set it before sending; a request without one discards the body.</summary>
    public DownloadHandler? downloadHandler
    {
        get => _downloadHandler;
        set
        {
            if (_operation != null)
            {
                Log.Warning($"web request {url}: the download handler cannot change once the request is sent");
                return;
            }
            _downloadHandler = value;
        }
    }

    /// <summary>When true (the default), disposing the request disposes its download handler too.</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds the whole transfer may take before it fails; 0 waits as long as it takes.</summary>
    public int timeout { get; set; }

    /// <summary>How long the connection to a host may take (each host of a redirect chain anew).</summary>
    public TimeSpan connectTimeout { get; set; }

    /// <summary>How long the server may stay silent (before its headers or between bytes of the body) before the request fails.</summary>
    public TimeSpan stallTimeout { get; set; }

    /// <summary>
    /// The most bytes the body may have; a larger body fails as too large. Unset (-1), it is the
    /// handler's own cap: the buffer setting for bodies kept in memory, the file setting otherwise.
    /// </summary>
    public long maxBytes { get; set; } = -1;

    /// <summary>The body's exact size when known in advance (-1 when not); see <see cref="SetExpectedContent"/>.</summary>
    public long expectedLength { get; private set; } = -1;

    /// <summary>The body's SHA-256 in lower-case hex when known in advance; null when not.</summary>
    public string? expectedSha256 { get; private set; }

    /// <summary>Why the request failed, by class; <see cref="WebFailureKind.None"/> while running and on success.</summary>
    public WebFailureKind failureKind { get; private set; }

    public bool isDone { get; private set; }

    /// <summary>0 to 1. From the content length when known; otherwise it creeps toward 1 with the bytes. 1 on success.</summary>
    public float downloadProgress { get; private set; }

    /// <summary>The HTTP status once the headers are in; 0 before, and for file:// addresses.</summary>
    public long responseCode { get; private set; }

    /// <summary>
    /// True when a conditional request (an If-None-Match or If-Modified-Since header) was answered
    /// 304: the copy it named is current, the request succeeded, and the body is empty.
    /// </summary>
    public bool notModified => isDone && result == WebRequestResult.Success && responseCode == 304;

    /// <summary>Null while in progress and on success; otherwise what went wrong, in words.</summary>
    public string? error { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    public ulong downloadedBytes { get; private set; }

    /// <summary>
    /// Accepts the body only when it has exactly <paramref name="length"/> bytes and, when given,
    /// that SHA-256. The transfer stops as soon as it knows the body is wrong (an announced length
    /// that differs, a byte past the size), and the handler never completes with a wrong body.
    /// </summary>
    public void SetExpectedContent(long length, string? sha256)
    {
        if (_operation != null)
        {
            Log.Warning($"web request {url}: the expected content cannot change once the request is sent");
            return;
        }
        expectedLength = length;
        expectedSha256 = string.IsNullOrWhiteSpace(sha256) ? null : sha256.Trim().ToLowerInvariant();
    }

    public void SetRequestHeader(string name, string value)
    {
        if (_operation != null)
        {
            Log.Warning($"web request {url}: headers cannot change once the request is sent");
            return;
        }
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>A header of the response, once the request is done; null when absent.</summary>
    public string? GetResponseHeader(string name)
    {
        if (!isDone || _responseHeaders == null)
        {
            return null;
        }
        return _responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Starts the transfer. Yield the returned operation to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null)
        {
            Log.Warning($"web request {url} was already sent");
            return _operation;
        }
        var system = Engine.Current.GetSystem<WebRequestSystem>()
            ?? throw new InvalidOperationException("this engine has no web request system");
        _operation = new WebRequestAsyncOperation(this);
        _system = system;
        StartTransfer();
        system.Add(this);
        return _operation;
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted" at the next frame.</summary>
    public void Abort()
    {
        if (_operation == null && !isDone)
        {
            // Never sent: there is nothing to wait for, so end at once.
            FinishNow(WebRequestResult.ConnectionError, AbortedText);
            return;
        }
        CancelTransfer(aborted: true);
    }

    /// <summary>
    /// Cancels a running transfer, waits for its thread to let go of sockets and files, and releases
    /// the download handler (when owned). A request disposed before it finished reads as aborted.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_operation != null && !isDone)
        {
            CancelTransfer(aborted: true);
            WaitForTransfer(TimeSpan.FromSeconds(5));
            _system?.Remove(this);
            FinishNow(WebRequestResult.ConnectionError, AbortedText);
        }
        _cts?.Dispose();
        _cts = null;
        if (disposeDownloadHandlerOnDispose)
        {
            _downloadHandler?.Dispose();
        }
    }

    /// <summary>
    /// Fetches an address as text, holding the calling thread until it arrives, fails, or the
    /// timeout passes. For code that is meant to block; everything else sends a request and waits
    /// in a timed sequence.
    /// </summary>
    public static WebTextResult GetTextBlocking(string url, TimeSpan timeout, long maxBytes = 0)
    {
        using var request = new WebRequest(url, new DownloadHandlerBuffer { maxBytes = maxBytes });
        request._timeoutOverride = timeout;
        request.StartTransfer();
        request.WaitForTransfer(Timeout.InfiniteTimeSpan);
        request.Poll();
        return new WebTextResult(request.result, request.responseCode, request.downloadHandler!.text, request.error);
    }

    /// <summary>
    /// Copies the transfer thread's figures into the readable state; on the transfer's end, settles
    /// the result and the handler. Main thread only. Returns true once the request has just finished.
    /// </summary>
    internal bool Poll()
    {
        if (isDone)
        {
            return true;
        }
        // Read the finished flag first: everything the transfer wrote before it is then visible.
        bool finished = _bgFinished;
        long bytes = Interlocked.Read(ref _bgBytes);
        long length = Interlocked.Read(ref _bgLength);
        downloadedBytes = (ulong)bytes;
        responseCode = Volatile.Read(ref _bgStatus);
        float p;
        if (length > 0)
        {
            p = (float)Math.Min(1.0, (double)bytes / length);
        }
        else
        {
            p = (float)(bytes / (bytes + UnknownLengthScale));
        }
        // The transfer is not over until the handler has had its say: 1 belongs to success.
        p = Math.Min(p, 0.999f);
        if (p > downloadProgress)
        {
            downloadProgress = p;
        }
        if (!finished)
        {
            return false;
        }
        var outcome = _bgResult;
        string? failure = _bgError;
        failureKind = _bgKind;
        if (outcome == WebRequestResult.Success && _downloadHandler != null)
        {
            try
            {
                _downloadHandler.CompleteOnMainThread();
            }
            catch (Exception e)
            {
                outcome = WebRequestResult.DataProcessingError;
                failure = $"Data processing error: {e.Message}";
                failureKind = e is IOException or UnauthorizedAccessException ? WebFailureKind.CannotStore : WebFailureKind.Damaged;
            }
        }
        FinishNow(outcome, failure);
        return true;
    }

    internal void RaiseCompleted() => _operation?.NotifyCompleted();

    private void FinishNow(WebRequestResult outcome, string? failure)
    {
        if (isDone)
        {
            return;
        }
        result = outcome;
        error = outcome == WebRequestResult.Success ? null : failure ?? "Unknown error";
        if (outcome == WebRequestResult.Success)
        {
            failureKind = WebFailureKind.None;
        }
        else if (failureKind == WebFailureKind.None)
        {
            failureKind = failure == AbortedText ? WebFailureKind.Aborted : WebFailureKind.NoConnection;
        }
        if (outcome == WebRequestResult.Success)
        {
            downloadProgress = 1f;
        }
        _downloadHandler?.MarkDone(error);
        isDone = true;
        if (error != null)
        {
            Log.Warning($"web request {url}: {error}");
        }
    }
}
