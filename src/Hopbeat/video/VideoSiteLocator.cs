using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Video;

/// <summary>
/// Says where the video site is. A configured site (the "video-site" setting, which --video-site
/// sets, and optionally "video-thumbnail-site" for the thumbnails) wins; otherwise the game serves
/// its bundled sample videos from an embedded site on 127.0.0.1, started on first use, once per
/// process, and stopped at exit.
/// </summary>
public static class VideoSiteLocator
{
    private static readonly EmbeddedServer Embedded = new("video site", "the sample videos", folder => new VideoSite(folder).Start());

    static VideoSiteLocator()
    {
        GameStatics.Register(StopEmbedded);
    }

    /// <summary>The bundled sample videos.</summary>
    public static string BundledFolder(string contentRoot) => Path.Combine(contentRoot, "Videos");

    /// <summary>The hosts for the running engine's settings.</summary>
    public static VideoSiteHosts Hosts =>
        Resolve(GameSettings.Current.VideoSite, GameSettings.Current.VideoThumbnailSite, BundledFolder(Application.contentRoot));

    /// <summary>
    /// The hosts for a configured site and thumbnail site (null or empty: none). An address that is
    /// not http(s) is logged and ignored. Without a site, the embedded one over the bundled folder.
    /// </summary>
    public static VideoSiteHosts Resolve(string? site, string? thumbnailSite, string bundledFolder)
    {
        var web = VideoSiteHosts.Parse(site);
        if (web == null)
        {
            if (!string.IsNullOrWhiteSpace(site))
            {
                Log.Warning($"video site '{site}' is not an http(s) address; using the built-in one");
            }
            web = VideoSiteHosts.Parse(Embedded.Ensure(bundledFolder));
        }
        var thumbs = VideoSiteHosts.Parse(thumbnailSite) ?? web;
        if (web == null)
        {
            // No server could be had: searches fail with a clear connection error.
            return new VideoSiteHosts("http", "127.0.0.1:9", "http", "127.0.0.1:9");
        }
        return new VideoSiteHosts(web.Value.scheme, web.Value.host, thumbs!.Value.scheme, thumbs.Value.host);
    }

    /// <summary>A stream resolver for the running game's site.</summary>
    public static VideoStreamResolver Resolver()
    {
        var hosts = Hosts;
        // The real site's hosts (a comma-separated setting), whose videos the real-site resolver fetches.
        var real = GameSettings.Current.VideoRealHosts;
        var realHosts = real.Count == 0 ? VideoStreamResolver.DefaultRealHosts : real.ToArray();
        return new VideoStreamResolver(hosts.webScheme, hosts.webHost, realHosts) { RealSite = RealSiteResolver.Create() };
    }

    /// <summary>True while this process serves the sample videos itself.</summary>
    public static bool EmbeddedRunning => Embedded.IsRunning;

    /// <summary>Stops the embedded site, if one runs; the next search starts a new one.</summary>
    public static void StopEmbedded() => Embedded.Stop();
}
