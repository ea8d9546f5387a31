/*
 * Runs a video site over a temporary folder of copied samples and checks what it serves to the
 * search scraper, to plain HTTP and raw socket requests, and to the command-line program started
 * as its own process. The constructor fills the folder with ordinary videos and awkward cases
 * (filler copies, damaged metadata, an empty file, a bad name, links leading outside) and then
 * starts the site; the tests look for those cases by name. xUnit builds a new instance for each
 * test case, so each has its own folder and site, which Dispose takes down.
 */
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Hopbeat.Cli;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Video;

namespace Hopbeat.Tests.Video;

/// <summary>The video site over a folder of real sample videos, searched and fetched over HTTP.</summary>
public sealed class VideoSiteTests : IDisposable
{
    /// <summary>
    /// The samples are expected beside the test assembly, under content/Videos. The window test
    /// takes its video from here too, hence public.
    /// </summary>
    public static readonly string Samples = Path.Combine(AppContext.BaseDirectory, "content", "Videos");

    /// <summary>
    /// The parent of the served folder. It also holds the thumbnails and the files that must stay
    /// out of reach, so deleting it clears up everything the site used.
    /// </summary>
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-site-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;
    private readonly string _thumbs;
    private readonly VideoSite _site;
    /// <summary>
    /// The time limit turns a site that hangs into a failed test instead of a stuck run.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public VideoSiteTests()
    {
        // Static state is reset here and again in Dispose, so that tests do not pass it on to one
        // another.
        GameStatics.ResetAll();
        _root = Path.Combine(_top, "videos");
        _thumbs = Path.Combine(_top, "thumbs");
        Directory.CreateDirectory(_root);
        foreach (var f in Directory.EnumerateFiles(Samples))
        {
            File.Copy(f, Path.Combine(_root, Path.GetFileName(f)));
        }
        // Twelve copies of one video, to fill more than a page.
        for (int i = 0; i < 12; i++)
        {
            // Two digits make name order and number order agree: "many-02" sorts before "many-10",
            // as it would not without the zero.
            string id = $"many-{i:00}";
            File.Copy(Path.Combine(Samples, "neon-drift.mp4"), Path.Combine(_root, id + ".mp4"));
            // The JSON file shares the video's id and supplies its texts; the paging test finds
            // these copies by their author.
            File.WriteAllText(Path.Combine(_root, id + ".json"), $"{{\"title\":\"Copy number {i:00}\",\"author\":\"Filler Band\",\"description\":\"filler\"}}");
        }
        // The JSON breaks off before its value, so it cannot be parsed. The video beside it must
        // still be found, with its id "damaged" as the title.
        File.WriteAllText(Path.Combine(_root, "damaged.json"), "{\"title\": ");
        File.Copy(Path.Combine(Samples, "neon-drift.mp4"), Path.Combine(_root, "damaged.mp4"));
        // A file of zero bytes has a valid id but must appear neither in a search nor as a watch
        // page.
        File.WriteAllBytes(Path.Combine(_root, "empty.mp4"), Array.Empty<byte>());
        // The space and the exclamation mark make this name an invalid id.
        File.Copy(Path.Combine(Samples, "neon-drift.mp4"), Path.Combine(_root, "bad id!.mp4"));
        // This pair lies one level above the served folder. The word SECRET in its title marks any
        // reply that lets it out.
        File.Copy(Path.Combine(Samples, "neon-drift.mp4"), Path.Combine(_top, "outside.mp4"));
        File.WriteAllText(Path.Combine(_top, "outside.json"), "{\"title\":\"SECRET outside\"}");
        // The links have valid ids and sit inside the folder, so only a check of where they lead
        // can keep them out. On Windows, creating them may need extra rights.
        File.CreateSymbolicLink(Path.Combine(_root, "escape.mp4"), Path.Combine(_top, "outside.mp4"));
        File.CreateSymbolicLink(Path.Combine(_root, "escape.json"), Path.Combine(_top, "outside.json"));
        // Started last, so the site never sees a half-filled folder.
        _site = new VideoSite(_root, _thumbs, log: _ => { }).Start();
    }

    public void Dispose()
    {
        // The site is stopped before its folder is deleted, so that it holds no file there.
        _site.Dispose();
        _http.Dispose();
        GameStatics.ResetAll();
        Directory.Delete(_top, true);
    }

    /// <summary>
    /// One site plays both parts, web pages and thumbnails. The port is known only once the site
    /// runs.
    /// </summary>
    private VideoSiteHosts Hosts => new("http", "127.0.0.1:" + _site.Port, "http", "127.0.0.1:" + _site.Port);

