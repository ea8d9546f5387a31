/*
 * Checks the life of a web request from sending to its result, over local servers that speak raw
 * HTTP and over file addresses. A transfer runs beside the frames, while its outcome is published
 * when the host steps, so most tests send a request, call RunToCompletion or RunUntil, and then
 * read result, error and handler. The servers are scripted per test to pace, cut, withhold or
 * refuse data. Further tests cover aborting, disposing, timeouts, custom handlers, waiting in a
 * coroutine, and the blocking text call, which needs no host.
 */
using System.Collections;
using System.Text;
using static Hopbeat.Platform.Tests.Web.WebTestSupport;

namespace Hopbeat.Platform.Tests.Web;

public sealed class WebRequestTests
{
    private const int ChunkBytes = 32 * 1024;
    /// <summary>
    /// With 32 KiB pieces this makes a body of 786432 bytes, and the pause after each piece spreads
    /// it over at least some 190 ms.
    /// </summary>
    private const int Chunks = 24;

    /// <summary>Sends a body in paced pieces, with or without a length, so that several frames see it arrive.</summary>
    private static RawHttpServer PacedServer(byte[] body, bool chunked) => new(async (_, stream, _) =>
    {
        // The chunked head gives no length, so the client cannot work out what fraction has
        // arrived.
        string head = chunked
            ? "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"
            : $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(RawHttpServer.Ascii(head));
        for (int off = 0; off < body.Length; off += ChunkBytes)
        {
            // The last piece may be shorter: 300000 bytes go out as nine pieces of 32768 and one
            // of 5088.
            int n = Math.Min(ChunkBytes, body.Length - off);
            if (chunked)
            {
                // Chunked encoding wants each piece's size in hexadecimal on a line of its own, so
                // 32768 is sent as 8000.
                await stream.WriteAsync(RawHttpServer.Ascii($"{n:x}\r\n"));
            }
            await stream.WriteAsync(body.AsMemory(off, n));
            if (chunked)
            {
                await stream.WriteAsync(RawHttpServer.Ascii("\r\n"));
            }
            await stream.FlushAsync();
            // Without the pause the whole body could arrive between two frames, and no progress
            // value between 0 and 1 would be seen.
            await Task.Delay(8);
        }
        if (chunked)
        {
            // A chunk of size zero marks the end of the body; without it the client could not tell
            // a finished body from a cut one.
            await stream.WriteAsync(RawHttpServer.Ascii("0\r\n\r\n"));
        }
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Progress_climbs_monotonically_and_ends_at_one(bool chunked)
    {
        var body = RandomBytes(ChunkBytes * Chunks, 7);
        using var server = PacedServer(body, chunked);
        using var host = Host();
        using var request = WebRequest.Get(server.Url("/song.ogg"));
        request.SendWebRequest();

        // Holds the progress seen frame by frame, the last entry being the one at completion.
        var seen = RunToCompletion(host, request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.downloadHandler!.data);
        Assert.Equal((ulong)body.Length, request.downloadedBytes);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"progress fell from {seen[i - 1]} to {seen[i]} at frame {i}");
        }
        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal(1f, seen[^1]);
        // Before the end, a body of unknown length must not claim to be complete.
        Assert.All(seen.Take(seen.Count - 1), p => Assert.True(p < 1f));
    }

