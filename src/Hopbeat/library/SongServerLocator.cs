using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Library;

/// <summary>
/// Says where catalogue songs are downloaded from. A configured server (the "song-server" setting,
/// which --song-server sets) wins; otherwise the game serves its own bundled catalogue from an
/// embedded server on 127.0.0.1, started on first use, once per process, and stopped at exit.
/// </summary>
public static class SongServerLocator
{
    /// <summary>How the song server's log lines start, and what its responses say they come from.</summary>
    public const string ServerName = "song server";
    public const string ServerProduct = "hopbeat-song-server";

    private static readonly EmbeddedServer Embedded = new(ServerName, "the built-in catalogue",
        folder => new StaticFileServer(folder, name: ServerName) { Product = ServerProduct }.Start());

    static SongServerLocator()
    {
        GameStatics.Register(StopEmbedded);
    }

    /// <summary>The base address of the song server, ending in '/'. Needs a running engine for its settings.</summary>
    public static string BaseUrl =>
        Resolve(GameSettings.Current.SongServer, Path.Combine(Application.contentRoot, "Music"));

    /// <summary>
    /// The configured server's base address, ending in '/', or null when none is configured (or the
    /// setting is not an http(s) address) and the built-in catalogue is served from this process.
    /// </summary>
    public static string? ConfiguredBaseUrl => Normalise(GameSettings.Current.SongServer);

    /// <summary>The address of one file of the catalogue (a song's OGG, "catalogue.json").</summary>
    public static string FileUrl(string fileName) => BaseUrl + Uri.EscapeDataString(fileName);

    /// <summary>True while this process serves the bundled catalogue itself.</summary>
    public static bool EmbeddedRunning => Embedded.IsRunning;

    /// <summary>
    /// The base address for a configured value (null or empty: none) and the folder the embedded
    /// server would serve. A configured address that is not an http(s) address is logged and ignored.
    /// </summary>
    public static string Resolve(string? configured, string bundledFolder)
    {
        if (Normalise(configured) is { } configuredUrl)
        {
            return configuredUrl;
        }
        if (!string.IsNullOrWhiteSpace(configured))
        {
            Log.Warning($"song server '{configured}' is not an http(s) address; using the built-in catalogue");
        }
        return EnsureEmbedded(bundledFolder);
    }

    private static string? Normalise(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured) &&
            Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            string s = uri.AbsoluteUri;
            return s.EndsWith('/') ? s : s + "/";
        }
        return null;
    }

    private static string EnsureEmbedded(string folder)
    {
        if (Embedded.Ensure(folder) is { } url)
        {
            return url;
        }
        // Without a server the files can still be read in place; a missing folder then shows up
        // as a clear "no such file" on each request instead of a crash here.
        string direct = new Uri(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + "/").AbsoluteUri;
        Log.Warning($"{ServerName}: reading the built-in catalogue from {direct}");
        return direct;
    }

    /// <summary>Stops the embedded server, if one runs; the next request for the address starts a new one.</summary>
    public static void StopEmbedded() => Embedded.Stop();
}
