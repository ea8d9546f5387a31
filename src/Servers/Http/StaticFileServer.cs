using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// A plain static file server over HTTP/1.1: GET and HEAD of the files under one root, with their
/// length and media type; 404 for anything else, 405 for other methods. Nothing outside the root
/// is ever served (see <see cref="ServedPath"/>). Many clients at once, keep-alive connections.
/// With routes, every GET and HEAD goes to them instead, and they answer with a body or a file
/// of their choosing (a small site over the same connection handling). Files are sent whole, or
/// one byte range of them when the request asks for it.
/// A client that stops reading is dropped after <see cref="WriteTimeout"/> without progress. One
/// client address holds at most <see cref="MaxPerClient"/> connections and all of them together at
/// most <see cref="MaxConnections"/>; a new connection past either limit closes the one (of that
/// address, or of all) that has gone longest without progress, so a fresh client is always served.
/// </summary>
public sealed class StaticFileServer : IServer
{
    private const int MaxHeadBytes = 16 * 1024;
    private const long MaxDiscardedBody = 1 << 20;
    private static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(5);

    private readonly IPAddress _address;
    private readonly int _requestedPort;
    private readonly Action<string> _log;
    private readonly Func<string, HttpReply>? _routes;
    private readonly string _name;
    private string _product;
    private readonly ConcurrentDictionary<TcpClient, Connection> _clients = new();
    private readonly object _admit = new();
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private readonly ConcurrentDictionary<Task, byte> _answering = new();

