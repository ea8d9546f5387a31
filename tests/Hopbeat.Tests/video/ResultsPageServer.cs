using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Video;

namespace Hopbeat.Tests.Video;

/// <summary>
/// A results-page server on 127.0.0.1 for scraper tests: answers /results by page number from a
/// table of pages (a missing page is a 404), and records every request target.
/// </summary>
internal sealed class ResultsPageServer : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hopbeat-pages-" + Guid.NewGuid().ToString("N"));
    private readonly StaticFileServer _server;

    public ResultsPageServer(Func<int, HttpReply?> pages)
    {
        Directory.CreateDirectory(_root);
        _server = new StaticFileServer(_root, log: _ => { }, routes: target =>
        {
            lock (Targets)
            {
                Targets.Add(target);
            }
            int q = target.IndexOf('?');
            if (q < 0 || target[..q] != "/results")
            {
                return HttpReply.NotFound();
            }
            string? p = VideoSite.QueryValue(target[(q + 1)..], "page");
            return int.TryParse(p, out int page) && pages(page) is { } reply ? reply : HttpReply.NotFound();
        }, name: "results pages").Start();
    }

    public List<string> Targets { get; } = new();

    public VideoSiteHosts Hosts => new("http", "127.0.0.1:" + _server.Port, "https", "thumbs.example");

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }
}
