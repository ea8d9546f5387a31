/*
 * Tests StaticFileServer over real sockets: what it serves, what it refuses, how it shares and
 * ends connections, and how it stops. The constructor builds a served folder, _root, inside a
 * larger one, _top, which holds marked files that must stay out of reach, and starts one server
 * used by most tests. Raw sends a hand-written request and passes the bytes to Parse, which splits
 * off status, headers and body; HeadEnd helps to walk through several replies on one connection.
 * Tests that need another name, port or route start a server of their own.
 */
using System.Net.Sockets;
using System.Text;
using Hopbeat.Servers;
using static Hopbeat.Platform.Tests.Web.WebTestSupport;

namespace Hopbeat.Platform.Tests.Servers;

public sealed class StaticFileServerTests : IDisposable
{
    /// <summary>
    /// Written into the files beside the root, so finding this text anywhere in a reply proves that
    /// one of them was read.
    /// </summary>
    private const string SecretMarker = "OUTSIDE-THE-ROOT-7f3a";

    private readonly string _top = TempDir();
    private readonly string _root;
    /// <summary>
    /// The size, 700,000 bytes, also appears in the log line that the test with many clients
    /// counts, so the two must change together.
    /// </summary>
    private readonly byte[] _song = RandomBytes(700_000, 5);
    private readonly StaticFileServer _server;
    private readonly List<string> _log = new();

