using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Hopbeat.Platform;

/// <summary>
/// Turns a watch address ("host/watch?v=ID", with or without a scheme) into one downloadable file
/// with picture and sound. For this game's own video site it reads the media address from the
/// watch page; the real site's hosts go to <see cref="RealSite"/>, when one is given; any other
/// host is refused. Resolving runs on a worker thread and never holds the caller.
/// </summary>
public sealed partial class VideoStreamResolver
{
    private const long MaxPageBytes = 1024 * 1024;

    /// <summary>The longest play time believed of a site (a hundred hours); a longer one is cut to it.</summary>
    public const double MaxSeconds = 100 * 3600;
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    private readonly string _siteScheme;
    private readonly string _siteHost;
    private readonly HashSet<string> _realHosts;

    /// <param name="siteScheme">How this game's site is reached ("http" or "https").</param>
    /// <param name="siteHost">Its host as watch addresses name it: an authority with an optional path ("127.0.0.1:5123", "example.org/mirror").</param>
    /// <param name="realHosts">The hosts of the real site, which <see cref="RealSite"/> resolves.</param>
    public VideoStreamResolver(string siteScheme, string siteHost, IEnumerable<string>? realHosts = null)
    {
        _siteScheme = siteScheme;
        _siteHost = siteHost.TrimEnd('/');
        _realHosts = new HashSet<string>(realHosts ?? DefaultRealHosts, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The real site's usual hosts.</summary>
    public static readonly string[] DefaultRealHosts = { "youtube.com", "www.youtube.com", "m.youtube.com", "music.youtube.com" };

    /// <summary>Resolves the real site's watch addresses; null leaves them refused like any unknown host.</summary>
    public IRealSiteResolver? RealSite { get; init; }

    [GeneratedRegex("<meta\\s+name=\"media-url\"\\s+content=\"([^\"]*)\"", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex MediaMeta();

    [GeneratedRegex("<meta\\s+name=\"duration-seconds\"\\s+content=\"([0-9.]+)\"", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex DurationMeta();

    [GeneratedRegex("<title>([^<]*)</title>", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex TitleTag();

    /// <summary>Which resolver a watch address goes to: "site", "real", or null for a host that is refused.</summary>
    public string? RouteOf(string watchAddress) =>
        Split(watchAddress) is not { } w ? null
        : string.Equals(w.host, _siteHost, StringComparison.OrdinalIgnoreCase) ? "site"
        : _realHosts.Contains(w.host) && RealSite != null ? "real"
        : null;

    /// <summary>The host and video id of a watch address; null when it is not one.</summary>
    public static (string host, string id)? Split(string watchAddress)
    {
        string a = watchAddress.Trim();
        int scheme = a.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            a = a[(scheme + 3)..];
        }
        int watch = a.IndexOf("/watch?v=", StringComparison.Ordinal);
        if (watch <= 0)
        {
            return null;
        }
        string id = a[(watch + "/watch?v=".Length)..];
        int amp = id.IndexOf('&');
        if (amp >= 0)
        {
            id = id[..amp];
        }
        return VideoId.IsValid(id) ? (a[..watch], id) : null;
    }

    public Task<ResolvedVideo> ResolveAsync(string watchAddress, CancellationToken cancel = default)
    {
        if (Split(watchAddress) is not { } w)
        {
            return Task.FromException<ResolvedVideo>(new VideoResolveException($"'{watchAddress}' is not a watch address with a usable video id"));
        }
        switch (RouteOf(watchAddress))
        {
            case "site":
                return Task.Run(() => FromSite(w.id, cancel), cancel);
            case "real":
                return Task.Run(() => RealSite!.ResolveAsync(w.id, cancel), cancel);
            default:
                return Task.FromException<ResolvedVideo>(new VideoResolveException($"videos from '{w.host}' cannot be fetched: it is not a video site this game knows"));
        }
    }

    private async Task<ResolvedVideo> FromSite(string id, CancellationToken cancel)
    {
        var page = new Uri(_siteScheme + "://" + _siteHost + "/watch?v=" + id);
        string html;
        try
        {
            using var response = await Http.GetAsync(page, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound)
            {
                throw new VideoResolveException("the video is not on the site (any more)");
            }
            if (!response.IsSuccessStatusCode)
            {
                throw new VideoResolveException($"the watch page answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            if (response.Content.Headers.ContentLength > MaxPageBytes)
            {
                throw new VideoResolveException("the watch page is too large");
            }
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxPageBytes)
                {
                    throw new VideoResolveException("the watch page is too large");
                }
                buffer.Write(chunk, 0, n);
            }
            html = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (HttpRequestException e)
        {
            throw new VideoResolveException($"the site cannot be reached ({e.Message})", e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new VideoResolveException("the site did not answer in time", e);
        }
        var media = MediaMeta().Match(html);
        if (!media.Success || !Uri.TryCreate(page, WebUtility.HtmlDecode(media.Groups[1].Value), out var mediaUri) ||
            (mediaUri.Scheme != Uri.UriSchemeHttp && mediaUri.Scheme != Uri.UriSchemeHttps))
        {
            throw new VideoResolveException("the watch page names no video file");
        }
        var d = DurationMeta().Match(html);
        double seconds = d.Success && double.TryParse(d.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;
        var t = TitleTag().Match(html);
        return ResolvedVideo.Checked(mediaUri.AbsoluteUri, t.Success ? WebUtility.HtmlDecode(t.Groups[1].Value) : id, seconds, id);
    }
}
