namespace Hopbeat.Video;

/// <summary>
/// Where the video site lives: the web host (results pages, watch addresses) and the thumbnail
/// host, each with the scheme it is reached by. A host is an authority with an optional path
/// prefix and no trailing '/': "127.0.0.1:5123", "videos.example.org", "example.org/mirror".
/// </summary>
public sealed record VideoSiteHosts(string webScheme, string webHost, string thumbnailScheme, string thumbnailHost)
{
    /// <summary>The watch-address prefix: always "http://", the web host, "/watch?v=".</summary>
    public string WatchPrefix => "http://" + webHost + "/watch?v=";

    /// <summary>The results page address for a search text (percent-encoded as UTF-8) and a page number.</summary>
    public string ResultsUrl(string query, int page) =>
        webScheme + "://" + webHost + "/results?search_query=" + Uri.EscapeDataString(query) + "&page=" + page.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string ThumbnailUrl(string id) => thumbnailScheme + "://" + thumbnailHost + "/vi/" + id + "/mqdefault.jpg";

    /// <summary>The watch address without a scheme: the web host, "/watch?v=", the id.</summary>
    public string DomainWatchUrl(string id) => webHost + "/watch?v=" + id;

    /// <summary>The hosts of an http(s) address; null when it is not one.</summary>
    public static (string scheme, string host)? Parse(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            return null;
        }
        string path = uri.AbsolutePath.TrimEnd('/');
        return (uri.Scheme, uri.Authority + path);
    }
}
