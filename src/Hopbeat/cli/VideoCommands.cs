/*
 * Runs the video commands of the command line and returns their exit codes: 0 for success, 1 when
 * the work itself fails, 2 for wrong usage or a data folder that cannot be used. Video picks the
 * command from the first word; Search asks the site directly, while Library checks its arguments,
 * builds a HeadlessHost and only then touches the stored videos. Import runs inside that host and
 * steps it by hand until the download reports an outcome. Results go to standard output, errors
 * and progress to standard error. Search and Library both stop the embedded site in a finally
 * block.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Video;

namespace Hopbeat.Cli;

/// <summary>The video sub-commands: the video site, and searching a site from the command line.</summary>
public static class VideoCommands
{
    public const string SiteUsage = "usage: hopbeat video-site --root DIR --port N [--address IP] [--thumbnails DIR]";
    /// <summary>
    /// Printed for wrong usage of each video command, so an option added to Search or Library has
    /// to be listed here too.
    /// </summary>
    public const string SearchUsage = "usage: hopbeat video search QUERY [--pages N] [--video-site URL]\n" +
        "       hopbeat video import ID [--video-site URL] [--data-dir DIR]\n" +
        "       hopbeat video list [--data-dir DIR]\n" +
        "       hopbeat video delete ID [--data-dir DIR]";

    /// <summary>The bundled sample videos beside the program.</summary>
    public static string BundledFolder => VideoSiteLocator.BundledFolder(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>Serves a folder of videos until interrupted.</summary>
    public static int Site(string[] args)
    {
        var o = ServeOptions.Parse("video-site", args, BundledFolder, 8090, thumbnails: true, SiteUsage);
        if (o == null)
            return 2;

        // Declared outside the try so that only start-up failures, such as a port already in use,
        // become a one-line error; the serving below is not covered by the catch.
        VideoSite site;
        try
        {
            site = new VideoSite(o.Root, o.Thumbnails, o.Address, o.Port, line => Console.WriteLine(line)).Start();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"hopbeat video-site: {OneLine(e.Message)}");
            return 1;
        }
        using (site)
        {
            ConsoleServing.UntilStopped($"video site: serving {site.Videos().Count} videos of {site.Root} at {site.BaseUrl} (Ctrl+C stops it)", "video site: stopped");
        }
        return 0;
    }

    /// <summary>hopbeat video search|...: the stored library's commands join these.</summary>
    public static int Video(string[] args)
    {
        // With no arguments the verb is null and falls to the default case, which asks for a
        // command instead of calling null unknown.
        string? verb = args.Length > 0 ? args[0] : null;
        switch (verb)
        {
            case "search":
                return Search(args[1..]);
            case "import":
            case "list":
            case "delete":
                return Library(verb, args[1..]);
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
        // Options and the query may come in any order. An option that needs a value matches its
        // case only when another argument follows; as the last word it drops to the default case,
        // so "search cats --pages" ends with "--pages needs a value".
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--pages" when value != null:
                    // NumberStyles.None accepts digits only, so "+5", "-1" and " 5" fail to parse,
                    // while 0 and 51 parse but fall outside the range.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out pages) || pages < 1 || pages > 50)
                    {
                        return Wrong("video search", $"--pages needs a number from 1 to 50, not '{value}'", SearchUsage);
                    }
                    // Steps over the value just used, which would otherwise be read as the query
                    // on the next turn.
                    i++;
                    break;
                case "--video-site" when value != null:
                    if (CommandLine.WebAddressProblem(a, value) is { } badSite)
                    {
                        return Wrong("video search", badSite, SearchUsage);
                    }
                    site = value;
                    i++;
                    break;
                default:
                    // Only one bare word is taken as the query, so a search of several words must
                    // be quoted: in "search blue sky" the word "sky" is refused.
                    if (a.StartsWith("--", StringComparison.Ordinal) || query != null)
                    {
                        return Wrong("video search", MissingOrUnknown(a, value), SearchUsage);
                    }
                    query = a;
                    break;
            }
        }
        if (string.IsNullOrWhiteSpace(query))
        {
            return Wrong("video search", "a search text is needed", SearchUsage);
        }

        // Standard error carries only the one-line failure; the log lines go to the log file.
        string state = Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } x && Path.IsPathRooted(x)
            ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        // A relative or empty XDG_STATE_HOME is passed over in favour of .local/state in the
        // user's home, so the log never lands relative to the current directory.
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
            Console.Error.WriteLine($"hopbeat video search: {OneLine(e.Message)}");
            return 1;
        }
        finally
        {
            // Runs after success and failure alike, so an embedded site does not outlive the
            // command.
            VideoSiteLocator.StopEmbedded();
        }
    }

    /// <summary>import, list and delete: the stored library under the data folder, as the game keeps it.</summary>
    private static int Library(string verb, string[] args)
    {
        string? id = null, dataDir = null, site = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--data-dir" when value != null:
                    dataDir = value;
                    i++;
                    break;
                // Only import takes a site; with list or delete the guard fails and the option is
                // refused by the default case.
                case "--video-site" when value != null && verb == "import":
                    if (CommandLine.WebAddressProblem(a, value) is { } badSite)
                    {
                        return Wrong("video import", badSite, SearchUsage);
                    }
                    site = value;
                    i++;
                    break;
                default:
                    // list takes no id, so any bare word after it is refused, as is a second id
                    // for the other two.
                    if (a.StartsWith("--", StringComparison.Ordinal) || id != null || verb == "list")
                    {
                        return Wrong("video " + verb, MissingOrUnknown(a, value), SearchUsage);
                    }
                    id = a;
                    break;
            }
        }
        if (verb != "list" && id == null)
        {
            return Wrong("video " + verb, "a video id is needed", SearchUsage);
        }
        // The id becomes a folder name under the library, so it is checked before any path is
        // built from it. Only list gets here with a null id.
        if (id != null && !VideoId.IsValid(id))
        {
            Console.Error.WriteLine($"hopbeat video {verb}: '{id}' is not a video id (letters, digits, '_' and '-', at most 64)");
            return 1;
        }
        if (GameLauncher.DataDirProblem(dataDir) is { } badData)
        {
            return Wrong("video " + verb, badData, SearchUsage);
        }
        var options = new EngineOptions { DataDir = dataDir, LogToStdErr = false };
        if (site != null)
        {
            // Import has no parameter for the site: the address travels through the game settings,
            // and so has to be in the options the host is built with.
            options.Settings[GameSettings.VideoSiteName] = site;
        }
        // Built in a try of its own so that the data folder message covers only a host that fails
        // to start, not errors from the command that follows.
        HeadlessHost made;
        try
        {
            made = new HeadlessHost(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"hopbeat video {verb}: the data folder cannot be used: {OneLine(e.Message)}");
            return 2;
        }
        // Disposed when the method returns, after the finally block below has stopped the embedded
        // site.
        using var host = made;
        try
        {
            string library = YouTubeSearchAndCollect.GetYouTubeFolder;
            if (VideoLibrary.LibraryProblem(library) is { } badLibrary)
            {
                Console.Error.WriteLine($"hopbeat video {verb}: {badLibrary}");
                return 2;
            }
            switch (verb)
            {
                case "list":
                    var json = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
                    foreach (var v in VideoLibrary.Scan(library))
                    {
                        // The keys are lower case here but capitalised in Search, so a script
                        // cannot read both outputs with the same names. GetVideoFilePath has no
                        // extension, hence the ".mp4".
                        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, string>
                        {
                            ["id"] = v.url,
                            ["title"] = v.title,
                            ["length"] = v.length,
                            ["thumbnail"] = v.thumbnail,
                            ["file"] = v.GetVideoFilePath + ".mp4",
                        }, json));
                    }
                    return 0;
                case "delete":
                    if (!VideoLibrary.Delete(library, id!))
                    {
                        Console.Error.WriteLine($"hopbeat video delete: no stored video '{id}'");
                        return 1;
                    }
                    // The stored choice of video to play is dropped if it names the file just
                    // deleted, so it does not point at nothing. Both sides are made full paths
                    // first, so that a relative or dotted spelling of the same file still matches.
                    if (PrefsStore.GetString(PrefKeys.VideoPathToPlay, "") is { Length: > 0 } stored &&
                        Path.GetFullPath(stored) == Path.GetFullPath(Path.Combine(library, id!, VideoLibrary.VideoFile)))
                    {
                        PrefsStore.DeleteKey(PrefKeys.VideoPathToPlay);
                        PrefsStore.Save();
                    }
                    return 0;
                // Video passes on only import, list and delete, so what remains here is import,
                // and the check above has made sure of its id.
                default:
                    return Import(host, library, id!);
            }
        }
        finally
        {
            VideoSiteLocator.StopEmbedded();
        }
    }

    /// <summary>
    /// Resolves the title and duration, prepares the library entry, downloads the video, then tries
    /// for a thumbnail and prints the stored file's path. If preparing or downloading reports a
    /// failure, the incomplete entry is removed before returning 1.
    /// </summary>
    private static int Import(HeadlessHost host, string library, string id)
    {
        var hosts = VideoSiteLocator.Hosts;
        var resolve = VideoSiteLocator.Resolver().ResolveAsync(hosts.DomainWatchUrl(id));
        // Polling rather than waiting on the task means a failed resolve does not throw here; the
        // status is examined below.
        while (!resolve.IsCompleted)
        {
            Thread.Sleep(5);
        }
        if (!resolve.IsCompletedSuccessfully)
        {
            // GetBaseException reaches the cause inside the task's AggregateException. A cancelled
            // task has no exception at all and is reported as "stopped".
            Console.Error.WriteLine($"hopbeat video import: {OneLine(resolve.Exception?.GetBaseException().Message ?? "stopped")}");
            return 1;
        }
        var found = resolve.Result;
        long total = (long)Math.Round(found.seconds);
        // Rounding to whole seconds comes first, so 59.6 becomes 60 and reads "1:00", not "0:60".
        // With hours, 3725 gives 1, 62 % 60 = 2 and 5, which reads "1:02:05".
        string length = total >= 3600 ? $"{total / 3600}:{total / 60 % 60:00}:{total % 60:00}" : $"{total / 60}:{total % 60:00}";
        var video = new VideoClass(found.title, length, id, hosts.ThumbnailUrl(id));
        try
        {
            VideoLibrary.Prepare(library, video);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            VideoLibrary.RemoveIncomplete(library, id);
            Console.Error.WriteLine($"hopbeat video import: the video could not be stored: {OneLine(e.Message)}");
            return 1;
        }
        var loader = new GameObject("Importer").AddComponent<YouTubeLoader>();
        string? failure = null;
        bool done = false;
        // Both handlers are attached before Load, so an outcome raised during that call is not
        // missed. Either one ends the loop below; failure tells them apart.
        loader.OnVideoLoaded += _ => done = true;
        loader.OnVideoFailed += (_, why) =>
        {
            failure = why;
            done = true;
        };
        loader.Load(video.GetVideoFilePath, video.GetFullUrl, video);
        int shown = -1;
        while (!done)
        {
            // No other loop runs the engine here, so the loader's work needs this step to move on.
            host.Step();
            Thread.Sleep(5);
            int percent = (int)(loader.progress * 100f);
            // Prints only when the tens digit changes: a jump from 18 to 37 gives one line, and 38
            // gives none. Since -1 / 10 is 0 in integer division, nothing is printed below 10%.
            if (percent / 10 != shown / 10)
            {
                shown = percent;
                Console.Error.WriteLine($"downloading {PlainText.Line(video.title, 300)}: {percent}%");
            }
        }
        if (failure != null)
        {
            VideoLibrary.RemoveIncomplete(library, id);
            Console.Error.WriteLine($"hopbeat video import: {OneLine(failure)}");
            return 1;
        }
        // The video is already stored, so a thumbnail that cannot be fetched is reported but
        // leaves the exit code at 0.
        SaveThumbnail(host, video);
        Console.WriteLine(video.GetVideoFilePath + ".mp4");
        return 0;
    }

    // The library page shows the saved picture without asking the site again (whose address may change).
    private static void SaveThumbnail(HeadlessHost host, VideoClass video)
    {
        using var request = new Platform.WebRequest(video.thumbnail, new DownloadHandlerTexture
        {
            maxBytes = YouTubeCell.MaxThumbnailBytes,
            maxPixels = YouTubeCell.MaxThumbnailPixels,
        });
        request.SendWebRequest();
        // Gives up after 4000 turns of 5 ms, at least 20 seconds, so a silent site cannot hold up
        // the import for ever.
        for (int i = 0; i < 4000 && !request.isDone; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        if (DownloadHandlerTexture.GetContent(request) is { } picture)
        {
            var folder = Path.GetDirectoryName(video.GetVideoFilePath)!;
            try
            {
                // The picture is encoded again as PNG, whatever format the site sent, so the
                // content matches the fixed file name beside the video.
                SafeFile.Write(Path.Combine(folder, "Thumbnail.png"), picture.EncodeToPNG());
            }
            catch (IOException e)
            {
                // The video is stored and plays; the list shows the site's picture instead.
                Console.Error.WriteLine($"no thumbnail kept for {PlainText.Line(video.title, 300)}: {OneLine(e.Message)}");
            }
        }
        else
        {
            Console.Error.WriteLine($"no thumbnail for {PlainText.Line(video.title, 300)}: {OneLine(request.error ?? "")}");
        }
    }

    /// <summary>
    /// Shared by both argument loops. The choice rests on position: a word starting with "--" that
    /// ends the line is told it needs a value, anything else is unknown.
    /// </summary>
    private static string MissingOrUnknown(string a, string? value) =>
        value == null && a.StartsWith("--", StringComparison.Ordinal) ? $"{a} needs a value" : $"unknown option '{a}'";

    /// <summary>
    /// Returns 2 every time, so a caller can report wrong usage and leave in a single return
    /// statement.
    /// </summary>
    private static int Wrong(string command, string message, string usage)
    {
        Console.Error.WriteLine($"hopbeat {command}: {message}");
        Console.Error.WriteLine(usage);
        return 2;
    }

    private static string OneLine(string s) => PlainText.Line(s, 2000);
}
