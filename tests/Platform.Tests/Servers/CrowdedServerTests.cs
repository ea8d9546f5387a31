/*
 * Runs a real StaticFileServer on the loopback address and checks that stalled readers and
 * ambiguous requests do not cost other clients their answer. The constructor fills a temporary
 * folder with one big and one small file, and each test starts its own server over it through
 * Server, with limits chosen for the case. Hog opens connections that request the big file and are
 * left unread, while Ask sends one request and collects the reply. Server log lines gather in
 * _log, where Logged looks for the wording that tells why a connection was closed or refused.
 */
using System.Net.Sockets;
using System.Text;
using Hopbeat.Servers;
using static Hopbeat.Platform.Tests.Web.WebTestSupport;

namespace Hopbeat.Platform.Tests.Servers;

/// <summary>
/// The song server under clients that misbehave: many that ask for a big file and never read it,
/// requests whose length is in doubt, lines that end in a bare LF.
/// </summary>
public sealed class CrowdedServerTests : IDisposable
{
    private readonly string _root = TempDir();
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes, far beyond the 4096-byte receive buffer a hog asks for,
    /// so the server's writes stall before the file is out.
    /// </summary>
    private readonly byte[] _big = RandomBytes(16 << 20, 8);
    private readonly List<string> _log = new();

    public CrowdedServerTests()
    {
        File.WriteAllBytes(Path.Combine(_root, "big.ogg"), _big);
        File.WriteAllText(Path.Combine(_root, "catalogue.json"), "{\"songs\":[]}");
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The limits sit in the object initializer because it runs before Start. The log callback can
    /// run on server threads while a test reads the list, so it takes the same lock as Logged.
    /// </summary>
    private StaticFileServer Server(int maxConnections = 512, int maxPerClient = 32, double writeSeconds = 10) =>
        new StaticFileServer(_root, log: line =>
        {
            lock (_log)
            {
                _log.Add(line);
            }
        })
        {
            MaxConnections = maxConnections,
            MaxPerClient = maxPerClient,
            WriteTimeout = TimeSpan.FromSeconds(writeSeconds),
        }.Start();

    private bool Logged(string part)
    {
        lock (_log)
        {
            return _log.Any(l => l.Contains(part, StringComparison.Ordinal));
        }
    }

    /// <summary>Asks for the big file with a tiny receive window and reads nothing.</summary>
    private static TcpClient Hog(int port)
    {
        // The buffer size is set before Connect because the receive window is agreed while the
        // connection is being opened.
        var c = new TcpClient { ReceiveBufferSize = 4096 };
        c.Connect("127.0.0.1", port);
        c.GetStream().Write(Encoding.ASCII.GetBytes("GET /big.ogg HTTP/1.1\r\nHost: x\r\n\r\n"));
        return c;
    }

    /// <summary>
    /// Reads until the server closes or a read waits longer than timeoutMs. The status is
    /// characters 9 to 11, so "HTTP/1.1 200 OK" gives 200; a reply that does not start that way, or
    /// an empty one, gives 0.
    /// </summary>
    private static (int status, string text) Ask(int port, string request, int timeoutMs = 5000)
    {
        using var c = new TcpClient();
        c.Connect("127.0.0.1", port);
        c.ReceiveTimeout = timeoutMs;
        var s = c.GetStream();
        s.Write(Encoding.Latin1.GetBytes(request));
        var all = new MemoryStream();
        try
        {
            s.CopyTo(all);
        }
        catch (IOException)
        {
            // A timeout: what arrived so far is the answer.
        }
        string text = Encoding.Latin1.GetString(all.ToArray());
        return (text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(text[9..12]) : 0, text);
    }

    /// <summary>
    /// The smaller limit decides how many hogs are held: 8 in the first case (per client), 16 in
    /// the second (total), 32 in the third, where 530 hogs also exceed the total of 512.
    /// </summary>
    [Theory]
    [InlineData(40, 512, 8)]
    [InlineData(40, 16, 64)]
    [InlineData(530, 512, 32)]
    public void Clients_that_stop_reading_never_keep_a_fresh_client_from_being_served(int hogs, int maxConnections, int maxPerClient)
    {
        using var server = Server(maxConnections, maxPerClient);
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < hogs; i++)
            {
                held.Add(Hog(server.Port));
            }
            // The server takes the hogs it will hold (the first ones, up to its limits).
            Wait.Until(() => server.OpenConnections >= Math.Min(hogs, Math.Min(maxConnections, maxPerClient)), TimeSpan.FromSeconds(5));
            Assert.True(server.OpenConnections <= Math.Min(maxConnections, maxPerClient));

            var watch = System.Diagnostics.Stopwatch.StartNew();
            var (status, text) = Ask(server.Port, "GET /catalogue.json HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
            Assert.Equal(200, status);
            Assert.EndsWith("{\"songs\":[]}", text);
            // Served at once, not after the hogs time out (10 s here).
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"served after {watch.Elapsed}");
            // A 200 alone could mean there was still room; the log line shows that a held
            // connection was given up for the new one.
            Assert.True(Logged("one makes way"));
        }
        finally
        {
            held.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_after_the_write_timeout()
    {
        using var server = Server(writeSeconds: 0.5);
        using var hog = Hog(server.Port);
        Assert.True(Wait.Until(() => Logged("stopped reading; closed after 0.5 s without progress"), TimeSpan.FromSeconds(10)));
        Assert.True(Wait.Until(() => server.OpenConnections == 0, TimeSpan.FromSeconds(2)));
        // The hog gets less than the file and then the end of the connection.
        var stream = hog.GetStream();
        hog.ReceiveTimeout = 5000;
        long got = 0;
        var buffer = new byte[1 << 16];
        try
        {
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                got += n;
            }
        }
        catch (IOException)
        {
            // A reset is an end too.
        }
        // Bytes already in the socket buffers still arrive after the server closes, so the count
        // may be above zero but must stay below the full file.
        Assert.True(got < _big.Length, $"the stalled client still got all {got} bytes");
    }

    /// <summary>
    /// The first request promises 5 or 50 bytes and sends 5, so a server that trusted the 50 would
    /// wait for 45 more. The same length given twice is no conflict and gets its 200.
    /// </summary>
    [Theory]
    [InlineData("GET /catalogue.json HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nContent-Length: 50\r\n\r\nhello", 400, "two different Content-Length")]
    [InlineData("GET /catalogue.json HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello", 200, "GET /catalogue.json 200")]
    [InlineData("GET /catalogue.json HTTP/1.1\nHost: x\n\n", 400, "bare LF")]
    [InlineData("GET /catalogue.json HTTP/1.1\r\nHost: x\n\r\n", 400, "bare LF")]
    public void Requests_whose_framing_is_in_doubt_are_refused_at_once(string request, int status, string logged)
    {
        using var server = Server();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (got, _) = Ask(server.Port, request, timeoutMs: 3000);
        Assert.Equal(status, got);
        // Ask gives up after 3 s of silence, so finishing within 2 s means the server itself
        // closed the connection.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"answered after {watch.Elapsed}");
        Assert.True(Wait.Until(() => Logged(logged), TimeSpan.FromSeconds(2)), $"no log line with '{logged}'");
    }
}