    private HttpResponseMessage Get(string path, string? range = null)
    {
        // The path brings its own leading slash, so the base address gives up its trailing one.
        using var request = new HttpRequestMessage(HttpMethod.Get, _site.BaseUrl.TrimEnd('/') + path);
        if (range != null)
        {
            // Added without validation, so the header goes out just as the test wrote it.
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        return _http.Send(request);
    }

    private static byte[] Bytes(HttpResponseMessage response)
    {
        using var body = response.Content.ReadAsStream();
        var copy = new MemoryStream();
        body.CopyTo(copy);
        return copy.ToArray();
    }

    [Theory]
    [InlineData("orchard", new[] { "Glass Orchard &amp; the Paper Kites", "Velvet Lanterns - slow hop mix" })] // a title, an author
    [InlineData("ORCHARD glass", new[] { "Glass Orchard &amp; the Paper Kites" })] // all words, any case
    [InlineData("pier", new[] { "Tidepool Circuit (live at the pier)" })]
    [InlineData("sunset", new[] { "Copper Skyline - official lyric-free video" })] // the description
    [InlineData("damaged", new[] { "damaged" })] // a damaged JSON: listed by its id
    [InlineData("nothing-like-this", new string[0])]
    [InlineData("secret", new string[0])] // a link out of the folder is not followed
    [InlineData("empty", new string[0])]
    public void A_search_through_the_scraper_finds_the_videos_holding_every_word(string query, string[] titles)
    {
        // Each word must occur somewhere in a video's texts, in any case: "orchard" is in one
        // video's title and another's author, while "ORCHARD glass" leaves only the first. The
        // order of the titles is checked too.
        var found = new VideoSearch(Hosts).SearchQuery(query, 1);
        Assert.Equal(titles, found.Select(v => v.Title));
        Assert.All(found, v => Assert.Matches(@"^\d+:\d\d$", v.Duration));
    }

    [Fact]
    public void Results_come_a_page_at_a_time_and_the_sample_lengths_are_their_real_ones()
    {
        // One page must be full and three must hold all twelve copies, so the test needs a page
        // size from 4 to 11.
        var first = new VideoSearch(Hosts).SearchQuery("filler band", 1);
        var both = new VideoSearch(Hosts).SearchQuery("filler band", 3);
        Assert.Equal(VideoSite.PageSize, first.Count);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"Copy number {i:00}"), both.Select(v => v.Title));

