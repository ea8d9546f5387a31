using System.Diagnostics;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// "hopbeat video import" into a video library on a disk that fills up at each of its writes:
/// the texts, the video, the thumbnail. Each ends in a message, and nothing half-written is left.
/// </summary>
public sealed class FullDiskImportTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-fulldisk-" + Guid.NewGuid().ToString("N"));
    private readonly VideoSite _site;
    private readonly string _library;

    public FullDiskImportTests()
    {
        _library = Path.Combine(_top, "data", "YouTube");
        Directory.CreateDirectory(_library);
        _site = new VideoSite(Path.Combine(AppContext.BaseDirectory, "content", "Videos"), Path.Combine(_top, "thumbs"), log: _ => { }).Start();
    }

    public void Dispose()
    {
        _site.Dispose();
        Mount("umount", _library);
        Directory.Delete(_top, true);
    }

    private static void Mount(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }

    private static readonly string Sample = Path.Combine(AppContext.BaseDirectory, "content", "Videos", "glass-orchard.mp4");

    private const int Page = 4096;

    private static int Pages(long bytes) => (int)((bytes + Page - 1) / Page);

    // The disk's size follows the sample: room for the first texts only; for half the video; for
    // the video and the three texts (a page each) and one page more, which the thumbnail (over a
    // page) does not fit in.
    [TmpfsTheory]
    [InlineData("texts", 1, "the video could not be stored")]
    [InlineData("video", 1, "Download failed: the video could not be saved on this computer.")]
    [InlineData("thumbnail", 0, "no thumbnail kept for Glass Orchard & the Paper Kites: No space left on device")]
    public void A_full_disk_at_any_write_ends_in_a_message_and_leaves_nothing_half_made(string fullAt, int status, string message)
    {
        int videoPages = Pages(new FileInfo(Sample).Length);
        int pages = fullAt switch
        {
            "texts" => 2,
            "video" => videoPages / 2,
            _ => videoPages + 3 + 1,
        };
        if (fullAt == "thumbnail")
        {
            using var http = new HttpClient();
            long thumbnail = http.GetByteArrayAsync(_site.BaseUrl + "vi/glass-orchard/mqdefault.jpg").GetAwaiter().GetResult().Length;
            Assert.True(thumbnail > Page, $"the thumbnail ({thumbnail} bytes) should need more than the page left for it");
        }
        int kib = pages * Page / 1024;
        Mount("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0755", "tmpfs", _library);
        var (exit, output, errors) = GameProcess.Run(new[] { "video", "import", "glass-orchard", "--video-site", _site.BaseUrl, "--data-dir", Path.Combine(_top, "data") },
            new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(_top, "cache") });

        Assert.True(exit == status, $"status {exit}: {errors}");
        Assert.True(errors.Contains(message, StringComparison.Ordinal), errors);
        Assert.DoesNotContain("   at ", errors);
        var left = Directory.EnumerateFileSystemEntries(_library, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        if (status == 0)
        {
            Assert.Equal(new[] { "Length", "ThumbnailUrl", "Title", "glass-orchard", "videoFile.mp4" }, left);
            Assert.Equal(Path.Combine(_library, "glass-orchard", "videoFile.mp4"), output.Trim());
            Assert.Equal(File.ReadAllBytes(Sample),
                File.ReadAllBytes(Path.Combine(_library, "glass-orchard", "videoFile.mp4")));
        }
        else
        {
            Assert.Empty(left);
            Assert.Equal("", output);
        }
    }
}
