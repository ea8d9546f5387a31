using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// The video site's thumbnails and play times live in a folder of the running user's own (the
/// cache folder, mode 0700), never in the shared temporary folder; names planted there beforehand
/// are replaced, never followed; a thumbnail folder others may write into is refused.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SiteThumbnailTests : IDisposable
{
    private static readonly string Samples = Path.Combine(AppContext.BaseDirectory, "content", "Videos");
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-sitethumbs-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;
    private readonly string _cache;
    private readonly string _tmp;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public SiteThumbnailTests()
    {
        _root = Path.Combine(_top, "videos");
        _cache = Path.Combine(_top, "cache");
        _tmp = Path.Combine(_top, "tmp");
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(_tmp);
        foreach (var f in Directory.EnumerateFiles(Samples))
        {
            File.Copy(f, Path.Combine(_root, Path.GetFileName(f)));
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_top, true);
    }

    private Dictionary<string, string> Env(string? path = null)
    {
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = _cache,
            ["XDG_STATE_HOME"] = Path.Combine(_top, "state"),
            ["TMPDIR"] = _tmp,
        };
        if (path != null)
        {
            env["PATH"] = path + ":" + Environment.GetEnvironmentVariable("PATH");
        }
        return env;
    }

    // Where the site keeps its files for this root: one folder per video folder under the cache.
    private string SiteFolder => Path.Combine(_cache, "video-site",
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(RealPath.Get(_root)!)))[..16].ToLowerInvariant());

    [Fact]
    public async Task Thumbnails_are_made_in_a_private_cache_folder_and_planted_names_there_are_replaced_not_followed()
    {
        string secret = Path.Combine(_top, "secret.txt");
        File.WriteAllText(secret, "not for other users");
        string victim = Path.Combine(_top, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Planted before the site first runs: its folder made by someone else's hand is refused,
        // so here the names inside a folder of the user's own are planted.
        Directory.CreateDirectory(SiteFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.CreateSymbolicLink(Path.Combine(SiteFolder, "glass-orchard.jpg"), secret);
        File.CreateSymbolicLink(Path.Combine(SiteFolder, "neon-drift.jpg.part"), victim);
        File.SetLastWriteTimeUtc(Path.Combine(_root, "glass-orchard.mp4"), DateTime.UtcNow.AddDays(-1));

        using (var site = new SiteProcess(_root, Env()))
        {
            foreach (var id in new[] { "glass-orchard", "neon-drift" })
            {
                using var reply = await _http.GetAsync(site.BaseUrl + "/vi/" + id + "/mqdefault.jpg");
                Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
                var jpg = await reply.Content.ReadAsByteArrayAsync();
                Assert.True(jpg.Length > 500 && jpg[0] == 0xFF && jpg[1] == 0xD8, $"{id}: not a JPEG picture ({jpg.Length} bytes)");
            }
        }
        Assert.Equal("not for other users", File.ReadAllText(secret));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.True(FileStatus.Of(Path.Combine(SiteFolder, "glass-orchard.jpg")) is { IsRegular: true }, "the planted link still stands");
        var folder = FileStatus.Of(SiteFolder)!.Value;
        Assert.False(folder.WritableByOthers);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_tmp));
        Assert.DoesNotContain(Directory.EnumerateFiles(SiteFolder, "*.part"), f => FileStatus.Of(f) is { IsRegular: true });
    }

    [Fact]
    public void A_thumbnail_folder_others_may_write_into_or_that_is_a_link_is_refused_in_one_line()
    {
        string open = Path.Combine(_top, "open");
        Directory.CreateDirectory(open);
        File.SetUnixFileMode(open, (UnixFileMode)0x1FF);
        string link = Path.Combine(_top, "link");
        Directory.CreateDirectory(Path.Combine(_top, "real"));
        Directory.CreateSymbolicLink(link, Path.Combine(_top, "real"));
        foreach (var (folder, why) in new[] { (open, "may be written by other users"), (link, "is a link") })
        {
            var (status, _, errors) = GameProcess.Run(new[] { "video-site", "--root", _root, "--port", "0", "--thumbnails", folder }, Env(), 60_000);
            Assert.Equal(1, status);
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(why, errors);
        }
    }

    [Fact]
    public async Task Play_times_are_probed_once_per_version_of_a_file_and_kept_across_restarts()
    {
        // A probe that notes each file it is asked about, then runs the real one.
        string bin = Path.Combine(_top, "bin");
        Directory.CreateDirectory(bin);
        string calls = Path.Combine(_top, "calls.txt");
        File.WriteAllText(Path.Combine(bin, "ffprobe"), $"#!/bin/sh\nfor a in \"$@\"; do :; done\necho \"$a\" >> '{calls}'\nexec /usr/bin/ffprobe \"$@\"\n");
        File.SetUnixFileMode(Path.Combine(bin, "ffprobe"), (UnixFileMode)0x1ED);
        // Without a declared play time, the site must probe each video.
        foreach (var json in Directory.GetFiles(_root, "*.json"))
        {
            File.Delete(json);
        }
        for (int i = 0; i < 24; i++)
        {
            File.Copy(Path.Combine(_root, "neon-drift.mp4"), Path.Combine(_root, $"copy-{i:00}.mp4"));
        }
        Task<string> Page(SiteProcess site) => _http.GetStringAsync(site.BaseUrl + "/results?search_query=copy");
        int Calls() => File.Exists(calls) ? File.ReadAllLines(calls).Length : 0;

        string first;
        using (var site = new SiteProcess(_root, Env(bin)))
        {
            first = await Page(site);
        }
        var times = Regex.Matches(first, "Duration: ([0-9:]+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(VideoSite.PageSize, times.Count);
        Assert.All(times, t => Assert.Equal("0:24", t));
        // The first page probes its own videos only, not all 29.
        Assert.Equal(VideoSite.PageSize, Calls());

        File.Delete(calls);
        File.SetLastWriteTimeUtc(Path.Combine(_root, "copy-03.mp4"), DateTime.UtcNow.AddMinutes(-5));
        using (var site = new SiteProcess(_root, Env(bin)))
        {
            Assert.Equal(first, await Page(site));
        }
        // Restarted: only the file changed since is probed again.
        Assert.Equal(new[] { "file:" + Path.Combine(RealPath.Get(_root)!, "copy-03.mp4") }, File.ReadAllLines(calls));
    }
}