    public StaticFileServerTests()
    {
        // _top/secret.txt and _top/etc/passwd sit beside the root; nothing may reach them.
        _root = Path.Combine(_top, "root");
        Directory.CreateDirectory(Path.Combine(_root, "songs"));
        File.WriteAllBytes(Path.Combine(_root, "songs", "1.ogg"), _song);
        File.WriteAllText(Path.Combine(_root, "catalogue.json"), "{\"songs\":[{\"ID\":\"1\"}]}");
        File.WriteAllBytes(Path.Combine(_root, "cover.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        File.WriteAllText(Path.Combine(_top, "secret.txt"), SecretMarker);
        Directory.CreateDirectory(Path.Combine(_top, "etc"));
        File.WriteAllText(Path.Combine(_top, "etc", "passwd"), SecretMarker);
        // Three links lead out of the root: an absolute one, a relative one that resolves from
        // _root to _top/secret.txt, and a folder link that opens the whole of _top. The fourth,
        // inside.json, ends at a file within the root and has to be served, so refusing every link
        // would fail the tests.
        File.CreateSymbolicLink(Path.Combine(_root, "escape.txt"), Path.Combine(_top, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(_root, "relative.txt"), "../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(_root, "up"), _top);
        File.CreateSymbolicLink(Path.Combine(_root, "inside.json"), Path.Combine(_root, "catalogue.json"));
        _server = new StaticFileServer(_root, log: line =>
        {
            lock (_log)
            {
                _log.Add(line);
            }
        }).Start();
    }

    public void Dispose() => _server.Dispose();

    /// <summary>One request on a raw socket, so that the target reaches the server exactly as written.</summary>
    private (int status, Dictionary<string, string> headers, byte[] body, byte[] raw) Raw(string method, string target)
    {
        using var client = new TcpClient("127.0.0.1", _server.Port);
        var stream = client.GetStream();
        // "Connection: close" makes the server end the connection after its reply; without it
        // CopyTo would go on waiting for more bytes.
        stream.Write(Encoding.Latin1.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var all = new MemoryStream();
        stream.CopyTo(all);
        byte[] raw = all.ToArray();
        // An empty reply is passed on as start -1, so that Parse fails with a clear message
        // instead of an index error.
        return Parse(raw, raw.Length > 0 ? 0 : -1);
    }

    /// <summary>
    /// Reads one reply that begins at offset start. The body returned is everything after the blank
    /// line up to the end of raw, so for a reply followed by others on the same connection it
    /// includes those too.
    /// </summary>
    private static (int status, Dictionary<string, string> headers, byte[] body, byte[] raw) Parse(byte[] raw, int start)
    {
        Assert.True(start >= 0, "the server sent nothing");
        // IndexOf counts from the start of the slice, so start is added back to give an offset
        // into raw.
        int end = raw.AsSpan(start).IndexOf("\r\n\r\n"u8) + start;
        var lines = Encoding.ASCII.GetString(raw, start, end - start).Split("\r\n");
        // Header names are case-insensitive in HTTP, so lookups must not depend on the server's
        // spelling. A header sent twice keeps its last value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        // "HTTP/1.1 404 Not Found" split at spaces has 404 at index 1. The 4 skips the two line
        // ends that close the head.
        return (int.Parse(lines[0].Split(' ')[1]), headers, raw[(end + 4)..], raw);
    }

    [Theory]
    [InlineData("/songs/1.ogg", "audio/ogg")]
    [InlineData("/catalogue.json", "application/json")]
    [InlineData("/cover.png", "image/png")]
    [InlineData("/inside.json", "application/json")]
    public void Serves_files_byte_for_byte_with_length_and_type(string path, string type)
    {
        // File.ReadAllBytes follows links, so for /inside.json the expected bytes are those of
        // catalogue.json.
        var expected = File.ReadAllBytes(Path.Combine(_root, path.TrimStart('/')));
        var (status, headers, body, _) = Raw("GET", path);
        Assert.Equal(200, status);
        Assert.Equal(type, headers["Content-Type"]);
        Assert.Equal(expected.Length.ToString(), headers["Content-Length"]);
        Assert.Equal(expected, body);
    }

    [Fact]
    public void Head_gives_the_length_without_the_body()
    {
        var (status, headers, body, _) = Raw("HEAD", "/songs/1.ogg");
        Assert.Equal(200, status);
        Assert.Equal(_song.Length.ToString(), headers["Content-Length"]);
        Assert.Empty(body);
    }

    [Theory]
    [InlineData("GET", "/nothing.ogg", 404)]
    [InlineData("GET", "/songs", 404)]
    [InlineData("GET", "/", 404)]
    [InlineData("HEAD", "/nothing.ogg", 404)]
    [InlineData("POST", "/catalogue.json", 405)]
    [InlineData("DELETE", "/songs/1.ogg", 405)]
    public void Anything_but_a_file_is_not_found_and_other_methods_are_not_allowed(string method, string path, int expected)
    {
        var (status, headers, body, _) = Raw(method, path);
        Assert.Equal(expected, status);
        if (expected == 405)
        {
            Assert.Equal("GET, HEAD", headers["Allow"]);
        }
        // A HEAD reply must have no body whatever length it states; for other methods the body
        // must match the stated length, error pages included.
        Assert.Equal(method == "HEAD" ? 0 : int.Parse(headers["Content-Length"]), body.Length);
        // Checked after each case, but it matters for DELETE: a 405 would mean little if the file
        // were gone.
        Assert.True(File.Exists(Path.Combine(_root, "songs", "1.ogg")));
    }

    /// <summary>
    /// The targets climb out plainly, percent-encoded, doubly encoded (%252e decodes once to %2e),
    /// with encoded or plain backslashes, with an overlong UTF-8 form of the dot (%c0%ae), with a
    /// NUL, through the links, as a full URL and without a leading slash. "//etc/passwd" must not
    /// be taken as a path from the file system's root.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/songs/../../secret.txt")]
    [InlineData("/songs/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/./../secret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/%00")]
    [InlineData("/catalogue.json%00.png")]
    [InlineData("/%c0%ae%c0%ae/secret.txt")]
    [InlineData("/escape.txt")]
    [InlineData("/relative.txt")]
    [InlineData("/up/secret.txt")]
    [InlineData("/up/etc/passwd")]
    [InlineData("http://127.0.0.1/../secret.txt")]
    [InlineData("secret.txt")]
    public void Nothing_outside_the_root_is_served(string target)
    {
        var (status, _, _, raw) = Raw("GET", target);
        // Both codes are accepted, since a target may be rejected as malformed or just match no
        // file. The marker is then searched for in the raw bytes, headers included.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(SecretMarker, Encoding.Latin1.GetString(raw));
    }

    [Fact]
    public void A_connection_carries_several_requests()
    {
        using var client = new TcpClient("127.0.0.1", _server.Port);
        var stream = client.GetStream();
        // All three requests go out in one write, so the server must keep what it has read past
        // the first request. The last one asks for the close that ends CopyTo.
        stream.Write(Encoding.ASCII.GetBytes(
            "GET /catalogue.json HTTP/1.1\r\nHost: x\r\n\r\n" +
            "HEAD /songs/1.ogg HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /cover.png HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var all = new MemoryStream();
        stream.CopyTo(all);
        var raw = all.ToArray();

        var first = Parse(raw, 0);
        // The second reply starts where the first one's body ends. The catalogue is 22 bytes, so a
        // head ending at offset 150 would put the HEAD reply at 172.
        int secondStart = HeadEnd(raw, 0) + int.Parse(first.headers["Content-Length"]);
        var head = Parse(raw, secondStart);
        Assert.Equal(200, first.status);
        // Compared by its beginning because first.body runs on into the later replies; third.body
        // is the last one and can be compared whole.
        Assert.StartsWith("{\"songs\"", Encoding.ASCII.GetString(first.body));
        Assert.Equal(_song.Length.ToString(), head.headers["Content-Length"]);
        // A HEAD answer has no body, so the third answer follows its head directly.
        var third = Parse(raw, HeadEnd(raw, secondStart));
        Assert.Equal(200, third.status);
        Assert.Equal("close", third.headers["Connection"]);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, third.body);
    }

    /// <summary>
    /// Gives the offset in raw of the first byte after the blank line that ends the head beginning
    /// at start.
    /// </summary>
    private static int HeadEnd(byte[] raw, int start) => raw.AsSpan(start).IndexOf("\r\n\r\n"u8) + start + 4;

    [Fact]
    public async Task Many_clients_at_once_each_get_the_whole_file()
    {
        using var http = new HttpClient();
        var downloads = Enumerable.Range(0, 24)
            .Select(_ => http.GetByteArrayAsync(_server.BaseUrl + "songs/1.ogg"))
            .ToArray();
        var bodies = await Task.WhenAll(downloads);
        Assert.All(bodies, b => Assert.Equal(_song, b));
        lock (_log)
        {
            // The 200 and the full size in each line show 24 whole downloads. The list is read
            // under the lock because the server's threads write to it.
            Assert.Equal(24, _log.Count(l => l.Contains("GET /songs/1.ogg 200 700000")));
        }
    }

    [Fact]
    public void A_web_request_downloads_from_it_with_progress()
    {
        using var host = Host();
        using var request = WebRequest.Get(_server.BaseUrl + "songs/1.ogg");
        request.SendWebRequest();
        // RunToCompletion returns the progress values seen on the way; the last one must be 1, a
        // finished download.
        var seen = RunToCompletion(host, request);
        Assert.Equal(_song, request.downloadHandler!.data);
        Assert.Equal("audio/ogg", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void A_root_that_is_not_a_folder_is_refused_and_a_taken_port_throws()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new StaticFileServer(Path.Combine(_top, "no-such-folder")));
        // Constructing on a taken port succeeds, since the port is claimed in Start. A missing
        // folder is already refused by the constructor.
        using var second = new StaticFileServer(_root, port: _server.Port);
        Assert.Throws<SocketException>(() => second.Start());
    }

    [Fact]
    public void Its_name_starts_each_log_line_and_its_product_is_the_server_header()
    {
        var (_, plain, _, _) = Raw("GET", "/catalogue.json");
        Assert.Equal("file-server", plain["Server"]);

        var lines = new List<string>();
        // Product is set in the initializer, before Start. The using block ends before lines is
        // checked, so this server has been disposed by then.
        using (var named = new StaticFileServer(_root, log: l => { lock (lines) { lines.Add(l); } }, name: "tile server") { Product = "tiles/2" }.Start())
        {
            using var client = new TcpClient("127.0.0.1", named.Port);
            var stream = client.GetStream();
            stream.Write("GET /nothing HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8);
            var all = new MemoryStream();
            stream.CopyTo(all);
            var (status, headers, _, _) = Parse(all.ToArray(), 0);
            Assert.Equal(404, status);
            Assert.Equal("tiles/2", headers["Server"]);
        }
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("tile server: ", StringComparison.Ordinal) && l.EndsWith(" 404", StringComparison.Ordinal));
        }
        // A name or product that could break a header line is refused.
        Assert.Throws<ArgumentException>(() => new StaticFileServer(_root, name: "bad\r\nname"));
        // The space is what makes this value unacceptable, while "tiles/2" above is a single token
        // and passes.
        Assert.Throws<ArgumentException>(() => new StaticFileServer(_root) { Product = "two words" });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Stopping_waits_for_a_route_still_at_work_but_not_for_ever(bool stuck)
    {
        string work = Path.Combine(_top, "work");
        Directory.CreateDirectory(work);
        // entered tells the test that the route is running, and release keeps it there. The route
        // gives up waiting after 60 s, longer than the 30 s allowed for stopping, so a stuck route
        // cannot pass by ending on its own.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var lines = new List<string>();
        var server = new StaticFileServer(_root, log: l => { lock (lines) { lines.Add(l); } }, name: "slow site", routes: _ =>
        {
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(60));
            File.WriteAllText(Path.Combine(work, "made.txt"), "late");
            return HttpReply.Text(200, "done");
        }).Start();
        using var client = new TcpClient("127.0.0.1", server.Port);
        client.GetStream().Write("GET /thumb HTTP/1.1\r\nHost: x\r\n\r\n"u8);
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)), "the route was never reached");

        // Dispose is expected to block, so it runs as a task and the test stays free to watch it
        // and to release the route.
        var stopping = Task.Run(server.Dispose);
        if (stuck)
        {
            // A route that never ends holds the stop a few seconds at most, and says so.
            Assert.Same(stopping, await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(30))));
            lock (lines)
            {
                Assert.Contains("slow site: stopped while 1 of its routes still ran", lines);
            }
            release.Set();
            return;
        }
        // Gives Dispose 300 ms in which to return too early; the delay ending first is the
        // expected outcome.
        await Task.WhenAny(stopping, Task.Delay(300));
        Assert.False(stopping.IsCompleted, "stopping returned while a route was still at work");
        release.Set();
        Assert.Same(stopping, await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(30))));
        // Once stopped, the route's file is there and nothing writes into the folder any more.
        Assert.Equal("late", File.ReadAllText(Path.Combine(work, "made.txt")));
        Directory.Delete(work, recursive: true);
    }
}
