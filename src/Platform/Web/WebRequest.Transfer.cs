using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Hopbeat.Platform;

// The background half of a request: everything here runs on the transfer thread and talks to the
// main thread only through the _bg fields, which Poll copies once per frame.
public sealed partial class WebRequest
{
    private const int ChunkSize = 64 * 1024;
    private const string AbortedText = "Request aborted";

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private CancellationTokenSource? _cts;
    private Task? _task;
    private TimeSpan? _timeoutOverride;
    private volatile bool _aborted;
    private volatile bool _timedOut;

    private long _bgBytes;
    private long _bgLength = -1;
    private int _bgStatus;
    private WebRequestResult _bgResult;
    private string? _bgError;
    private Dictionary<string, string>? _responseHeaders;
    private volatile bool _bgFinished;

    /// <summary>True once the transfer thread has finished, whether or not a frame has seen it yet.</summary>
    internal bool transferFinished => _bgFinished;

    private void StartTransfer()
    {
        _cts = new CancellationTokenSource();
        var limit = _timeoutOverride ?? (timeout > 0 ? TimeSpan.FromSeconds(timeout) : Timeout.InfiniteTimeSpan);
        var token = _cts.Token;
        var headers = _requestHeaders.ToArray();
        var handler = _downloadHandler;
        string address = url;
        _task = Task.Run(() => TransferAsync(address, headers, handler, limit, token));
    }

