/*
 * Runs downloads against servers that misbehave, or are merely slow, and checks that each ends
 * with the right failure kind and message, or with the whole song. A script given to RawHttpServer
 * decides what goes over the wire, HostWith builds a host with the settings under test, and
 * RunToCompletion drives the request to its end. SetExpectedContent gives a request the size and
 * hash that its body must match, and has to be called before sending. Each RawHttpServer is
 * declared before its host and requests, so it is disposed after them.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using static Hopbeat.Platform.Tests.Web.WebTestSupport;

namespace Hopbeat.Platform.Tests.Web;

/// <summary>
/// Servers that lie: no length and a cut, half a length, padding, a different file, an endless
/// body, silence before the headers or in the middle, redirects that go nowhere. A download of
/// known size and hash must refuse every one of them, say why, and leave no file behind.
/// </summary>
public sealed class HostileServerTests
{
    /// <summary>
    /// The messages checked below quote this length, 200000, so changing it means changing them
    /// too.
    /// </summary>
    private static readonly byte[] Song = RandomBytes(200_000, 11);
    private static readonly string SongHash = Convert.ToHexStringLower(SHA256.HashData(Song));

    /// <summary>
    /// Each host gets its own data folder, and the settings must be in the options before the host
    /// is built from them.
    /// </summary>
    private static HeadlessHost HostWith(params (string key, string value)[] settings)
    {
        var options = new EngineOptions { DataDir = TempDir(), LogToStdErr = false };
        foreach (var (key, value) in settings)
        {
            options.Settings[key] = value;
        }
        return new HeadlessHost(options);
    }

    /// <summary>
    /// The head may be empty, which lets a script send further pieces of a body already begun.
    /// </summary>
    private static async Task Send(NetworkStream stream, string head, params byte[][] parts)
    {
        await stream.WriteAsync(RawHttpServer.Ascii(head));
        foreach (var p in parts)
        {
            await stream.WriteAsync(p);
        }
        await stream.FlushAsync();
    }

    /// <summary>
    /// Each row pairs a script below with the failure kind and the words its error must contain; a
    /// name that matches no case falls into the default branch and gets the right song.
    /// </summary>
    public static TheoryData<string, WebFailureKind, string> Lies => new()
    {
        { "no length, closes half-way", WebFailureKind.Incomplete, "ended after 100000 of the expected 200000 bytes" },
        { "announces half the file", WebFailureKind.Incomplete, "announced 100000 bytes where the file has 200000" },
        { "the song plus junk, announced", WebFailureKind.TooLarge, "announced 200512 bytes where the file has 200000" },
        { "the song plus junk, no length", WebFailureKind.TooLarge, "longer than the expected 200000 bytes" },
        { "a different song of the same size", WebFailureKind.Damaged, "a different or damaged file" },
        { "the right song", WebFailureKind.None, "" },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_download_of_known_size_and_hash_is_kept_only_when_both_match(string lie, WebFailureKind kind, string why)
    {
        // Same length as the song, so only the hash can tell them apart.
        var other = RandomBytes(Song.Length, 12);
        var junk = new byte[512];
        using var server = new RawHttpServer(async (_, stream, client) =>
        {
            switch (lie)
            {
                case "no length, closes half-way":
                    // Without a length the client learns the end of the body only from the close,
                    // so 100000 bytes look like a complete answer until compared with the expected
                    // size.
                    await Send(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", Song[..100_000]);
                    break;
                case "announces half the file":
                    // The transfer is consistent in itself, 100000 announced and sent; it is the
                    // expected size of 200000 that contradicts it.
                    await Send(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n", Song[..100_000]);
                    break;
                case "the song plus junk, announced":
                    await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Song.Length + junk.Length}\r\n\r\n", Song, junk);
                    break;
                case "the song plus junk, no length":
                    await Send(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", Song, junk);
                    break;
                case "a different song of the same size":
                    await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {other.Length}\r\n\r\n", other);
                    break;
                default:
                    await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Song.Length}\r\n\r\n", Song);
                    break;
            }
            // Closes only the sending side: the bytes already written still arrive, followed by
            // the end of stream that finishes a body without a length.
            client.Client.Shutdown(SocketShutdown.Send);
        });
        var dir = TempDir();
        var target = Path.Combine(dir, "7");
        using var host = HostWith();
        using var request = new WebRequest(server.Url("/song.ogg"), new DownloadHandlerFile(target));
        request.SetExpectedContent(Song.Length, SongHash);
        request.SendWebRequest();
        RunToCompletion(host, request);

        Assert.Equal(kind, request.failureKind);
        if (kind == WebFailureKind.None)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal(Song, File.ReadAllBytes(target));
            return;
        }
        Assert.NotEqual(WebRequestResult.Success, request.result);
        Assert.Contains(why, request.error);
        // The folder was new, so an empty listing rules out a partial file under any name, not
        // just the target itself.
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void An_endless_body_of_zeros_stops_at_the_expected_size_or_the_memory_cap()
    {
        // 1.5 GB of zeros after the song, written lazily from one small block until the client goes.
        long written = 0;
        const long Endless = 1_500_000_000;
        using var server = new RawHttpServer(async (path, stream, _) =>
        {
            bool announced = path.Contains("announced", StringComparison.Ordinal);
            // The announced length is 200000 + 1500000000 = 1500200000, so that request can be
            // refused from the head; the other two must be stopped while reading.
            await Send(stream, announced ? $"HTTP/1.1 200 OK\r\nContent-Length: {Song.Length + Endless}\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", Song);
            var zeros = new byte[64 * 1024];
            try
            {
                for (long sent = 0; sent < Endless; sent += zeros.Length)
                {
                    await stream.WriteAsync(zeros);
                    Interlocked.Add(ref written, zeros.Length);
                }
            }
            catch (IOException)
            {
                // The client stopped reading and closed: what this test wants.
            }
        });
        // 2 MiB is 2097152 bytes, well above the song, so the two requests of known size reach
        // their own limit first.
        using var host = HostWith(("web.max-buffer-mib", "2"));
        var dir = TempDir();

        using var known = new WebRequest(server.Url("/known"), new DownloadHandlerFile(Path.Combine(dir, "known")));
        known.SetExpectedContent(Song.Length, SongHash);
        using var announced = new WebRequest(server.Url("/known-announced"), new DownloadHandlerFile(Path.Combine(dir, "announced")));
        announced.SetExpectedContent(Song.Length, SongHash);
        using var unknown = WebRequest.Get(server.Url("/unknown"));
        foreach (var r in new[] { known, announced, unknown })
        {
            r.SendWebRequest();
            RunToCompletion(host, r);
            Assert.Equal(WebFailureKind.TooLarge, r.failureKind);
        }
        Assert.Contains("longer than the expected 200000 bytes", known.error);
        Assert.Contains("announced 1500200000 bytes", announced.error);
        Assert.Contains("larger than the 2 MiB", unknown.error);
        // The capped request must not hand out what it had gathered so far.
        Assert.Null(unknown.downloadHandler!.data);
        Assert.Empty(Directory.GetFiles(dir));
        // The client read a few megabytes at most, not the 1.5 GB on offer (socket buffers hold some more).
        Assert.True(Interlocked.Read(ref written) < 64L << 20, $"the server wrote {Interlocked.Read(ref written)} bytes");
    }

    [Theory]
    [InlineData("before the headers")]
    [InlineData("mid-body")]
    public void A_server_that_stops_answering_fails_as_timed_out_after_the_stall_timeout(string when)
    {
        using var server = new RawHttpServer(async (_, stream, _) =>
        {
            if (when == "mid-body")
            {
                await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Song.Length}\r\n\r\n", Song[..50_000]);
            }
            // Keeps the connection open: returning would close it, and the client would see a cut
            // instead of silence.
            await RawHttpServer.UntilClientLeaves(stream);
        });
        using var host = HostWith(("web.stall-timeout", "0.4"));
        using var request = WebRequest.Get(server.Url("/song.ogg"));
        Assert.Equal(TimeSpan.FromSeconds(0.4), request.stallTimeout);
        request.SendWebRequest();
        RunToCompletion(host, request);

        Assert.Equal(WebFailureKind.TimedOut, request.failureKind);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal($"127.0.0.1:{server.Port} stopped answering: nothing arrived for 0.4 s", request.error);
    }

    [Fact]
    public void A_host_that_never_accepts_the_connection_fails_as_timed_out_after_the_connect_timeout()
    {
        // A listener that never accepts, its queue filled: the kernel drops further connection
        // attempts unanswered, as a host that has gone from the network would.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(1);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                // Non-blocking, so Connect returns or throws at once; a blocking connect would
                // hang here when the queue is full.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try
                {
                    s.Connect(System.Net.IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    // Would block: the attempt waits in the queue or is dropped.
                }
                // Kept in the list and disposed only at the end, as a closed filler could free its
                // place in the queue.
                fillers.Add(s);
            }
            // The 30 s stall timeout lies outside the range accepted below, so only the 0.5 s
            // connect timeout can pass this test.
            using var host = HostWith(("web.connect-timeout", "0.5"), ("web.stall-timeout", "30"));
            using var request = WebRequest.Get($"http://127.0.0.1:{port}/song.ogg");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            request.SendWebRequest();
            RunToCompletion(host, request);
            Assert.Equal(WebFailureKind.TimedOut, request.failureKind);
            Assert.Equal($"Cannot connect to 127.0.0.1:{port}: timed out", request.error);
            // The lower bound rules out an immediate refusal, and the upper one stays well below
            // the stall timeout.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.4, 10);
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void A_slow_but_steady_server_is_not_a_stall()
    {
        // Twelve pieces 100 ms apart: the whole transfer takes three times the stall timeout.
        using var server = new RawHttpServer(async (_, stream, _) =>
        {
            await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Song.Length}\r\n\r\n");
            // The + 1 rounds up: 200000 / 12 is 16666, and 16667 gives eleven full pieces and a
            // last one of 16663. With 16666 a thirteenth piece of 8 bytes would follow.
            int piece = Song.Length / 12 + 1;
            for (int off = 0; off < Song.Length; off += piece)
            {
                // Each gap of 100 ms is a quarter of the 0.4 s stall timeout, so the transfer
                // passes only if arriving data restarts that clock.
                await Task.Delay(100);
                await Send(stream, "", Song[off..Math.Min(Song.Length, off + piece)]);
            }
        });
        using var host = HostWith(("web.stall-timeout", "0.4"));
        using var request = WebRequest.Get(server.Url("/song.ogg"));
        request.SetExpectedContent(Song.Length, SongHash);
        request.SendWebRequest();
        RunToCompletion(host, request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(Song, request.downloadHandler!.data);
    }

    [Fact]
    public void Errors_name_the_real_cause_not_the_first_host_nor_the_content()
    {
        int closed = ClosedPort();
        using var server = new RawHttpServer(async (path, stream, _) =>
        {
            // A path not listed gets the 503, which is how /busy is answered. RawHttpServer serves
            // one request per connection, so each redirect hop comes in on a new one with its own
            // path.
            string head = path switch
            {
                "/away" => $"HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:{closed}/song.ogg\r\nContent-Length: 0\r\n\r\n",
                "/loop" => "HTTP/1.1 301 Moved\r\nLocation: /loop2\r\nContent-Length: 0\r\n\r\n",
                "/loop2" => "HTTP/1.1 301 Moved\r\nLocation: /loop\r\nContent-Length: 0\r\n\r\n",
                "/nothing" => "HTTP/1.1 204 No Content\r\n\r\n",
                _ => "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\n\r\n",
            };
            await Send(stream, head);
        });
        using var host = HostWith();
        // The texts are compared in full. The refused connection must name the address that
        // refused it, with the first host only as the source of the redirect, and the loop must
        // name the address it came back to.
        var cases = new (string path, WebFailureKind kind, string text)[]
        {
            ("/away", WebFailureKind.NoConnection, $"Cannot connect to 127.0.0.1:{closed}: connection refused (redirected from 127.0.0.1:{server.Port})"),
            ("/loop", WebFailureKind.ServerError, $"Redirect loop: http://127.0.0.1:{server.Port}/loop redirects back to itself"),
            ("/nothing", WebFailureKind.ServerError, "HTTP/1.1 204 No Content: the server sent no file"),
            ("/busy", WebFailureKind.ServerError, "HTTP/1.1 503 Service Unavailable"),
        };
        foreach (var (path, kind, text) in cases)
        {
            // With an audio handler a content error would show: an empty or missing body must not
            // be reported as a bad OGG file.
            using var request = new WebRequest(server.Url(path), new DownloadHandlerAudioClip("song"));
            request.SendWebRequest();
            RunToCompletion(host, request);
            Assert.Equal((kind, text), (request.failureKind, request.error));
            Assert.DoesNotContain("OGG", request.error, StringComparison.Ordinal);
        }
    }
}
