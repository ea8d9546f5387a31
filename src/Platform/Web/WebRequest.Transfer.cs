/*
 * Carries out one HTTP or file request in the background and leaves its outcome for the main
 * thread. StartTransfer copies the request's settings into a plan and starts TransferAsync, which
 * opens the body, passes it chunk by chunk through the hash and the handler, and turns an
 * exception into a result, a kind and a text. The handler sees SetContentLength, Begin,
 * ReceiveData per chunk and then Complete; on failure it gets Fail, even if Begin was never
 * reached. Timers and aborts work alike: they set a flag, then cancel the token, and CancelledText
 * later reads the flags to say why the transfer stopped.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Hopbeat.Platform;

// The background half of a request: everything here runs on the transfer thread and talks to the
// main thread only through the _bg fields, which Poll copies once per frame.
public sealed partial class WebRequest
{
    /// <summary>
    /// Size of one body read and of the file stream's buffer. The pool may rent out a larger array,
    /// so reads are cut to this length explicitly.
    /// </summary>
    private const int ChunkSize = 64 * 1024;
    private const string AbortedText = "Request aborted";

    /// <summary>
    /// Eight redirects are followed, which makes nine requests at most: on the ninth redirect hop
    /// is 8, and hop + 1 &gt; 8 ends the request.
    /// </summary>
    private const int MaxRedirects = 8;

    /// <summary>
    /// Carries a request's connect timeout on its message to ConnectAsync, which serves the one
    /// shared client and has no other view of the plan.
    /// </summary>
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("web.connect-timeout");

    // Redirects are followed here, not by the handler, so that every failure names the host that
    // really failed and a loop is reported as one.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        ConnectCallback = ConnectAsync,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // HttpClient's own timeout would otherwise cut off long downloads. The time limits come
        // from the timers in TransferAsync and the deadline in ConnectAsync instead.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly WebLimits _limits;
    private CancellationTokenSource? _cts;
    private Task? _task;
    private TimeSpan? _timeoutOverride;
    /// <summary>
    /// Why the token was cancelled. Each flag has to be set before the cancel, because the transfer
    /// can wake at once and read them in CancelledText. More than one may be set.
    /// </summary>
    private volatile bool _aborted;
    private volatile bool _timedOut;
    private volatile bool _stalled;

    /// <summary>
    /// Progress, written while the transfer is still running. The 64-bit counters are written with
    /// Interlocked so that a write cannot be torn; a length of -1 means not known.
    /// </summary>
    private long _bgBytes;
    private long _bgLength = -1;
    private int _bgStatus;
    private WebRequestResult _bgResult;
    private WebFailureKind _bgKind;
    private string? _bgError;
    /// <summary>
    /// Replaced as a whole for each answer, redirects included, so it ends up holding the headers
    /// of the last server that answered. CollectHeaders builds a new dictionary each time and
    /// nothing here changes it afterwards.
    /// </summary>
    private Dictionary<string, string>? _responseHeaders;
    private volatile bool _bgFinished;

    /// <summary>True once the transfer thread has finished, whether or not a frame has seen it yet.</summary>
    internal bool transferFinished => _bgFinished;

    private void StartTransfer()
    {
        _cts = new CancellationTokenSource();
        // Settles each fallback once. The override beats timeout, and a timeout of 0 or less means
        // no overall limit. A maxBytes of 0 is a real limit that admits only an empty body; a
        // negative one asks the handler for its default, or takes MaxFileBytes when there is no
        // handler. The headers are copied, so later edits do not reach the running transfer.
        var plan = new TransferPlan(
            url,
            _requestHeaders.ToArray(),
            _downloadHandler,
            _timeoutOverride ?? (timeout > 0 ? TimeSpan.FromSeconds(timeout) : Timeout.InfiniteTimeSpan),
            connectTimeout > TimeSpan.Zero ? connectTimeout : _limits.ConnectTimeout,
            stallTimeout > TimeSpan.Zero ? stallTimeout : _limits.StallTimeout,
            maxBytes >= 0 ? maxBytes : _downloadHandler?.DefaultMaxBytes(_limits) ?? _limits.MaxFileBytes,
            expectedLength,
            expectedSha256);
        // Read here and not inside the task, because the Token property throws once its source is
        // disposed, while a token already taken can still be checked.
        var token = _cts.Token;
        // The token is not given to Task.Run: a request cancelled before its task began would then
        // never enter TransferAsync, and _bgFinished would stay false.
        _task = Task.Run(() => TransferAsync(plan, token));
    }

    /// <summary>
    /// Called with true for an abort by the owner; the timers pass false because they have set
    /// their own flag. It only signals and does not wait for the transfer to stop.
    /// </summary>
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

    /// <summary>
    /// Blocks until the transfer thread is done with this request (or the timeout passes); the
    /// result is then settled by the next frame. For tools and tests off the frame loop: a frame
    /// must never wait here. True when the transfer has ended (or never started).
    /// </summary>
    public bool WaitForTransferEnd(TimeSpan timeout)
    {
        // A local copy, so that the null check and the wait look at the same task.
        var task = _task;
        if (task == null)
        {
            return true;
        }
        try
        {
            return task.Wait(timeout);
        }
        catch (AggregateException)
        {
            // Wait throws this only when the task has ended, faulted or cancelled, so the transfer
            // is over here too.
            return true;
        }
    }

    /// <summary>
    /// Waits at most the given limit and then returns either way, with only a log line if the
    /// transfer is still running. A caller cannot take the return as proof that the handler is no
    /// longer in use.
    /// </summary>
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

    private async Task TransferAsync(TransferPlan plan, CancellationToken token)
    {
        var result = WebRequestResult.Success;
        var kind = WebFailureKind.None;
        string? failure = null;
        // True only while a handler call runs, and left true when that call throws. The exception
        // filter below uses it to tell a handler's IOException, such as a full disk, from one
        // raised by the network or the source file.
        bool inHandler = false;
        string address = plan.Url;
        var handler = plan.Handler;
        Timer? timer = null;
        // Fires once unless Alive pushes it back. It starts before anything is opened, so its
        // first span covers name lookup, connecting and the wait for the first answer's headers.
        using var stall = new Timer(_ =>
        {
            _stalled = true;
            CancelTransfer(aborted: false);
        }, null, plan.Stall, Timeout.InfiniteTimeSpan);
        void Alive() => stall.Change(plan.Stall, Timeout.InfiniteTimeSpan);
        try
        {
            // Unlike the stall timer this one is never pushed back: it spans all redirects and the
            // whole body.
            if (plan.Limit != Timeout.InfiniteTimeSpan)
            {
                timer = new Timer(_ =>
                {
                    _timedOut = true;
                    CancelTransfer(aborted: false);
                }, null, plan.Limit, Timeout.InfiniteTimeSpan);
            }
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            {
                throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.NoConnection, $"Malformed address '{address}'");
            }
            Stream body;
            // -1 stands for a length that is not announced, as with a chunked answer; the checks
            // against it are then skipped and the read loop has to find the end.
            long length;
            HttpResponseMessage? response = null;
            if (uri.IsFile)
            {
                body = OpenFile(uri.LocalPath);
                length = body.CanSeek ? body.Length : -1;
            }
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                (response, address) = await SendFollowingRedirectsAsync(uri, plan, Alive, token).ConfigureAwait(false);
                length = response.Content.Headers.ContentLength ?? -1;
                body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            }
            else
            {
                throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.NoConnection, $"Unsupported address scheme '{uri.Scheme}' in {address}");
            }

            // The response is null for a file, which using accepts. Both are closed at the end of
            // this block, so the connection or source file is released before Complete starts its
            // work.
            using (response)
            await using (body.ConfigureAwait(false))
            {
                // Comes before Begin, so a body refused by its announced length never makes
                // DownloadHandlerFile create a temporary file.
                CheckAnnouncedLength(length, plan);
                // The caller's expected length wins, which gives progress a total even when the
                // server announces none.
                Interlocked.Exchange(ref _bgLength, plan.ExpectedLength >= 0 ? plan.ExpectedLength : length);
                if (handler != null)
                {
                    inHandler = true;
                    handler.SetContentLength(length);
                    handler.Begin();
                    inHandler = false;
                }
                using var hash = plan.ExpectedSha256 != null ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
                byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    // With an expected length the cap is exact, so one byte too many stops the
                    // transfer; otherwise the plan's general limit applies.
                    long cap = plan.ExpectedLength >= 0 ? plan.ExpectedLength : plan.MaxBytes;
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
                            // Reached only while the token is live. A read that breaks because of
                            // a cancel passes the filter by and is explained by CancelledText
                            // instead.
                            throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.Incomplete, CutShortText(e, total, length));
                        }
                        if (n == 0)
                        {
                            break;
                        }
                        Alive();
                        // Checked before the chunk is hashed or handed on, so the handler never
                        // receives more than cap bytes. With a cap of 100000, a second chunk of
                        // 40000 after 65536 makes 105536 and is refused whole.
                        if (total + n > cap)
                        {
                            throw new WebFailure(WebRequestResult.DataProcessingError, WebFailureKind.TooLarge, plan.ExpectedLength >= 0
                                ? $"The body is longer than the expected {plan.ExpectedLength} bytes; stopped at {total + n}"
                                : $"The body is larger than the {SizeText(plan.MaxBytes)} a download may have here; stopped at {total + n} bytes");
                        }
                        hash?.AppendData(buffer, 0, n);
                        if (handler != null)
                        {
                            inHandler = true;
                            handler.ReceiveData(buffer.AsSpan(0, n));
                            inHandler = false;
                        }
                        total += n;
                        Interlocked.Exchange(ref _bgBytes, total);
                    }
                    // Catches a source that ends early without an exception, such as a file that
                    // shrinks while it is read: 600 bytes read of 1000 announced is a failure.
                    if (length >= 0 && total != length)
                    {
                        throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.Incomplete, CutShortText(null, total, length));
                    }
                    // Needed when no length was announced: a chunked body of 800 bytes passes the
                    // check above although 1000 were expected. A longer body has already been
                    // stopped by the cap.
                    if (plan.ExpectedLength >= 0 && total != plan.ExpectedLength)
                    {
                        throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.Incomplete,
                            $"The body ended after {total} of the expected {plan.ExpectedLength} bytes");
                    }
                    if (hash != null)
                    {
                        // The comparison is ordinal and this side is lowercase hex, so the
                        // expected hash must be lowercase by the time it is in the plan.
                        string got = Convert.ToHexStringLower(hash.GetHashAndReset());
                        string want = plan.ExpectedSha256 ?? "";
                        if (got != want)
                        {
                            throw new WebFailure(WebRequestResult.DataProcessingError, WebFailureKind.Damaged,
                                $"The body's SHA-256 is {got[..12]}..., not the expected {want[..Math.Min(12, want.Length)]}...: a different or damaged file");
                        }
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            // Last look at the token before Complete, which for a file handler moves the body into
            // place. It catches a cancel that came after the final read; Complete takes no token,
            // so a later cancel does not interrupt it.
            token.ThrowIfCancellationRequested();
            // Decoding may take a while without a byte arriving: that is not the server stalling.
            stall.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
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
            (kind, failure) = CancelledText(plan, address);
        }
        catch (WebFailure f)
        {
            result = f.Result;
            kind = f.Kind;
            failure = f.Message;
        }
        catch (HttpRequestException e)
        {
            result = WebRequestResult.ConnectionError;
            (kind, failure) = ConnectionText(e, address);
        }
        catch (Exception e) when (inHandler)
        {
            // The handler itself threw. IOException and UnauthorizedAccessException mean the body
            // could not be stored; anything else, such as the InvalidDataException of
            // DownloadHandlerTexture, means the content was refused.
            result = WebRequestResult.DataProcessingError;
            kind = e is IOException or UnauthorizedAccessException ? WebFailureKind.CannotStore : WebFailureKind.Damaged;
            failure = $"Data processing error: {e.Message}";
        }
        catch (Exception e)
        {
            result = WebRequestResult.ConnectionError;
            // A cancel can surface as another exception, such as an IOException from a broken
            // read. The token decides, so that the user is told of the timeout or abort and not of
            // its side effect.
            if (token.IsCancellationRequested)
            {
                (kind, failure) = CancelledText(plan, address);
            }
            else
            {
                kind = WebFailureKind.NoConnection;
                failure = e.Message;
            }
        }
        finally
        {
            timer?.Dispose();
        }

        if (result != WebRequestResult.Success && handler != null)
        {
            // Each catch above has set the failure text. An exception from Fail is only logged,
            // because letting it out would skip the lines that publish the result.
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
        _bgKind = kind;
        _bgError = failure;
        // Must stay the last write. The fields above are not volatile; this volatile write makes
        // them visible to a reader that has first seen it as true.
        _bgFinished = true;
    }

    // Sends the GET, and again to each redirect's target, until an answer that is not a redirect.
    private async Task<(HttpResponseMessage Response, string Address)> SendFollowingRedirectsAsync(Uri first, TransferPlan plan,
        Action alive, CancellationToken token)
    {
        // Returns the final answer with its body unread, and the address that gave it; the caller
        // disposes the response. Where a status or redirect is refused, the response is disposed
        // before the throw.
        var uri = first;
        // Holds each address asked so far, the first included, so A to B to A is reported as a
        // loop at the second redirect and does not use up the redirect limit.
        var seen = new HashSet<string>(StringComparer.Ordinal) { first.AbsoluteUri };
        for (int hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var message = new HttpRequestMessage(HttpMethod.Get, uri))
            {
                // Each hop builds its own message, because HttpClient refuses to send the same one
                // twice.
                message.Options.Set(ConnectTimeoutKey, plan.Connect);
                foreach (var (name, value) in plan.Headers)
                {
                    // False for a name that belongs to content, such as Content-Type. The request
                    // goes out without that header.
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                    {
                        Log.Warning($"web request {plan.Url}: header '{name}' is not a request header; not sent");
                    }
                }
                try
                {
                    // Returns once the headers are in. The default would buffer the whole body in
                    // memory before the length checks and the handler saw any of it.
                    response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                }
                catch (HttpRequestException e)
                {
                    // Translated here because only this loop knows the current hop; the caller's
                    // address is still the first one until this method returns.
                    var (kind, text) = ConnectionText(e, uri.AbsoluteUri);
                    throw new WebFailure(WebRequestResult.ConnectionError, kind, hop > 0 ? $"{text} (redirected from {first.Host}:{first.Port})" : text);
                }
            }
            // Any answer counts as a sign of life, so each hop gets a full stall span.
            alive();
            int status = (int)response.StatusCode;
            Volatile.Write(ref _bgStatus, status);
            _responseHeaders = CollectHeaders(response);
            // An empty reason phrase is replaced by the status code's enum name, as in "HTTP/1.1
            // 404 NotFound".
            string statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {(response.ReasonPhrase is { Length: > 0 } r ? r : response.StatusCode.ToString())}";
            if (status is >= 300 and < 400 && status != 304)
            {
                var location = response.Headers.Location;
                response.Dispose();
                if (location == null)
                {
                    throw new WebFailure(WebRequestResult.ProtocolError, WebFailureKind.ServerError, $"{statusLine} from {uri.Host}:{uri.Port} names no target to go to");
                }
                // A relative target is resolved against the hop that sent it, not the first
                // address, so "/b" stays on the current host and port.
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                // TransferAsync opens file addresses only from the request's own URL; a redirect
                // to one ends here.
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    throw new WebFailure(WebRequestResult.ProtocolError, WebFailureKind.ServerError, $"{uri.Host}:{uri.Port} redirects to an address that is not http or https");
                }
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                {
                    throw new WebFailure(WebRequestResult.ProtocolError, WebFailureKind.ServerError, $"{uri.Host}:{uri.Port} redirects from https to plain http ({next.Host}:{next.Port}); not followed");
                }
                if (!seen.Add(next.AbsoluteUri))
                {
                    throw new WebFailure(WebRequestResult.ProtocolError, WebFailureKind.ServerError, $"Redirect loop: {next.AbsoluteUri} redirects back to itself");
                }
                if (hop + 1 > MaxRedirects)
                {
                    throw new WebFailure(WebRequestResult.ProtocolError, WebFailureKind.ServerError, $"Too many redirects (more than {MaxRedirects}) from {first.Host}:{first.Port}");
                }
                uri = next;
                continue;
            }
            if (status == 304 && plan.Conditional)
            {
                // The copy the caller named in its condition is still current: an empty success.
                return (response, uri.AbsoluteUri);
            }
            // 204 and 205 carry no body, and a 304 that gets this far answers a request that was
            // not conditional. Taken as successes they would make a file handler replace its
            // target with an empty file.
            if (status >= 400 || status is < 200 or 204 or 205 or 304)
            {
                response.Dispose();
                string what = status >= 400 ? statusLine : $"{statusLine}: the server sent no file";
                throw new WebFailure(WebRequestResult.ProtocolError, WebFailureKind.ServerError, hop > 0 ? $"{what} (at {uri.Host}:{uri.Port}, redirected from {first.Host}:{first.Port})" : what);
            }
            return (response, uri.AbsoluteUri);
        }
    }

    // Connects with the request's own connect timeout (the pool shares one handler).
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        // The message is that of the request which caused this connection to be opened; a request
        // that reuses a pooled connection does not come through here.
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : WebLimits.Default.ConnectTimeout;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Ends the connect on whichever comes first, the caller's cancel or the connect timeout.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, deadline.Token).ConfigureAwait(false);
            // The stream owns the socket, so the socket closes when the pool drops the connection.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            // Only the deadline ran out. As a socket error it reaches ConnectionText through
            // FindSocketError and is reported as timed out, where a plain cancellation would look
            // like an abort.
            throw new SocketException((int)SocketError.TimedOut);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Refuses a body by its announced length before a byte is read. With 1000 expected, 1200 is
    /// TooLarge and 800 is Incomplete; an unknown length is left to the read loop. A length that
    /// matches the expected one must still be within MaxBytes.
    /// </summary>
    private static void CheckAnnouncedLength(long length, TransferPlan plan)
    {
        if (length < 0)
        {
            return;
        }
        if (plan.ExpectedLength >= 0 && length != plan.ExpectedLength)
        {
            throw length > plan.ExpectedLength
                ? new WebFailure(WebRequestResult.DataProcessingError, WebFailureKind.TooLarge, $"The server announced {length} bytes where the file has {plan.ExpectedLength}")
                : new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.Incomplete, $"The server announced {length} bytes where the file has {plan.ExpectedLength}");
        }
        if (length > plan.MaxBytes)
        {
            throw new WebFailure(WebRequestResult.DataProcessingError, WebFailureKind.TooLarge, $"The server announced {length} bytes, more than the {SizeText(plan.MaxBytes)} a download may have here");
        }
    }

    /// <summary>
    /// The order decides when several flags are set: the owner's abort comes first, then the stall,
    /// then the overall limit.
    /// </summary>
    private (WebFailureKind, string) CancelledText(TransferPlan plan, string address)
    {
        if (_aborted)
        {
            return (WebFailureKind.Aborted, AbortedText);
        }
        if (_stalled)
        {
            // A file address has no host to name, so the address itself is shown.
            string host = Uri.TryCreate(address, UriKind.Absolute, out var u) && !u.IsFile ? $"{u.Host}:{u.Port}" : address;
            return (WebFailureKind.TimedOut, $"{host} stopped answering: nothing arrived for {plan.Stall.TotalSeconds:0.###} s");
        }
        if (_timedOut)
        {
            return (WebFailureKind.TimedOut, $"Request timeout after {plan.Limit.TotalSeconds:0.###} s");
        }
        return (WebFailureKind.Aborted, AbortedText);
    }

    /// <summary>
    /// From 1 MiB up the size is rounded to at most one decimal, so 67108864 gives "64 MiB"; below
    /// that the exact count is shown, as in "500000 bytes".
    /// </summary>
    private static string SizeText(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (1024.0 * 1024.0):0.#} MiB" : $"{bytes} bytes";

    /// <summary>
    /// Opens a local file and turns the expected failures into a WebFailure with a readable reason.
    /// The kind is asked before opening, since opening something like a pipe can block in a call
    /// the token cannot interrupt.
    /// </summary>
    private static Stream OpenFile(string path)
    {
        if (File.Exists(path) && FileKind.Describe(path) is { } what)
        {
            throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.NoConnection, $"Cannot read file '{path}': it is {what}, not a regular file");
        }
        try
        {
            // Lets other processes keep the file open for writing, so its length may change during
            // the transfer; the checks after the read loop catch that.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // These two derive from IOException, so they have to be caught before the general case
            // below.
            throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.NoConnection, $"Cannot read file '{path}': no such file");
        }
        catch (UnauthorizedAccessException)
        {
            // Opening a folder raises the same exception as a missing permission; this check tells
            // them apart.
            string why = Directory.Exists(path) ? "it is a folder" : "permission denied";
            throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.NoConnection, $"Cannot read file '{path}': {why}");
        }
        catch (IOException e)
        {
            throw new WebFailure(WebRequestResult.ConnectionError, WebFailureKind.NoConnection, $"Cannot read file '{path}': {e.Message}");
        }
    }

    /// <summary>
    /// Merges two collections, because .NET keeps names such as Content-Length and Content-Type on
    /// the content and not on the response. Lookup ignores case, and repeated values are joined
    /// with a comma.
    /// </summary>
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

    /// <summary>
    /// The exception is null when the body simply ended early. With a known length the text reads
    /// "600 of 1000 bytes", otherwise only the received count.
    /// </summary>
    private static string CutShortText(Exception? e, long received, long length)
    {
        bool reset = e != null && FindSocketError(e) == SocketError.ConnectionReset;
        string what = reset ? "The connection was reset" : "The connection closed";
        string count = length >= 0 ? $"{received} of {length} bytes" : $"{received} bytes";
        return $"{what} before the whole body arrived ({count} received)";
    }

    /// <summary>
    /// Goes from specific causes to general ones, and the order matters: a connection reset during
    /// the TLS handshake is reported as a closed connection, because the socket error is tested
    /// before SecureConnectionError. An address that does not parse is shown whole.
    /// </summary>
    private static (WebFailureKind, string) ConnectionText(HttpRequestException e, string address)
    {
        string host = Uri.TryCreate(address, UriKind.Absolute, out var u) ? $"{u.Host}:{u.Port}" : address;
        var socket = FindSocketError(e);
        if (e.HttpRequestError == HttpRequestError.NameResolutionError || socket is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
        {
            return (WebFailureKind.NoConnection, $"Cannot resolve host '{u?.Host ?? address}'");
        }
        if (socket == SocketError.ConnectionRefused)
        {
            return (WebFailureKind.NoConnection, $"Cannot connect to {host}: connection refused");
        }
        if (socket is SocketError.TimedOut)
        {
            return (WebFailureKind.TimedOut, $"Cannot connect to {host}: timed out");
        }
        if (e.HttpRequestError == HttpRequestError.ResponseEnded || socket == SocketError.ConnectionReset)
        {
            return (WebFailureKind.NoConnection, $"The connection to {host} closed before a response arrived");
        }
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError)
        {
            return (WebFailureKind.NoConnection, $"Secure connection to {host} failed: {e.InnerException?.Message ?? e.Message}");
        }
        if (e.HttpRequestError is HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded)
        {
            return (WebFailureKind.ServerError, $"{host} sent an answer that is not valid HTTP: {e.Message}");
        }
        return (WebFailureKind.NoConnection, $"Cannot connect to {host}: {e.Message}");
    }

    /// <summary>
    /// HttpClient wraps socket errors, sometimes several levels deep, so the chain of inner
    /// exceptions is walked until one is found; null means that no socket error was involved.
    /// </summary>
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