    [Fact]
    public void Error_status_is_a_protocol_error_with_the_status_line_and_no_body()
    {
        // The response does carry a 9-byte body, so the null text checked below shows that an
        // error page is not handed over as content.
        using var server = new RawHttpServer(async (_, stream, _) =>
            await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot here!")));
        using var host = Host();
        using var request = WebRequest.Get(server.Url("/missing.ogg"));
        request.SendWebRequest();
        RunToCompletion(host, request);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Null(request.downloadHandler!.text);
        Assert.Equal(request.error, request.downloadHandler.error);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("unresolved")]
    [InlineData("unsupported")]
    [InlineData("malformed")]
    public void Connection_failures_are_connection_errors_with_a_clear_text(string kind)
    {
        int port = ClosedPort();
        // Names under .invalid are reserved and never resolve, so that case does not depend on the
        // network it runs in.
        string url = kind switch
        {
            "refused" => $"http://127.0.0.1:{port}/x.ogg",
            "unresolved" => "http://songs.hopbeat.invalid/x.ogg",
            "unsupported" => "ftp://127.0.0.1/x.ogg",
            _ => "not an address",
        };
        string expected = kind switch
        {
            "refused" => $"Cannot connect to 127.0.0.1:{port}: connection refused",
            "unresolved" => "Cannot resolve host 'songs.hopbeat.invalid'",
            "unsupported" => "Unsupported address scheme 'ftp'",
            _ => "Malformed address",
        };
        using var host = Host();
        using var request = WebRequest.Get(url);
        request.timeout = 30;
        request.SendWebRequest();
        // A failing name lookup can take a while in real time, during which many headless frames
        // pass, hence the high frame limit.
        RunToCompletion(host, request, maxFrames: 100000);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // Compares the beginning alone, which leaves room for further detail after it.
        Assert.StartsWith(expected, request.error);
        // No response was ever received, so there is no status to report.
        Assert.Equal(0, request.responseCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_cut_short_fails_and_leaves_no_file_behind(bool reset)
    {
        using var server = new RawHttpServer(async (_, stream, client) =>
        {
            await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"));
            await stream.WriteAsync(new byte[300].AsMemory());
            await stream.FlushAsync();
            // Gives the 300 bytes time to be read before the connection ends. A reset can discard
            // data still waiting at the receiver, and the error text below counts exactly 300.
            await Task.Delay(50);
            if (reset)
            {
                // Lingering for zero seconds makes the close send a reset; otherwise the
                // connection ends in the ordinary way.
                client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            }
        });
        var dir = TempDir();
        var target = Path.Combine(dir, "3");
        // An earlier file already stands at the target. It must survive the failed download, so
        // the handler may not write over it before the whole body is there.
        File.WriteAllText(target, "the old song");
        using var host = Host();

        using var toMemory = WebRequest.Get(server.Url("/a"));
        using var toFile = new WebRequest(server.Url("/b"), new DownloadHandlerFile(target));
        toMemory.SendWebRequest();
        toFile.SendWebRequest();
        RunToCompletion(host, toMemory);
        // Both requests share the host, so this one has been advancing during the run above and
        // may already be done.
        RunToCompletion(host, toFile);

        foreach (var r in new[] { toMemory, toFile })
        {
            Assert.Equal(WebRequestResult.ConnectionError, r.result);
            Assert.EndsWith("before the whole body arrived (300 of 1000 bytes received)", r.error);
            Assert.True(r.downloadProgress < 1f);
        }
        Assert.Null(toMemory.downloadHandler!.data);
        Assert.Equal("the old song", File.ReadAllText(target));
        // The target is the one file left, which shows that the partial download was removed as
        // well.
        Assert.Equal(new[] { target }, Directory.GetFiles(dir));
    }

    [Fact]
    public void File_handler_places_the_whole_body_and_nothing_else()
    {
        var body = RandomBytes(300_000, 3);
        using var server = PacedServer(body, chunked: false);
        var dir = TempDir();
        // The cache folder does not exist yet, so the handler has to create it.
        var target = Path.Combine(dir, "cache", "5");
        using var host = Host();
        using var request = new WebRequest(server.Url("/5.ogg"), new DownloadHandlerFile(target));
        request.SendWebRequest();
        RunToCompletion(host, request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, File.ReadAllBytes(target));
        // Also proves that no temporary file stays beside the finished one.
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.Combine(dir, "cache")));
    }

    [Fact]
    public void File_addresses_are_read_with_progress_and_a_missing_file_is_a_clear_error()
    {
        var dir = TempDir();
        var body = RandomBytes(1_000_000, 11);
        var present = Path.Combine(dir, "with space", "4");
        Directory.CreateDirectory(Path.GetDirectoryName(present)!);
        File.WriteAllBytes(present, body);
        var missing = Path.Combine(dir, "9");
        using var host = Host();

        // The path is joined on as it is, with its space unescaped, and must still be found.
        using var ok = WebRequest.Get("file://" + present);
        using var gone = WebRequest.Get("file://" + missing);
        ok.SendWebRequest();
        gone.SendWebRequest();
        var seen = RunToCompletion(host, ok);
        RunToCompletion(host, gone);

        Assert.Equal(WebRequestResult.Success, ok.result);
        Assert.Equal(body, ok.downloadHandler!.data);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(WebRequestResult.ConnectionError, gone.result);
        Assert.Equal($"Cannot read file '{missing}': no such file", gone.error);
    }

    [Fact]
    public void Completion_is_seen_only_when_a_frame_runs_and_on_the_main_thread()
    {
        var file = Path.Combine(TempDir(), "catalogue.json");
        File.WriteAllText(file, "{\"songs\":[]}");
        using var host = Host();
        host.Step();
        using var request = WebRequest.Get("file://" + file);
        var op = request.SendWebRequest();
        // The thread id starts at -1, which no managed thread has, so a callback that never ran
        // cannot pass for one on the main thread.
        int completedOn = -1, completions = 0;
        op.completed += _ =>
        {
            completions++;
            completedOn = Environment.CurrentManagedThreadId;
        };

        // Blocks without stepping the host, so the transfer ends while no frame has run. The
        // checks that follow look at that gap: the bytes are in, but isDone, result, text and the
        // completed event must not show it yet.
        Assert.True(request.WaitForTransferEnd(TimeSpan.FromSeconds(10)), "the transfer never finished");
        Assert.True(request.transferFinished);
        Assert.False(request.isDone);
        Assert.False(op.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Null(request.downloadHandler!.text);
        Assert.Equal(0, completions);

        // This one frame publishes everything at once: done flag, progress, text and the event,
        // raised on the thread that steps the host.
        host.Step();
        Assert.True(request.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("{\"songs\":[]}", request.downloadHandler.text);
        Assert.Equal(1, completions);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        // A further frame must not raise the event again.
        host.Step();
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Fetches its url in a coroutine and records what it finds on resuming. The url has to be set
    /// before Start runs, and a text that is not null tells the test that the other fields are
    /// filled in too.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string url = "";
        public string? text;
        public int resumedFrame = -1;
        public bool doneWhenResumed;

        public override void Start() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            using var request = WebRequest.Get(url);
            // Yielding the operation suspends the coroutine until the request has ended.
            yield return request.SendWebRequest();
            resumedFrame = Time.frameCount;
            doneWhenResumed = request.isDone;
            // Written last, because the test waits on it and then reads the two fields above. It
            // is also read before the using declaration disposes the request at the end of the
            // coroutine.
            text = request.downloadHandler!.text;
        }
    }

    [Fact]
    public void A_timed_sequence_waits_for_the_request()
    {
        var body = Encoding.UTF8.GetBytes(new string('x', ChunkBytes * 4));
        using var server = PacedServer(body, chunked: true);
        using var host = Host();
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        // Set after AddComponent, which works because Start does not run until the host steps.
        fetcher.url = server.Url("/catalogue.json");

        Assert.True(host.RunUntil(() => fetcher.text != null, TimeSpan.FromSeconds(20)));
        Assert.True(fetcher.doneWhenResumed);
        Assert.True(fetcher.resumedFrame > 1, "the sequence resumed before the transfer could have run");
        // The body is all ASCII, so its byte count, 131072, is also its length in characters.
        Assert.Equal(body.Length, fetcher.text!.Length);
    }

    [Fact]
    public void Disposing_mid_transfer_closes_the_connection_and_removes_the_partial_file()
    {
        var connectionClosed = new TaskCompletionSource();
        using var server = new RawHttpServer(async (_, stream, _) =>
        {
            // Promises 100 MB while the loop sends at most 2000 * 4096, about 8 MB, so the
            // transfer cannot finish by itself before it is disposed.
            await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 200 OK\r\nContent-Length: 100000000\r\n\r\n"));
            var piece = new byte[4096];
            try
            {
                for (int i = 0; i < 2000; i++)
                {
                    await stream.WriteAsync(piece);
                    await stream.FlushAsync();
                    await Task.Delay(5);
                }
            }
            catch (IOException)
            {
                // Writing to a connection the client has closed throws, and that is how the server
                // learns that the client has gone.
                connectionClosed.TrySetResult();
            }
        });
        var dir = TempDir();
        var target = Path.Combine(dir, "7");
        using var host = Host();
        var request = new WebRequest(server.Url("/7.ogg"), new DownloadHandlerFile(target));
        request.SendWebRequest();
        // Waits for the first bytes, so that there is an open connection and a partial file for
        // Dispose to clean up.
        Assert.True(host.RunUntil(() => request.downloadedBytes > 0, TimeSpan.FromSeconds(20)));
        Assert.NotEmpty(Directory.GetFiles(dir));

        request.Dispose();

        // Checked without stepping the host: Dispose ends the request at once, whereas the abort
        // test below runs frames before it looks.
        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
        Assert.Empty(Directory.GetFiles(dir));
        Assert.True(Wait.Until(() => connectionClosed.Task.IsCompleted, TimeSpan.FromSeconds(10)), "the server still had a live connection");
        Assert.Equal(0, host.Engine.GetSystem<WebRequestSystem>()!.ActiveCount);
        // The engine must still be able to run a frame after a request has been disposed under it.
        host.Step();
    }

    [Fact]
    public void Abort_ends_the_request_as_a_connection_error_at_the_next_frame()
    {
        using var server = new RawHttpServer(async (_, stream, _) =>
        {
            await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"));
            await RawHttpServer.UntilClientLeaves(stream);
        });
        using var host = Host();
        using var request = WebRequest.Get(server.Url("/slow"));
        request.SendWebRequest();
        // The status is visible while the body is still outstanding, so the abort hits a request
        // that is under way.
        Assert.True(host.RunUntil(() => request.responseCode == 200, TimeSpan.FromSeconds(20)));
        request.Abort();
        RunToCompletion(host, request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }

    /// <summary>Accepts only bodies that start like an OGG stream, as a decoding handler would.</summary>
    private sealed class OggOnlyHandler : DownloadHandlerBuffer
    {
        public bool mainThreadStepRan;

        /// <summary>
        /// Throwing here rejects the body: the request ends as a DataProcessingError whose text
        /// carries the exception's message, and CompleteOnMainThread is not called.
        /// </summary>
        protected internal override void Complete()
        {
            if (!received.StartsWith("OggS"u8))
            {
                throw new InvalidDataException("not an OGG stream");
            }
        }

        protected internal override void CompleteOnMainThread() => mainThreadStepRan = true;
    }

    [Theory]
    [InlineData("OggS and the rest", WebRequestResult.Success, null)]
    [InlineData("<html>an error page</html>", WebRequestResult.DataProcessingError, "Data processing error: not an OGG stream")]
    public void A_handler_that_rejects_the_content_makes_a_data_processing_error(string content, WebRequestResult expected, string? error)
    {
        var file = Path.Combine(TempDir(), "1");
        File.WriteAllText(file, content);
        using var host = Host();
        var handler = new OggOnlyHandler();
        using var request = new WebRequest("file://" + file, handler);
        request.SendWebRequest();
        RunToCompletion(host, request);

        Assert.Equal(expected, request.result);
        Assert.Equal(error, request.error);
        Assert.Equal(error == null, handler.mainThreadStepRan);
        // A rejected body is not readable through the handler, although all of it had arrived.
        Assert.Equal(error == null ? content : null, handler.text);
    }

    [Fact]
    public void A_request_timeout_ends_a_server_that_never_answers()
    {
        using var server = new RawHttpServer(async (_, stream, _) => await RawHttpServer.UntilClientLeaves(stream));
        using var host = Host();
        using var request = WebRequest.Get(server.Url("/hang"));
        request.timeout = 1;
        request.SendWebRequest();
        // The timeout is a second of real time, and headless frames go by much faster than that,
        // so the usual frame limit is raised.
        RunToCompletion(host, request, maxFrames: 100000);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout after 1 s", request.error);
    }

    [Fact]
    public void Blocking_text_get_returns_the_text_or_the_error()
    {
        using var ok = new RawHttpServer(async (path, stream, _) =>
        {
            var body = Encoding.UTF8.GetBytes($"results for {path} – ok");
            // The length is taken from the encoded bytes, since the dash in the text is one
            // character but three bytes in UTF-8.
            await stream.WriteAsync(RawHttpServer.Ascii($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        });
        using var hang = new RawHttpServer(async (_, stream, _) => await RawHttpServer.UntilClientLeaves(stream));

        var got = WebRequest.GetTextBlocking(ok.Url("/results?search_query=a%20b&page=1"), TimeSpan.FromSeconds(10));
        var late = WebRequest.GetTextBlocking(hang.Url("/results"), TimeSpan.FromMilliseconds(300));
        var refused = WebRequest.GetTextBlocking($"http://127.0.0.1:{ClosedPort()}/", TimeSpan.FromSeconds(10));

        Assert.True(got.isSuccess);
        Assert.Equal(200, got.responseCode);
        // The server echoes the path it was asked for, so this also shows that the query went out
        // with its %20 intact.
        Assert.Equal("results for /results?search_query=a%20b&page=1 – ok", got.text);
        Assert.Equal(WebRequestResult.ConnectionError, late.result);
        Assert.Null(late.text);
        // The limit of 300 ms is reported in seconds, as a fraction.
        Assert.Equal("Request timeout after 0.3 s", late.error);
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Contains("connection refused", refused.error);
    }

    [Fact]
    public void Disposing_the_engine_stops_its_requests()
    {
        using var server = new RawHttpServer(async (_, stream, _) => await RawHttpServer.UntilClientLeaves(stream));
        // Neither the host nor the request is under a using: the test disposes the host itself,
        // and the request must be ended by that alone.
        var host = Host();
        var request = WebRequest.Get(server.Url("/hang"));
        request.SendWebRequest();
        host.Step();
        host.Dispose();
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }
}