    private void CancelTransfer(bool aborted)
    {
        if (aborted)
        {
            _aborted = true;
        }
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished and released.
        }
    }

    private void WaitForTransfer(TimeSpan limit)
    {
        var task = _task;
        if (task == null)
        {
            return;
        }
        try
        {
            if (!task.Wait(limit))
            {
                Log.Warning($"web request {url}: the transfer did not stop within {limit.TotalSeconds:0} s");
            }
        }
        catch (AggregateException)
        {
            // TransferAsync records its own failures; nothing escapes it on purpose.
        }
    }

    private async Task TransferAsync(string address, KeyValuePair<string, string>[] headers, DownloadHandler? handler,
        TimeSpan limit, CancellationToken token)
    {
        var result = WebRequestResult.Success;
        string? failure = null;
        bool inHandler = false;
        long length = -1;
        Timer? timer = null;
        try
        {
            if (limit != Timeout.InfiniteTimeSpan)
            {
                timer = new Timer(_ =>
                {
                    _timedOut = true;
                    CancelTransfer(aborted: false);
                }, null, limit, Timeout.InfiniteTimeSpan);
            }
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            {
                throw new WebFailure(WebRequestResult.ConnectionError, $"Malformed address '{address}'");
            }
            Stream body;
            HttpResponseMessage? response = null;
            if (uri.IsFile)
            {
                body = OpenFile(uri.LocalPath);
                length = body.Length;
            }
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                foreach (var (name, value) in headers)
                {
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                    {
                        Log.Warning($"web request {address}: header '{name}' is not a request header; not sent");
                    }
                }
                response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                Volatile.Write(ref _bgStatus, status);
                _responseHeaders = CollectHeaders(response);
                if (status >= 400)
                {
                    string reason = response.ReasonPhrase is { Length: > 0 } r ? r : response.StatusCode.ToString();
                    string statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {reason}";
                    response.Dispose();
                    throw new WebFailure(WebRequestResult.ProtocolError, statusLine);
                }
                length = response.Content.Headers.ContentLength ?? -1;
                body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            }
            else
            {
                throw new WebFailure(WebRequestResult.ConnectionError, $"Unsupported address scheme '{uri.Scheme}' in {address}");
            }

            using (response)
            await using (body.ConfigureAwait(false))
            {
                Interlocked.Exchange(ref _bgLength, length);
                if (handler != null)
                {
                    inHandler = true;
                    handler.SetContentLength(length);
                    handler.Begin();
                    inHandler = false;
                }
                byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    long total = 0;
                    while (true)
                    {
                        int n;
                        try
                        {
                            n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is IOException && !token.IsCancellationRequested)
                        {
                            throw new WebFailure(WebRequestResult.ConnectionError, CutShortText(e, total, length));
                        }
                        if (n == 0)
                        {
                            break;
                        }
                        if (handler != null)
                        {
                            inHandler = true;
                            handler.ReceiveData(buffer.AsSpan(0, n));
                            inHandler = false;
                        }
                        total += n;
                        Interlocked.Exchange(ref _bgBytes, total);
                    }
                    if (length >= 0 && total != length)
                    {
                        throw new WebFailure(WebRequestResult.ConnectionError, CutShortText(null, total, length));
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            token.ThrowIfCancellationRequested();
            if (handler != null)
            {
                inHandler = true;
                handler.Complete();
                inHandler = false;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            result = WebRequestResult.ConnectionError;
            failure = _timedOut && !_aborted ? $"Request timeout after {limit.TotalSeconds:0.###} s" : AbortedText;
        }
        catch (WebFailure f)
        {
            result = f.Result;
            failure = f.Message;
        }
        catch (HttpRequestException e)
        {
            result = WebRequestResult.ConnectionError;
            failure = ConnectionText(e, address);
        }
        catch (Exception e) when (inHandler)
        {
            result = WebRequestResult.DataProcessingError;
            failure = $"Data processing error: {e.Message}";
        }
        catch (Exception e)
        {
            result = WebRequestResult.ConnectionError;
            failure = token.IsCancellationRequested ? (_timedOut && !_aborted ? "Request timeout" : AbortedText) : e.Message;
        }
        finally
        {
            timer?.Dispose();
        }

        if (result != WebRequestResult.Success && handler != null)
        {
            try
            {
                handler.Fail(failure!);
            }
            catch (Exception e)
            {
                Log.Warning($"web request {address}: the download handler failed to clean up: {e.Message}");
            }
        }
        _bgResult = result;
        _bgError = failure;
        _bgFinished = true;
    }

    private static Stream OpenFile(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new WebFailure(WebRequestResult.ConnectionError, $"Cannot read file '{path}': no such file");
        }
        catch (UnauthorizedAccessException)
        {
            string why = Directory.Exists(path) ? "it is a folder" : "permission denied";
            throw new WebFailure(WebRequestResult.ConnectionError, $"Cannot read file '{path}': {why}");
        }
        catch (IOException e)
        {
            throw new WebFailure(WebRequestResult.ConnectionError, $"Cannot read file '{path}': {e.Message}");
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        static void Add(Dictionary<string, string> into, HttpHeaders from)
        {
            foreach (var h in from)
            {
                into[h.Key] = string.Join(", ", h.Value);
            }
        }
        Add(all, response.Headers);
        Add(all, response.Content.Headers);
        return all;
    }

    private static string CutShortText(Exception? e, long received, long length)
    {
        bool reset = e != null && FindSocketError(e) == SocketError.ConnectionReset;
        string what = reset ? "The connection was reset" : "The connection closed";
        string count = length >= 0 ? $"{received} of {length} bytes" : $"{received} bytes";
        return $"{what} before the whole body arrived ({count} received)";
    }

    private static string ConnectionText(HttpRequestException e, string address)
    {
        string host = Uri.TryCreate(address, UriKind.Absolute, out var u) ? $"{u.Host}:{u.Port}" : address;
        var socket = FindSocketError(e);
        if (e.HttpRequestError == HttpRequestError.NameResolutionError || socket is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
        {
            return $"Cannot resolve host '{u?.Host ?? address}'";
        }
        if (socket == SocketError.ConnectionRefused)
        {
            return $"Cannot connect to {host}: connection refused";
        }
        if (socket is SocketError.TimedOut)
        {
            return $"Cannot connect to {host}: timed out";
        }
        if (e.HttpRequestError == HttpRequestError.ResponseEnded || socket == SocketError.ConnectionReset)
        {
            return $"The connection to {host} closed before a response arrived";
        }
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError)
        {
            return $"Secure connection to {host} failed: {e.InnerException?.Message ?? e.Message}";
        }
        return $"Cannot connect to {host}: {e.Message}";
    }

    private static SocketError? FindSocketError(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException s)
            {
                return s.SocketErrorCode;
            }
        }
        return null;
    }
}
