/*
 * Runs two command-line tools: a server for a folder of videos, and a search that prints its
 * results as JSON lines. Each parses its own arguments in a loop that looks one argument ahead for
 * an option's value, and hands mistakes to Wrong, which prints the message with the usage text.
 * Site then blocks until a signal arrives, while Video picks a verb and passes the remaining
 * arguments to Search. The returned number is meant as the exit status: 0 for success, 1 when the
 * work itself fails, 2 for wrong usage.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using Hopbeat.Platform;
using Hopbeat.Video;

namespace Hopbeat;

/// <summary>The video sub-commands: the video site, and searching a site from the command line.</summary>
public static class VideoCommands
{
    public const string SiteUsage = "usage: hopbeat video-site --root DIR --port N [--address IP] [--thumbnails DIR]";
    public const string SearchUsage = "usage: hopbeat video search QUERY [--pages N] [--video-site URL]";

    /// <summary>The bundled sample videos beside the program.</summary>
    public static string BundledFolder => VideoSiteLocator.BundledFolder(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>Serves a folder of videos until interrupted.</summary>
    public static int Site(string[] args)
    {
        // With no options the bundled samples are served on loopback port 8090, reachable from
        // this machine only; --address changes that.
        string root = BundledFolder;
        string? thumbs = null;
        int port = 8090;
        var address = IPAddress.Loopback;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // The value is null on the last argument, so the guarded cases below do not match
            // there and the option falls to default, which reports the missing value.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--root" when value != null:
                    root = value;
                    // Steps over the value, which would otherwise be read as an option on the next
                    // turn.
                    i++;
                    break;
                case "--thumbnails" when value != null:
                    thumbs = value;
                    i++;
                    break;
                case "--port" when value != null:
                    // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse,
                    // and only the upper bound needs its own test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        return Wrong("video-site", $"--port needs a number from 0 to 65535, not '{value}'", SiteUsage);
                    }
                    i++;
                    break;
                case "--address" when value != null:
                    if (!IPAddress.TryParse(value, out address!))
                    {
                        return Wrong("video-site", $"--address needs an IP address, not '{value}'", SiteUsage);
                    }
                    i++;
                    break;
                default:
                    return Wrong("video-site", MissingOrUnknown(a, value), SiteUsage);
            }
        }

        VideoSite site;
        // Only a missing folder or a socket failure, such as a port already in use, becomes a
        // one-line message here; other exceptions pass to the caller.
        try
        {
            site = new VideoSite(root, thumbs, address, port, line => Console.WriteLine(line)).Start();
        }
        catch (Exception e) when (e is DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"hopbeat video-site: {e.Message}");
            return 1;
        }
        using (site)
        using (var stop = new ManualResetEventSlim())
        {
            // Cancelling the default action keeps Ctrl+C from ending the process at once, so the
            // wait below returns and the site is disposed in order.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Set();
            };
            // SIGTERM gets the same orderly stop as Ctrl+C. The registration must stay referenced
            // until the wait ends, and it is disposed before the event that its handler sets.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                stop.Set();
            });
            Console.WriteLine($"video site: serving {site.Videos().Count} videos of {site.Root} at {site.BaseUrl} (Ctrl+C stops it)");
            // Flushed before the long wait, so that a program reading this output through a pipe
            // learns the address straight away.
            Console.Out.Flush();
            // Blocks this thread until one of the two handlers sets the event; setting it twice
            // does no harm.
            stop.Wait();
            Console.WriteLine("video site: stopped");
        }
        return 0;
    }

    /// <summary>hopbeat video search|...: the stored library's commands join these.</summary>
    public static int Video(string[] args)
    {
        string? verb = args.Length > 0 ? args[0] : null;
        switch (verb)
        {
            case "search":
                // The verb is dropped, so Search sees only its own arguments: "search cats --pages
                // 2" arrives as "cats --pages 2".
                return Search(args[1..]);
            default:
                Console.Error.WriteLine(verb == null ? "hopbeat video: which command?" : $"hopbeat video: unknown command '{verb}'");
                Console.Error.WriteLine(SearchUsage);
                return 2;
        }
    }

    /// <summary>Prints one JSON object a line per result; 1 with a one-line error when the query fails.</summary>
    private static int Search(string[] args)
    {
        string? query = null;
        string? site = null;
        int pages = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--pages" when value != null:
                    // Digits only, then the range: "0" and "51" parse but are refused, while 1 and
                    // 50 pass.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out pages) || pages < 1 || pages > 50)
                    {
                        return Wrong("video search", $"--pages needs a number from 1 to 50, not '{value}'", SearchUsage);
                    }
                    i++;
                    break;
                case "--video-site" when value != null:
                    site = value;
                    i++;
                    break;
                default:
                    // Just one plain argument is taken as the query, so a text of several words
                    // has to be quoted in the shell. A second one is refused, as is anything
                    // unmatched that starts with two dashes.
                    if (a.StartsWith("--", StringComparison.Ordinal) || query != null)
                    {
                        return Wrong("video search", MissingOrUnknown(a, value), SearchUsage);
                    }
                    query = a;
                    break;
            }
        }
        // Catches a query that was never given as well as one that is empty or only spaces.
        if (string.IsNullOrWhiteSpace(query))
        {
            return Wrong("video search", "a search text is needed", SearchUsage);
        }

        // Standard error carries only the one-line failure; the log lines go to the log file.
        string state = Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } x && Path.IsPathRooted(x)
            ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        // XDG_STATE_HOME counts only when it is a non-empty rooted path; otherwise .local/state in
        // the user's home is used. With /var/s the log folder is /var/s/hopbeat. This comes before
        // the search so that its log lines already stay off standard error.
        Log.Configure(Path.Combine(state, GameLauncher.AppName), GameLauncher.AppName, toStdErr: false);
        var hosts = VideoSiteLocator.Resolve(site, null, BundledFolder);
        try
        {
            var found = new VideoSearch(hosts).SearchQuery(query, pages);
            var options = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            foreach (var v in found)
            {
                Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["Title"] = v.Title,
                    ["Author"] = v.Author,
                    ["Description"] = v.Description,
                    ["Duration"] = v.Duration,
                    ["Url"] = v.Url,
                    ["Thumbnail"] = v.Thumbnail,
                }, options));
            }
            return 0;
        }
        catch (VideoSearchException e)
        {
            // The message may span several lines, and whoever reads standard error expects one.
            Console.Error.WriteLine($"hopbeat video search: {OneLine(e.Message)}");
            return 1;
        }
        finally
        {
            // Runs after success, after a failed search and when any other exception leaves the
            // method.
            VideoSiteLocator.StopEmbedded();
        }
    }

    /// <summary>
    /// An option with nothing after it is said to lack a value, even when its name is not known: a
    /// final "--foo" gives "--foo needs a value", but "--foo x" gives "unknown option '--foo'".
    /// </summary>
    private static string MissingOrUnknown(string a, string? value) =>
        value == null && a.StartsWith("--", StringComparison.Ordinal) ? $"{a} needs a value" : $"unknown option '{a}'";

    /// <summary>
    /// Returns the status as well as printing, so that a caller can report and leave in one return
    /// statement.
    /// </summary>
    private static int Wrong(string command, string message, string usage)
    {
        Console.Error.WriteLine($"hopbeat {command}: {message}");
        Console.Error.WriteLine(usage);
        return 2;
    }

    /// <summary>
    /// Each line break, CR LF pairs included, becomes one space.
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
