/*
 * Checks the life cycle of EmbeddedServer, which starts a file server for a folder on demand and
 * hands out its address. The constructor gives it a factory that starts a StaticFileServer and
 * records it in _started, so a test can count the starts and stop a server directly. Tests call
 * Ensure for an address, then fetch a file from it or try to connect, to see what really listens
 * there.
 */
using System.Net.Sockets;
using Hopbeat.Servers;
using static Hopbeat.Platform.Tests.Web.WebTestSupport;

namespace Hopbeat.Platform.Tests.Servers;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _root = TempDir();
    private readonly List<StaticFileServer> _started = new();
    private readonly EmbeddedServer _embedded;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public EmbeddedServerTests()
    {
        File.WriteAllText(Path.Combine(_root, "catalogue.json"), "{\"songs\":[]}");
        // Each run of this factory adds one entry to _started, which makes the list's length the
        // number of servers started. The lock is needed because Ensure may be called from several
        // threads.
        _embedded = new EmbeddedServer("tile server", "the test tiles", folder =>
        {
            var server = new StaticFileServer(folder, log: _ => { }, name: "tile server").Start();
            lock (_started)
            {
                _started.Add(server);
            }
            return server;
        });
    }

    /// <summary>
    /// Servers are stopped before the folder they serve is deleted. Disposing the recorded ones as
    /// well covers servers that the helper has since replaced.
    /// </summary>
    public void Dispose()
    {
        _embedded.Stop();
        lock (_started)
        {
            _started.ForEach(s => s.Dispose());
        }
        Directory.Delete(_root, recursive: true);
    }

    private static string Fetch(string url) => Http.GetStringAsync(url).GetAwaiter().GetResult();

    /// <summary>
    /// Makes a bare connection without sending a request; a SocketException of whatever kind counts
    /// as refused.
    /// </summary>
    private static bool Refused(string url)
    {
        var uri = new Uri(url);
        using var c = new TcpClient();
        try
        {
            c.Connect(uri.Host, uri.Port);
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    [Fact]
    public async Task Many_threads_asking_at_once_share_one_server()
    {
        // The gate holds the 16 tasks back until all are created, so their Ensure calls overlap as
        // far as the thread pool allows.
        using var go = new ManualResetEventSlim();
        var asks = Enumerable.Range(0, 16).Select(_ => Task.Run(() =>
        {
            go.Wait();
            return _embedded.Ensure(_root);
        })).ToArray();
        go.Set();
        var urls = (await Task.WhenAll(asks)).Distinct().ToList();
        Assert.Single(urls);
        // Equal addresses show what callers were told; one recorded start shows that no second
        // server was made and dropped on the way.
        Assert.Single(_started);
        Assert.True(_embedded.IsRunning);
        Assert.Equal("{\"songs\":[]}", await Http.GetStringAsync(urls[0]! + "catalogue.json"));
    }

    [Fact]
    public void A_stopped_server_is_started_again_on_the_next_use_and_its_old_address_is_closed()
    {
        string first = _embedded.Ensure(_root)!;
        _embedded.Stop();
        Assert.False(_embedded.IsRunning);
        Assert.True(Refused(first));

        string second = _embedded.Ensure(_root)!;
        Assert.True(_embedded.IsRunning);
        Assert.Equal(2, _started.Count);
        Assert.Equal("{\"songs\":[]}", Fetch(second + "catalogue.json"));

        // One that stopped under the helper (disposed by someone else) is replaced as well.
        _started[1].Dispose();
        // Nobody called Stop on the helper here, so IsRunning has to reflect the state of the
        // server itself.
        Assert.False(_embedded.IsRunning);
        string third = _embedded.Ensure(_root)!;
        Assert.Equal(3, _started.Count);
        Assert.Equal("{\"songs\":[]}", Fetch(third + "catalogue.json"));
    }

    [Fact]
    public void A_folder_that_cannot_be_served_gives_no_address_and_a_logged_reason_until_it_can()
    {
        string missing = Path.Combine(_root, "not-yet");
        // The recorder is created before the first Ensure so that the error line is caught.
        using var log = new LogRecorder();

        Assert.Null(_embedded.Ensure(missing));
        Assert.False(_embedded.IsRunning);
        lock (log.Lines)
        {
            Assert.Contains(log.Lines, l => l.level == LogLevel.Error &&
                l.text.StartsWith("tile server: cannot serve the test tiles (", StringComparison.Ordinal) &&
                l.text.Contains("not-yet", StringComparison.Ordinal));
        }

        // The same path is asked for again on the same helper, so the earlier failure must not be
        // remembered.
        Directory.CreateDirectory(missing);
        File.WriteAllText(Path.Combine(missing, "a.txt"), "here");
        string? url = _embedded.Ensure(missing);
        Assert.NotNull(url);
        Assert.Equal("here", Fetch(url + "a.txt"));
        lock (log.Lines)
        {
            // The log names the folder as RealPath.Get returns it, which can differ from the path
            // passed in, for instance when the temporary folder is reached through a link.
            Assert.Contains(log.Lines, l => l.level == LogLevel.Info && l.text == $"tile server: serving the test tiles {RealPath.Get(missing)} at {url}");
        }
    }
}
