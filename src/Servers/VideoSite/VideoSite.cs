using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// A small video site over a folder of videos (ID.mp4, with an optional ID.json holding title,
/// author and description): a results page searched by words, a thumbnail per video taken from
/// the video with ffmpeg and kept, a watch page naming the media address, and the media itself
/// (whole, or a byte range). IDs are 1 to 64 letters, digits, '_' or '-'; nothing else is served,
/// and no file outside the folder is (links that point out are not followed).
/// </summary>
public sealed class VideoSite : IServer
{
    /// <summary>Results per page.</summary>
    public const int PageSize = 10;

    private const int MaxQueryLength = 500;
    private static readonly TimeSpan ToolLimit = TimeSpan.FromSeconds(20);

    private readonly string _thumbs;
    private readonly Action<string> _log;
    private readonly StaticFileServer _server;
    private readonly VideoLengthCache _lengths;
    private readonly bool _thumbsGiven;
    private readonly ConcurrentDictionary<string, object> _thumbLocks = new();

    /// <param name="root">The folder of videos.</param>
    /// <param name="thumbnailFolder">
    /// Where thumbnails and play times are kept once made: a folder of this user's own that no one
    /// else may write into (made with mode 0700 when missing). When null, one per video folder
    /// under the user's cache folder (XDG_CACHE_HOME, else ~/.cache), never a shared one such as
    /// the system's temporary folder, where another user could plant a file or a link in its place.
    /// </param>
    public VideoSite(string root, string? thumbnailFolder = null, IPAddress? address = null, int port = 0, Action<string>? log = null)
    {
        _log = log ?? Log.Info;
        _server = new StaticFileServer(root, address, port, _log, Answer, "video site");
        _thumbs = Path.GetFullPath(thumbnailFolder ?? Path.Combine(CacheHome(), "video-site", Hash(_server.Root)));
        _thumbsGiven = thumbnailFolder != null;
        _lengths = new VideoLengthCache(Path.Combine(_thumbs, "lengths.json"), _log);
    }

    /// <summary>The folder where thumbnails and play times are kept.</summary>
    public string ThumbnailFolder => _thumbs;

