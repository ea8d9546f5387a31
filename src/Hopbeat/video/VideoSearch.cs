using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// Searches the video site by reading its results pages: pages 1 to N of a query, every accepted
/// entry in page order and, within a page, in the order of the markup. A page that fails to
/// arrive fails the whole query. One object serves one query at a time.
/// </summary>
public sealed class VideoSearch
{
    private readonly VideoSiteHosts _hosts;

    public List<VideoInformation> items = new();
    public WebPageClient? webclient;

    // The entry being read; overwritten for every entry.
    private string title = "";
    private string author = "";
    private string description = "";
    private string duration = "";
    private string url = "";
    private string thumbnail = "";

    /// <param name="hosts">The site; the running game's when null.</param>
    public VideoSearch(VideoSiteHosts? hosts = null)
    {
        _hosts = hosts ?? VideoSiteLocator.Hosts;
    }

    /// <summary>How long reading one page may take before the query fails.</summary>
    public TimeSpan parseLimit = ResultEntryScanner.DefaultLimit;

    /// <summary>How long one page may take to arrive, and how large it may be.</summary>
    public TimeSpan pageTimeout = TimeSpan.FromSeconds(15);
    public long pageMaxBytes = 8L * 1024 * 1024;

    /// <summary>The most entries one query keeps; a page may hold thousands, a screen shows a few dozen.</summary>
    public const int MaxEntries = 200;
    public int maxEntries = MaxEntries;
    private bool _capLogged;

    /// <summary>Blocks until every page has been fetched and read; throws <see cref="VideoSearchException"/> when one fails.</summary>
    public List<VideoInformation> SearchQuery(string querystring, int querypages)
    {
        items = new List<VideoInformation>();
        _capLogged = false;
        webclient = new WebPageClient { timeout = pageTimeout, maxBytes = pageMaxBytes };
        if (querypages < 1)
        {
            return items;
        }
        for (int p = 1; p <= querypages && items.Count < maxEntries; p++)
        {
            string address = _hosts.ResultsUrl(querystring, p);
            string page;
            try
            {
                page = webclient.DownloadString(address);
            }
            catch (VideoSearchException e)
            {
                throw new VideoSearchException($"results page {p}: {e.Message}", e);
            }
            try
            {
                if (ReadPage(page) == 0)
                {
                    Log.Warning($"video search: results page {p} for '{querystring}' holds no entries in a layout this game reads; the site may have changed");
                }
            }
            catch (TimeoutException e)
            {
                throw new VideoSearchException($"results page {p}: {e.Message}", e);
            }
        }
        return items;
    }

    /// <summary>Reads one page's entries onto <see cref="items"/>; returns how many entries it held, accepted or not.</summary>
    public int ReadPage(string page)
    {
        var matches = ResultEntryScanner.Scan(page, parseLimit);
        foreach (var m in matches)
        {
            Read(page, m);
        }
        return matches.Count;
    }

    private void Read(string page, ResultEntryScanner.Match m)
    {
        string v = page.Substring(m.index, m.length);
        title = page.Substring(m.titleIndex, m.titleLength);
        author = VideoItemHelper.cull(v, "/user/", "class").Replace('"', ' ').Trim();
        description = VideoItemHelper.cull(v, "dir=\"ltr\" class=\"yt-uix-redirect-link\">", "</div>");
        duration = VideoItemHelper.cull(VideoItemHelper.cull(v, "id=\"description-id-", "span"), ": ", "<").Replace(".", "");
        string id = VideoItemHelper.cull(v, "watch?v=", "\"");
        int amp = id.IndexOf('&');
        if (amp >= 0)
        {
            id = id[..amp];
        }
        if (title == "__title__" || duration.Length == 0)
        {
            return;
        }
        if (items.Count >= maxEntries)
        {
            if (!_capLogged)
            {
                _capLogged = true;
                Log.Warning($"video search: more than {maxEntries} results; the rest are left out");
            }
            return;
        }
        // The id names a folder of the library and goes into addresses: only the plain form will do.
        if (!VideoId.IsValid(id))
        {
            Log.Warning($"video search: an entry with an unusable video id ({Shown(id)}) is left out");
            return;
        }
        url = _hosts.WatchPrefix + id;
        thumbnail = _hosts.ThumbnailUrl(id);
        items.Add(new VideoInformation
        {
            Title = PlainText.Line(title, 300),
            Author = PlainText.Line(author, 200),
            Description = PlainText.Line(description, 1000),
            Duration = PlainText.Line(duration, 20),
            Url = url,
            Thumbnail = thumbnail,
        });
    }

    private static string Shown(string id)
    {
        var s = new string(id.Take(80).Select(c => c < ' ' || c == 0x7F ? '?' : c).ToArray());
        return id.Length > 80 ? "'" + s + "...'" : "'" + s + "'";
    }
}
