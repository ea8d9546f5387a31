using Hopbeat.Platform;
using Hopbeat.Servers;
using static Hopbeat.Tests.Video.ResultsPages;

namespace Hopbeat.Tests.Video;

/// <summary>
/// A video site for import tests: its results page lists one entry per media behaviour, each
/// watch page names a media address on a raw server that answers as told ("slow" sends a real
/// sample video in pieces, "cut" stops halfway, "stall" goes silent, "big" announces too much,
/// "junk" is no video), and thumbnails come from a real video site over the samples.
/// </summary>
internal sealed class ImportSite : IDisposable
{
    public static readonly string[] Kinds = { "slow", "cut", "stall", "big", "junk" };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "hopbeat-import-" + Guid.NewGuid().ToString("N"));
    private readonly StaticFileServer _pages;
    private readonly RawHttpServer _media;
    private readonly byte[] _video = File.ReadAllBytes(Path.Combine(VideoSiteTests.Samples, "neon-drift.mp4"));

    public ImportSite()
    {
        Directory.CreateDirectory(_root);
        // The real site serves the pictures (and the one sound download, "neon-drift"); "slow" has one too.
        string pictures = Path.Combine(_root, "pictures");
        Directory.CreateDirectory(pictures);
        File.Copy(Path.Combine(VideoSiteTests.Samples, "neon-drift.mp4"), Path.Combine(pictures, "neon-drift.mp4"));
        File.Copy(Path.Combine(VideoSiteTests.Samples, "neon-drift.mp4"), Path.Combine(pictures, "slow.mp4"));
        Thumbnails = new VideoSite(pictures, Path.Combine(_root, "thumbs"), log: _ => { }).Start();
        _media = new RawHttpServer(Serve);
        _pages = new StaticFileServer(_root, log: _ => { }, routes: target =>
        {
            lock (Requests)
            {
                Requests.Add(target);
            }
            if (target.StartsWith("/results", StringComparison.Ordinal))
            {
                return HttpReply.Html(Page(Kinds.Select(k => Entry(k, "Video " + k, "0:24")).Append(Entry("neon-drift", "Neon Drift", "0:24")).ToArray()));
            }
            if (target.StartsWith("/watch?v=", StringComparison.Ordinal))
            {
                string id = target["/watch?v=".Length..];
                string media = id == "neon-drift" ? Thumbnails.BaseUrl + "media/neon-drift.mp4" : _media.Url("/media/" + id);
                return HttpReply.Html($"<html><head><title>Video {id}</title><meta name=\"media-url\" content=\"{media}\"><meta name=\"duration-seconds\" content=\"24\"></head></html>");
            }
            return HttpReply.NotFound();
        }, name: "import site").Start();
    }

    public VideoSite Thumbnails { get; }
    public string Url => _pages.BaseUrl;
    public List<string> Requests { get; } = new();

    public int Count(string part)
    {
        lock (Requests)
        {
            return Requests.Count(r => r.Contains(part, StringComparison.Ordinal));
        }
    }

    private async Task Serve(string path, System.Net.Sockets.NetworkStream stream, System.Net.Sockets.TcpClient client)
    {
        string kind = path["/media/".Length..];
        lock (Requests)
        {
            Requests.Add("/media/" + kind);
        }
        string Head(long length) => $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        switch (kind)
        {
            case "slow":
                await stream.WriteAsync(RawHttpServer.Ascii(Head(_video.Length)));
                for (int i = 0; i < _video.Length; i += _video.Length / 8 + 1)
                {
                    await stream.WriteAsync(_video.AsMemory(i, Math.Min(_video.Length / 8 + 1, _video.Length - i)));
                    await Task.Delay(120);
                }
                break;
            case "cut":
                await stream.WriteAsync(RawHttpServer.Ascii(Head(_video.Length)));
                await stream.WriteAsync(_video.AsMemory(0, _video.Length / 2));
                client.Close();
                return;
            case "stall":
                await stream.WriteAsync(RawHttpServer.Ascii(Head(_video.Length)));
                await stream.WriteAsync(_video.AsMemory(0, 1000));
                await RawHttpServer.UntilClientLeaves(stream);
                break;
            case "big":
                await stream.WriteAsync(RawHttpServer.Ascii(Head(50L * 1024 * 1024 * 1024)));
                await RawHttpServer.UntilClientLeaves(stream);
                break;
            default:
                var junk = new byte[20000];
                new Random(3).NextBytes(junk);
                await stream.WriteAsync(RawHttpServer.Ascii(Head(junk.Length)));
                await stream.WriteAsync(junk);
                break;
        }
        // Closing at once could reset a connection whose last bytes are still on their way.
        await RawHttpServer.UntilClientLeaves(stream);
    }

    public void Dispose()
    {
        _pages.Dispose();
        _media.Dispose();
        Thumbnails.Dispose();
        Directory.Delete(_root, true);
    }
}