        // The filler copies are the same video as this one, but their texts lack these words, so
        // exactly one result is right.
        var neon = Assert.Single(new VideoSearch(Hosts).SearchQuery("neon drift visualiser", 1));
        Assert.Equal("0:24", neon.Duration);
        Assert.Equal("LumenAvenue", neon.Author);
        Assert.Equal("Synth bass and city lights at 128 BPM.", neon.Description);
    }

    [Fact]
    public void A_thumbnail_is_a_jpeg_of_the_video_made_once_and_kept()
    {
        using var response = Get("/vi/glass-orchard/mqdefault.jpg");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        byte[] jpg = Bytes(response);
        // The two bytes that open a JPEG file.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        var image = StbImageSharp.ImageResult.FromMemory(jpg);
        Assert.Equal((320, 180), (image.Width, image.Height));

        string kept = Path.Combine(_thumbs, "glass-orchard.jpg");
        // The video dated two hours back and its thumbnail one, still the newer: a thumbnail made
        // again would carry the time of now.
        var made = DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(Path.Combine(_root, "glass-orchard.mp4"), made.AddHours(-1));
        File.SetLastWriteTimeUtc(kept, made);
        using var again = Get("/vi/glass-orchard/mqdefault.jpg");
        // Equal bytes alone would not prove reuse, since a second run could make the same picture;
        // the unchanged write time below does.
        Assert.Equal(jpg, Bytes(again));
        Assert.Equal(made, File.GetLastWriteTimeUtc(kept));
    }

    [Fact]
    public void The_watch_page_names_the_media_which_comes_whole_or_in_ranges()
    {
        using var watch = Get("/watch?v=neon-drift");
        string html = Encoding.UTF8.GetString(Bytes(watch));
        // The media address is a path without a host, so a client has to resolve it against the
        // site's address.
        Assert.Contains("content=\"/media/neon-drift.mp4\"", html);

        byte[] file = File.ReadAllBytes(Path.Combine(_root, "neon-drift.mp4"));
        using var whole = Get("/media/neon-drift.mp4");
        Assert.Equal(file.Length, whole.Content.Headers.ContentLength);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
        Assert.Equal(file, Bytes(whole));

        // Both ends of an HTTP range are included, so 1000-1999 is 1,000 bytes; the C# slice
        // leaves out its end and is written 1000..2000.
        using var part = Get("/media/neon-drift.mp4", "bytes=1000-1999");
        Assert.Equal(206, (int)part.StatusCode);
        Assert.Equal($"bytes 1000-1999/{file.Length}", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(file[1000..2000], Bytes(part));

        // A range with no start asks for the last bytes, here ten.
        using var tail = Get("/media/neon-drift.mp4", "bytes=-10");
        Assert.Equal(file[^10..], Bytes(tail));
        // The last valid offset is the length minus one, so a range starting at the length has
        // nothing to send and gets 416.
        using var past = Get("/media/neon-drift.mp4", $"bytes={file.Length}-");
        Assert.Equal(416, (int)past.StatusCode);
    }

    [Theory]
    [InlineData("/watch?v=..%2Fvideos%2Fneon-drift")]
    [InlineData("/watch?v=bad%20id!")]
    [InlineData("/watch?v=" + "a65aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("/watch?v=escape")]
    [InlineData("/watch?v=empty")]
    [InlineData("/vi/../mqdefault.jpg")]
    [InlineData("/vi/escape/mqdefault.jpg")]
    [InlineData("/media/escape.mp4")]
    [InlineData("/media/..%2F..%2Foutside.mp4")]
    [InlineData("/media/neon-drift.json")]
    [InlineData("/neon-drift.mp4")]
    [InlineData("/neon-drift.json")]
    public void Nothing_but_valid_ids_inside_the_folder_is_served(string target)
    {
        // A raw request, so that the target arrives as written.
        using var client = new TcpClient("127.0.0.1", _site.Port);
        var stream = client.GetStream();
        // The close header makes the server end the stream after its reply; without that end the
        // copy below would go on waiting.
        stream.Write(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var all = new MemoryStream();
        stream.CopyTo(all);
        // Latin-1 maps each byte to one character, so a binary body can be searched as well.
        string text = Encoding.Latin1.GetString(all.ToArray());
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", text);
        Assert.DoesNotContain("SECRET", text);
    }

    [Theory]
    [InlineData("/results")] // no query
    [InlineData("/results?search_query=a&page=0")]
    [InlineData("/results?search_query=a&page=x")]
    [InlineData("/results?search_query=a%00b")]
    public void A_malformed_results_request_is_refused(string target)
    {
        // The four cases are a missing query, a page below 1, a page that is no number, and a NUL
        // character in the query.
        using var response = Get(target);
        Assert.Equal(400, (int)response.StatusCode);
    }

    [Fact]
    public void The_game_serves_its_own_sample_videos_unless_a_site_is_configured()
    {
        // Each address is split into its scheme and the rest; the path "/mirror" stays with the
        // host and the final slash goes.
        var configured = VideoSiteLocator.Resolve("https://videos.example/mirror/", "http://thumbs.example", Samples);
        Assert.Equal(new VideoSiteHosts("https", "videos.example/mirror", "http", "thumbs.example"), configured);
        Assert.Equal("http://videos.example/mirror/watch?v=", configured.WatchPrefix);
        Assert.False(VideoSiteLocator.EmbeddedRunning);

        // An ftp address does not count as a configured site, so the embedded one is started over
        // the samples.
        var local = VideoSiteLocator.Resolve("ftp://nope", null, Samples);
        Assert.True(VideoSiteLocator.EmbeddedRunning);
        Assert.Equal("http", local.webScheme);
        Assert.StartsWith("127.0.0.1:", local.webHost);
        // A second call gives the same hosts, port included: the running site is used again, not
        // started twice.
        Assert.Equal(local, VideoSiteLocator.Resolve(null, null, Samples));
        Assert.Contains(new VideoSearch(local).SearchQuery("lanterns", 1), v => v.Title == "Velvet Lanterns - slow hop mix");
    }

    /// <summary>
    /// Runs the command line in a process of its own and returns its exit code and both outputs, so
    /// the tests see what a shell would.
    /// </summary>
    private static (int exit, string output, string errors) Hopbeat(params string[] args)
    {
        // The dotnet command sets this variable for the processes it starts; using it keeps the
        // child on the same host program. Otherwise dotnet is looked up on the path.
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(SubCommands).Assembly.Location);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // A fresh state folder for each run keeps the user's own state, and that of other runs,
        // out of the result.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "hopbeat-state-" + Guid.NewGuid().ToString("N"));
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Errors are read in the background while output is read to its end. Read one after the
        // other, the child could block on a full error pipe while the test waited for its output
        // to close.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, errors.GetAwaiter().GetResult());
    }

    [Fact]
    public void The_search_command_prints_one_json_object_a_result_and_fails_in_one_line()
    {
        var (exit, output, errors) = Hopbeat("video", "search", "orchard", "--video-site", _site.BaseUrl);
        Assert.Equal(0, exit);
        Assert.Equal("", errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
        var fields = first.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        // The keys come in the order they were printed, so the order of the fields is checked as
        // well as their names.
        Assert.Equal(new[] { "Title", "Author", "Description", "Duration", "Url", "Thumbnail" }, fields.Keys);
        Assert.Equal("Glass Orchard &amp; the Paper Kites", fields["Title"]);
        Assert.Equal(Hosts.WatchPrefix + "glass-orchard", fields["Url"]);

        // Finding nothing is a success: exit code 0 and no output, unlike the unreachable site
        // below, which gives 1 and a single line of error.
        var none = Hopbeat("video", "search", "nothing-like-this", "--pages", "2", "--video-site", _site.BaseUrl);
        Assert.Equal((0, ""), (none.exit, none.output));

        var failed = Hopbeat("video", "search", "orchard", "--video-site", "http://127.0.0.1:9");
        Assert.Equal(1, failed.exit);
        Assert.Equal("", failed.output);
        Assert.Single(failed.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("hopbeat video search: ", failed.errors);

        // Exit code 2 marks wrong usage, here a missing query and a page count of zero.
        Assert.Equal(2, Hopbeat("video", "search").exit);
        Assert.Equal(2, Hopbeat("video", "search", "x", "--pages", "0").exit);
    }

    [Fact]
    public void The_library_commands_import_list_and_delete_as_the_game_does()
    {
        string data = Path.Combine(_top, "data");
        var imported = Hopbeat("video", "import", "glass-orchard", "--video-site", _site.BaseUrl, "--data-dir", data);
        Assert.Equal(0, imported.exit);
        string file = Path.Combine(data, "YouTube", "glass-orchard", "videoFile.mp4");
        // Standard output carries only the path of the imported file. Progress goes to standard
        // error, as the check for "100%" shows, so a script can use the output directly.
        Assert.Equal(file, imported.output.Trim());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "glass-orchard.mp4")), File.ReadAllBytes(file));
        // The library stores the title decoded, with a plain "&", while the search command prints
        // it with the entity still in place.
        Assert.Equal("Glass Orchard & the Paper Kites", File.ReadAllText(Path.Combine(data, "YouTube", "glass-orchard", "Title")));
        Assert.Equal("0:24", File.ReadAllText(Path.Combine(data, "YouTube", "glass-orchard", "Length")));
        Assert.True(File.Exists(Path.Combine(data, "YouTube", "glass-orchard", "Thumbnail.png")));
        Assert.Contains("100%", imported.errors);

        var listed = Hopbeat("video", "list", "--data-dir", data);
        using (var line = System.Text.Json.JsonDocument.Parse(listed.output.Trim()))
        {
            Assert.Equal("glass-orchard", line.RootElement.GetProperty("id").GetString());
            Assert.Equal(file, line.RootElement.GetProperty("file").GetString());
        }

        var missing = Hopbeat("video", "import", "no-such-video", "--video-site", _site.BaseUrl, "--data-dir", data);
        Assert.Equal(1, missing.exit);
        // A failed import must leave no folder behind, or the library would hold an entry without
        // a video.
        Assert.False(Directory.Exists(Path.Combine(data, "YouTube", "no-such-video")));
        Assert.Equal(1, Hopbeat("video", "import", "../escape", "--data-dir", data).exit);

        Assert.Equal(0, Hopbeat("video", "delete", "glass-orchard", "--data-dir", data).exit);
        Assert.False(Directory.Exists(Path.Combine(data, "YouTube", "glass-orchard")));
        // Listing an empty library succeeds with no output, but deleting the same video a second
        // time fails, as nothing is left to delete.
        Assert.Equal((0, ""), (Hopbeat("video", "list", "--data-dir", data).exit, Hopbeat("video", "list", "--data-dir", data).output));
        Assert.Equal(1, Hopbeat("video", "delete", "glass-orchard", "--data-dir", data).exit);
    }
}