    /// <param name="root">The folder whose files are served.</param>
    /// <param name="address">Where to listen; 127.0.0.1 when null.</param>
    /// <param name="port">The port, or 0 for any free one (see <see cref="Port"/>).</param>
    /// <param name="log">Receives one line per request; the engine log when null.</param>
    /// <param name="routes">Answers each GET or HEAD by its request target, instead of the files under the root.</param>
    /// <param name="name">What the log lines call this server.</param>
    public StaticFileServer(string root, IPAddress? address = null, int port = 0, Action<string>? log = null,
        Func<string, HttpReply>? routes = null, string name = "file server")
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => c < ' ' || c > '~'))
        {
            throw new ArgumentException("a server's name is printable ASCII", nameof(name));
        }
        _product = name.Replace(' ', '-');
        if (port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "a port is 0 to 65535");
        }
        string? real = RealPath.Get(Path.GetFullPath(root));
        if (real == null || !Directory.Exists(real))
        {
            throw new DirectoryNotFoundException($"the {name}'s root '{root}' is not a folder");
        }
        _routes = routes;
        _name = name;
        Root = real;
        _address = address ?? IPAddress.Loopback;
        _requestedPort = port;
        _log = log ?? Log.Info;
    }

    /// <summary>The server's name in its log lines.</summary>
    public string Name => _name;

    /// <summary>What the Server header of each response says: the name with '-' for its spaces unless set.</summary>
    public string Product
    {
        get => _product;
        init
        {
            if (string.IsNullOrWhiteSpace(value) || value.Any(c => c <= ' ' || c > '~'))
            {
                throw new ArgumentException("a Server header is one printable ASCII word", nameof(value));
            }
            _product = value;
        }
    }

    /// <summary>The served folder, with links resolved.</summary>
    public string Root { get; }

    /// <summary>The port listened on, once started (the chosen one when 0 was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>The address clients use, ending in '/', once started.</summary>
    public string BaseUrl
    {
        get
        {
            string host = _address.Equals(IPAddress.Any) ? "127.0.0.1"
                : _address.Equals(IPAddress.IPv6Any) ? "[::1]"
                : _address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{_address}]" : _address.ToString();
            return $"http://{host}:{Port}/";
        }
    }

    /// <summary>The most connections open at once, from all clients.</summary>
    public int MaxConnections { get; init; } = 512;

    /// <summary>The most connections open at once from one client address.</summary>
    public int MaxPerClient { get; init; } = 32;

    /// <summary>How long a write may wait for the client to read before the connection is dropped.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections open now.</summary>
    public int OpenConnections => _clients.Count;

    public bool IsRunning => _listener != null && !_stop.IsCancellationRequested;

    /// <summary>Binds and starts accepting; returns at once. Throws when the port cannot be had.</summary>
    public StaticFileServer Start()
    {
        if (_listener != null)
        {
            return this;
        }
        var listener = new TcpListener(_address, _requestedPort);
        listener.Start(backlog: 128);
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        return this;
    }

    /// <summary>
    /// Stops listening, closes every connection, and waits (up to five seconds) for the routes
    /// still answering a request, so that a caller may remove the served folders once it returns.
    /// </summary>
    public void Stop()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        _listener?.Stop();
        foreach (var c in _clients.Keys)
        {
            c.Dispose();
        }
        try
        {
            _acceptLoop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends by its listener being stopped.
        }
        // A route may still be at work (a site making a thumbnail into its folder): once Stop
        // returns, nothing of this server touches a file any more, unless a route overruns.
        var answering = _answering.Keys.ToArray();
        if (answering.Length > 0 && !Task.WaitAll(answering, DrainLimit))
        {
            _log($"{_name}: stopped while {answering.Count(t => !t.IsCompleted)} of its routes still ran");
        }
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (token.IsCancellationRequested)
                {
                    return;
                }
                _log($"{_name}: accept failed: {e.Message}");
                continue;
            }
            var conn = new Connection(client);
            lock (_admit)
            {
                MakeRoomFor(conn);
                _clients[client] = conn;
            }
            var serving = Task.Run(() => ServeConnectionAsync(conn, token));
            _answering[serving] = 0;
            _ = serving.ContinueWith(t => _answering.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    // Past a limit, the connection that has gone longest without progress makes way: among the
    // new client's own when it holds its share, else among all.
    private void MakeRoomFor(Connection fresh)
    {
        Connection? stalest = null, stalestOfClient = null;
        int ofClient = 0;
        foreach (var c in _clients.Values)
        {
            if (stalest == null || c.LastProgress < stalest.LastProgress)
            {
                stalest = c;
            }
            if (Equals(c.Address, fresh.Address))
            {
                ofClient++;
                if (stalestOfClient == null || c.LastProgress < stalestOfClient.LastProgress)
                {
                    stalestOfClient = c;
                }
            }
        }
        if (ofClient >= MaxPerClient && stalestOfClient != null)
        {
            Drop(stalestOfClient, $"{fresh.Address} holds {ofClient} connections, the most one client may; its stalest one makes way");
        }
        else if (_clients.Count >= MaxConnections && stalest != null)
        {
            Drop(stalest, $"{_clients.Count} connections are open, the most there may be; the stalest one makes way");
        }
    }

    private void Drop(Connection c, string why)
    {
        if (_clients.TryRemove(c.Client, out _))
        {
            _log($"{_name}: {c.Remote} closed: {why}");
            c.Client.Dispose();
        }
    }

    private async Task ServeConnectionAsync(Connection conn, CancellationToken stopping)
    {
        var client = conn.Client;
        string remote = conn.Remote;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            conn.Stream = stream;
            var buffer = new byte[MaxHeadBytes];
            int filled = 0;
            while (!stopping.IsCancellationRequested)
            {
                int headEnd;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping))
                {
                    idle.CancelAfter(IdleLimit);
                    while (true)
                    {
                        headEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
                        // Lines end in CR LF; a bare LF is refused at once rather than waited on.
                        if (HasBareLineFeed(buffer.AsSpan(0, headEnd >= 0 ? headEnd + 4 : filled)))
                        {
                            await WriteSimpleAsync(conn, 400, "Bad Request", false, false, stopping).ConfigureAwait(false);
                            _log($"{_name}: {remote} request lines end in a bare LF 400");
                            return;
                        }
                        if (headEnd >= 0)
                        {
                            break;
                        }
                        if (filled == buffer.Length)
                        {
                            await WriteSimpleAsync(conn, 431, "Request Header Fields Too Large", false, true, stopping).ConfigureAwait(false);
                            _log($"{_name}: {remote} request head too large 431");
                            return;
                        }
                        int n = await stream.ReadAsync(buffer.AsMemory(filled), idle.Token).ConfigureAwait(false);
                        if (n == 0)
                        {
                            return;
                        }
                        conn.Touch();
                        filled += n;
                    }
                }
                string head = Encoding.Latin1.GetString(buffer, 0, headEnd);
                int consumed = headEnd + 4;
                Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                filled -= consumed;

                var (keepAlive, skip) = await AnswerAsync(head, conn, remote, stopping).ConfigureAwait(false);
                if (!keepAlive)
                {
                    return;
                }
                if (skip > 0)
                {
                    // Skip a request body we have no use for, so the next request lines up.
                    long fromBuffer = Math.Min(skip, filled);
                    Buffer.BlockCopy(buffer, (int)fromBuffer, buffer, 0, filled - (int)fromBuffer);
                    filled -= (int)fromBuffer;
                    skip -= fromBuffer;
                    var sink = new byte[8192];
                    while (skip > 0)
                    {
                        int n = await stream.ReadAsync(sink.AsMemory(0, (int)Math.Min(sink.Length, skip)), stopping).ConfigureAwait(false);
                        if (n == 0)
                        {
                            return;
                        }
                        conn.Touch();
                        skip -= n;
                    }
                }
            }
        }
        catch (TimeoutException)
        {
            _log($"{_name}: {remote} stopped reading; closed after {WriteTimeout.TotalSeconds:0.###} s without progress");
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or idled out; nothing to report to it.
        }
        catch (Exception e)
        {
            _log($"{_name}: {remote} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _clients.TryRemove(client, out _);
            client.Dispose();
        }
    }

    /// <summary>Answers one request; returns whether the connection stays open, and the request body to skip.</summary>
    private async Task<(bool keepAlive, long skip)> AnswerAsync(string head, Connection conn, string remote, CancellationToken token)
    {
        long skip = 0;
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0)
        {
            await WriteSimpleAsync(conn, 400, "Bad Request", false, false, token).ConfigureAwait(false);
            _log($"{_name}: {remote} malformed request line 400");
            return (false, 0);
        }
        string method = parts[0], target = parts[1], version = parts[2];
        string shown = Printable(target);
        if (version != "HTTP/1.1" && version != "HTTP/1.0")
        {
            await WriteSimpleAsync(conn, 505, "HTTP Version Not Supported", false, false, token).ConfigureAwait(false);
            _log($"{_name}: {remote} {method} {shown} 505");
            return (false, 0);
        }
        string? connection = null;
        string? range = null;
        string? ifNoneMatch = null;
        string? ifModifiedSince = null;
        long contentLength = 0;
        bool sawLength = false;
        bool chunkedBody = false;
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon <= 0)
            {
                await WriteSimpleAsync(conn, 400, "Bad Request", false, false, token).ConfigureAwait(false);
                _log($"{_name}: {remote} {method} {shown} malformed header 400");
                return (false, 0);
            }
            string name = lines[i][..colon].Trim();
            string value = lines[i][(colon + 1)..].Trim();
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                connection = value;
            }
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                // Two lengths that disagree leave the body's end in doubt: refused.
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long announced) ||
                    (sawLength && announced != contentLength))
                {
                    await WriteSimpleAsync(conn, 400, "Bad Request", false, false, token).ConfigureAwait(false);
                    _log($"{_name}: {remote} {method} {shown} {(sawLength ? "two different" : "a malformed")} Content-Length 400");
                    return (false, 0);
                }
                contentLength = announced;
                sawLength = true;
            }
            else if (name.Equals("Range", StringComparison.OrdinalIgnoreCase))
            {
                range = value;
            }
            else if (name.Equals("If-None-Match", StringComparison.OrdinalIgnoreCase))
            {
                ifNoneMatch = value;
            }
            else if (name.Equals("If-Modified-Since", StringComparison.OrdinalIgnoreCase))
            {
                ifModifiedSince = value;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                chunkedBody = true;
            }
        }
        bool keepAlive = version == "HTTP/1.1"
            ? !string.Equals(connection, "close", StringComparison.OrdinalIgnoreCase)
            : string.Equals(connection, "keep-alive", StringComparison.OrdinalIgnoreCase);
        // A body we would have to parse, or a big one, is not worth keeping the connection for.
        if (chunkedBody || contentLength > MaxDiscardedBody)
        {
            keepAlive = false;
        }
        else
        {
            skip = contentLength;
        }

        bool isHead = method == "HEAD";
        if (method != "GET" && !isHead)
        {
            await WriteSimpleAsync(conn, 405, "Method Not Allowed", false, keepAlive, token, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            _log($"{_name}: {remote} {Printable(method)} {shown} 405");
            return (keepAlive, skip);
        }
        string? file;
        string type;
        if (_routes != null)
        {
            HttpReply reply;
            try
            {
                reply = _routes(target);
            }
            catch (Exception e)
            {
                _log($"{_name}: {remote} {method} {shown} failed: {e.GetType().Name}: {e.Message}");
                reply = HttpReply.Text(500, "500 Internal Server Error\n");
            }
            if (reply.file == null)
            {
                byte[] body = reply.body ?? Array.Empty<byte>();
                string reason = HttpReply.Reason(reply.status);
                await SendAsync(conn, Encoding.ASCII.GetBytes(StatusHead(reply.status, reason, reply.contentType, body.Length, keepAlive, null)), token).ConfigureAwait(false);
                if (!isHead)
                {
                    await SendAsync(conn, body, token).ConfigureAwait(false);
                }
                _log($"{_name}: {remote} {method} {shown} {reply.status} {body.Length}");
                return (keepAlive, skip);
            }
            file = reply.file;
            type = reply.contentType;
        }
        else
        {
            var status = ServedPath.Resolve(Root, target, out file);
            if (status == ServedPathStatus.Refused)
            {
                await WriteSimpleAsync(conn, 400, "Bad Request", isHead, keepAlive, token).ConfigureAwait(false);
                _log($"{_name}: {remote} {method} {shown} 400 refused");
                return (keepAlive, skip);
            }
            if (status != ServedPathStatus.Found)
            {
                file = null;
            }
            type = file == null ? "" : ContentTypes.For(file);
        }
        FileStream? content = null;
        if (file != null)
        {
            try
            {
                content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                content = null;
            }
        }
        if (content == null)
        {
            await WriteSimpleAsync(conn, 404, "Not Found", isHead, keepAlive, token).ConfigureAwait(false);
            _log($"{_name}: {remote} {method} {shown} 404");
            return (keepAlive, skip);
        }
        await using (content.ConfigureAwait(false))
        {
            long size = content.Length;
            long first = 0, length = size;
            var validators = FileValidators.Of(file!, size);
            if (validators.NotModified(ifNoneMatch, ifModifiedSince))
            {
                await SendAsync(conn, Encoding.ASCII.GetBytes(NotModifiedHead(keepAlive, validators)), token).ConfigureAwait(false);
                _log($"{_name}: {remote} {method} {shown} 304");
                return (keepAlive, skip);
            }
            string? extra = "Accept-Ranges: bytes\r\n" + validators.Headers;
            int code = 200;
            if (range != null)
            {
                if (!ByteRange.TryParse(range, size, out first, out long last))
                {
                    await WriteSimpleAsync(conn, 416, "Range Not Satisfiable", isHead, keepAlive, token,
                        $"Content-Range: bytes */{size.ToString(CultureInfo.InvariantCulture)}\r\n").ConfigureAwait(false);
                    _log($"{_name}: {remote} {method} {shown} 416 ({Printable(range)})");
                    return (keepAlive, skip);
                }
                code = 206;
                length = last - first + 1;
                extra += $"Content-Range: bytes {first.ToString(CultureInfo.InvariantCulture)}-{last.ToString(CultureInfo.InvariantCulture)}/{size.ToString(CultureInfo.InvariantCulture)}\r\n";
                content.Seek(first, SeekOrigin.Begin);
            }
            string headers = StatusHead(code, HttpReply.Reason(code), type, length, keepAlive, extra);
            await SendAsync(conn, Encoding.ASCII.GetBytes(headers), token).ConfigureAwait(false);
            if (!isHead)
            {
                long sent = await CopyExactlyAsync(content, conn, length, token).ConfigureAwait(false);
                if (sent < length)
                {
                    // The file shrank while it was sent: the client must not take the short body as whole.
                    _log($"{_name}: {remote} {method} {shown} {code} cut short at {sent} of {length} bytes");
                    return (false, 0);
                }
            }
            _log($"{_name}: {remote} {method} {shown} {code} {length}");
        }
        return (keepAlive, skip);
    }

    private async Task<long> CopyExactlyAsync(Stream from, Connection to, long length, CancellationToken token)
    {
        var chunk = new byte[1 << 16];
        long sent = 0;
        while (sent < length)
        {
            int n = await from.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, length - sent)), token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            await SendAsync(to, chunk.AsMemory(0, n), token).ConfigureAwait(false);
            sent += n;
        }
        return sent;
    }

    private async Task WriteSimpleAsync(Connection conn, int code, string reason, bool headOnly, bool keepAlive,
        CancellationToken token, string? extra = null)
    {
        byte[] body = Encoding.ASCII.GetBytes($"{code} {reason}\n");
        string headers = StatusHead(code, reason, "text/plain; charset=utf-8", body.Length, keepAlive, extra);
        await SendAsync(conn, Encoding.ASCII.GetBytes(headers), token).ConfigureAwait(false);
        if (!headOnly)
        {
            await SendAsync(conn, body, token).ConfigureAwait(false);
        }
    }

    // One write, which fails with a TimeoutException when the client reads nothing for the write timeout.
    private async Task SendAsync(Connection conn, ReadOnlyMemory<byte> data, CancellationToken token)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(WriteTimeout);
        try
        {
            await conn.Stream!.WriteAsync(data, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException("the client stopped reading");
        }
        conn.Touch();
    }

    private static bool HasBareLineFeed(ReadOnlySpan<byte> head)
    {
        for (int i = 0; i < head.Length; i++)
        {
            if (head[i] == (byte)'\n' && (i == 0 || head[i - 1] != (byte)'\r'))
            {
                return true;
            }
        }
        return false;
    }

    private string StatusHead(int code, string reason, string type, long length, bool keepAlive, string? extra) =>
        $"HTTP/1.1 {code} {reason}\r\n" +
        $"Date: {DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture)}\r\n" +
        "Server: " + _product + "\r\n" +
        $"Content-Type: {type}\r\n" +
        $"Content-Length: {length.ToString(CultureInfo.InvariantCulture)}\r\n" +
        (keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n") +
        extra +
        "\r\n";

    private string NotModifiedHead(bool keepAlive, FileValidators validators) =>
        "HTTP/1.1 304 Not Modified\r\n" +
        $"Date: {DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture)}\r\n" +
        "Server: " + _product + "\r\n" +
        (keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n") +
        validators.Headers +
        "\r\n";

    // Request targets go into the log; keep control characters out of it.
    private static string Printable(string s)
    {
        if (s.Length > 200)
        {
            s = s[..200] + "...";
        }
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            b.Append(c < 0x20 || c == 0x7F ? '?' : c);
        }
        return b.ToString();
    }

    private sealed class Connection(TcpClient client)
    {
        private long _lastProgress = Environment.TickCount64;

        public TcpClient Client { get; } = client;
        public IPAddress? Address { get; } = (client.Client.RemoteEndPoint as IPEndPoint)?.Address;
        public string Remote { get; } = client.Client.RemoteEndPoint?.ToString() ?? "?";
        public NetworkStream? Stream { get; set; }

        /// <summary>When a byte last went either way (milliseconds of <see cref="Environment.TickCount64"/>).</summary>
        public long LastProgress => Volatile.Read(ref _lastProgress);

        public void Touch() => Volatile.Write(ref _lastProgress, Environment.TickCount64);
    }
}