    /// <summary>The user's cache folder: XDG_CACHE_HOME when it is an absolute path, else ~/.cache.</summary>
    public static string CacheHome()
    {
        var v = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v)
            ? v
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
    }

    /// <summary>The path of a video's media under the site's address.</summary>
    public static string MediaPath(string id) => "/media/" + id + ".mp4";

    public string Root => _server.Root;
    public int Port => _server.Port;
    public string BaseUrl => _server.BaseUrl;
    public bool IsRunning => _server.IsRunning;

    /// <summary>
    /// Starts serving. Throws an <see cref="IOException"/> when a thumbnail folder given cannot be
    /// a private one (a link, another user's, writable by others), and whatever the server throws.
    /// With the default folder such a problem is logged and the site serves no thumbnails.
    /// </summary>
    public VideoSite Start()
    {
        if (SafeFile.PrivateFolderProblem(_thumbs) is { } problem)
        {
            if (_thumbsGiven)
            {
                throw new IOException($"the video site's thumbnail folder {problem}");
            }
            _log($"video site: the thumbnail folder {problem}; no thumbnails are served");
        }
        _server.Start();
        return this;
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The videos of the folder, in id order. Files that are links leading out of the folder are
    /// left out. Play times are those already known (declared or probed before); see <see cref="WithLengths"/>.
    /// </summary>
    public IReadOnlyList<VideoSiteEntry> Videos()
    {
        var list = new List<VideoSiteEntry>();
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(Root, "*.mp4");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"video site: cannot list {Root}: {e.Message}");
            return list;
        }
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            string id = Path.GetFileNameWithoutExtension(file);
            if (VideoId.IsValid(id) && Inside(file) is { } real)
            {
                list.Add(Describe(id, real, probe: false));
            }
        }
        return list;
    }

    /// <summary>The videos holding every word of the query, in id order; an empty query finds nothing.</summary>
    public IReadOnlyList<VideoSiteEntry> Search(string query)
    {
        var words = query.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return Array.Empty<VideoSiteEntry>();
        }
        return Videos().Where(v => v.Matches(words)).ToList();
    }

    private HttpReply Answer(string target)
    {
        int q = target.IndexOf('?');
        string path = q < 0 ? target : target[..q];
        string queryText = q < 0 ? "" : target[(q + 1)..];
        if (path == "/results")
        {
            return Results(queryText);
        }
        if (path == "/watch")
        {
            string? id = QueryValue(queryText, "v");
            return VideoId.IsValid(id) && Find(id!) is { } e ? HttpReply.Html(VideoSitePage.Watch(e)) : HttpReply.NotFound();
        }
        if (path == "/" || path == "")
        {
            return HttpReply.Html(VideoSitePage.Results("", 1, Array.Empty<VideoSiteEntry>(), false));
        }
        var parts = path.Split('/');
        // /vi/ID/mqdefault.jpg
        if (parts.Length == 4 && parts[0] == "" && parts[1] == "vi" && parts[3] == "mqdefault.jpg" && VideoId.IsValid(parts[2]))
        {
            return Find(parts[2]) is { } e && Thumbnail(e) is { } jpg ? HttpReply.File(jpg, "image/jpeg") : HttpReply.NotFound();
        }
        // /media/ID.mp4
        if (parts.Length == 3 && parts[0] == "" && parts[1] == "media" && parts[2].EndsWith(".mp4", StringComparison.Ordinal))
        {
            string id = parts[2][..^4];
            return VideoId.IsValid(id) && Find(id) is { } e ? HttpReply.File(e.file, "video/mp4") : HttpReply.NotFound();
        }
        return HttpReply.NotFound();
    }

    private HttpReply Results(string queryText)
    {
        string? query = QueryValue(queryText, "search_query");
        if (query == null || query.Length > MaxQueryLength)
        {
            return HttpReply.BadRequest();
        }
        int page = 1;
        string? p = QueryValue(queryText, "page");
        if (p != null && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out page) || page < 1))
        {
            return HttpReply.BadRequest();
        }
        var found = Search(query);
        long skip = (long)(page - 1) * PageSize;
        var shown = skip >= found.Count ? new List<VideoSiteEntry>() : WithLengths(found.Skip((int)skip).Take(PageSize).ToList());
        return HttpReply.Html(VideoSitePage.Results(query, page, shown, skip + PageSize < found.Count));
    }

    /// <summary>One value of a query string ('+' as a space, percent-decoded); null when absent or malformed.</summary>
    public static string? QueryValue(string query, string key)
    {
        foreach (var pair in query.Split('&'))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq];
            if (k != key)
            {
                continue;
            }
            string raw = eq < 0 ? "" : pair[(eq + 1)..];
            try
            {
                string v = Uri.UnescapeDataString(raw.Replace('+', ' '));
                return v.Any(char.IsControl) ? null : v;
            }
            catch (UriFormatException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>The entries with their play times, probing those not known yet side by side (and keeping them on disk).</summary>
    public IReadOnlyList<VideoSiteEntry> WithLengths(IReadOnlyList<VideoSiteEntry> entries)
    {
        var open = entries.Where(e => e.seconds < 0).ToList();
        if (open.Count == 0)
        {
            return entries;
        }
        var seconds = _lengths.Seconds(open.Select(e => e.file).ToList());
        var found = new Dictionary<VideoSiteEntry, double>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < open.Count; i++)
        {
            found[open[i]] = seconds[i];
        }
        return entries.Select(e => found.TryGetValue(e, out var s) ? e with { seconds = s } : e).ToList();
    }

    private VideoSiteEntry? Find(string id)
    {
        string file = Path.Combine(Root, id + ".mp4");
        return Inside(file) is { } real ? Describe(id, real, probe: true) : null;
    }

    // The link-resolved path of a non-empty file that lies under the root, or null. An empty
    // length also keeps out FIFOs and device nodes, which report none and could hold a reader.
    private string? Inside(string file)
    {
        string? real = RealPath.Get(file);
        if (real == null || !RealPath.IsUnder(real, Root) || !File.Exists(real))
        {
            return null;
        }
        try
        {
            return new FileInfo(real).Length > 0 ? real : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Without a probe, an unknown play time is -1 until WithLengths fills it in.
    private VideoSiteEntry Describe(string id, string file, bool probe)
    {
        string title = id, author = "", description = "";
        double? declared = null;
        string json = Path.Combine(Root, id + ".json");
        if (Inside(json) is { } realJson)
        {
            try
            {
                var info = new FileInfo(realJson);
                if (info.Length <= 64 * 1024)
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(realJson));
                    var r = doc.RootElement;
                    title = Text(r, "title") ?? title;
                    author = Text(r, "author") ?? "";
                    description = Text(r, "description") ?? "";
                    if (r.TryGetProperty("duration", out var d) && d.ValueKind == JsonValueKind.Number &&
                        d.GetDouble() is var given && double.IsFinite(given) && given >= 0)
                    {
                        declared = Math.Min(given, VideoStreamResolver.MaxSeconds);
                    }
                }
                else
                {
                    _log($"video site: {id}.json is over 64 KiB; ignored");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _log($"video site: {id}.json is not readable JSON ({e.Message}); the video is listed by its id");
            }
        }
        return new VideoSiteEntry(id, file, title, author, description, declared ?? (probe ? _lengths.Seconds(file) : -1));
    }

    private static string? Text(JsonElement r, string name) =>
        r.ValueKind == JsonValueKind.Object && r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    // Made once per video (and again when the video changes) in the site's private folder, under a
    // fresh name that ffmpeg must create, and renamed in. Only a regular file is served: a link or
    // anything else found under a thumbnail's name is replaced, never followed.
    private string? Thumbnail(VideoSiteEntry e)
    {
        string jpg = Path.Combine(_thumbs, e.id + ".jpg");
        lock (_thumbLocks.GetOrAdd(e.id, _ => new object()))
        {
            if (FileStatus.Of(jpg) is { IsRegular: true } && File.GetLastWriteTimeUtc(jpg) >= File.GetLastWriteTimeUtc(e.file))
            {
                return jpg;
            }
            if (SafeFile.PrivateFolderProblem(_thumbs) is { } problem)
            {
                _log($"video site: no thumbnail for {e.id}: the folder {problem}");
                return null;
            }
            string part = SafeFile.FreshNameBeside(jpg);
            double at = e.seconds > 0 ? Math.Min(e.seconds / 3, 5) : 0;
            var run = MediaTool.Run("ffmpeg", new[]
            {
                "-nostdin", "-v", "error", "-n", "-ss", at.ToString("0.###", CultureInfo.InvariantCulture), "-i", "file:" + e.file,
                "-frames:v", "1", "-vf", "scale=320:180:force_original_aspect_ratio=decrease,pad=320:180:(ow-iw)/2:(oh-ih)/2",
                "-q:v", "4", "-f", "image2", "-c:v", "mjpeg", "file:" + part,
            }, ToolLimit);
            if (run is not { exitCode: 0 } || FileStatus.Of(part) is not { IsRegular: true, Size: > 0 })
            {
                _log($"video site: no thumbnail for {e.id}: {(run?.errors ?? "ffmpeg did not run").Trim()}");
                SafeFile.TryDelete(part);
                return null;
            }
            try
            {
                File.Move(part, jpg, overwrite: true);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                _log($"video site: no thumbnail for {e.id}: {x.Message}");
                SafeFile.TryDelete(part);
                return null;
            }
            return jpg;
        }
    }

    private static string Hash(string s) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s)))[..16].ToLowerInvariant();
}
