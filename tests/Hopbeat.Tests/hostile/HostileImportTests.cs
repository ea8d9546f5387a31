/*
 * Runs the real import command as a child process against an in-process server, then checks its
 * exit status, its two output streams and the files it stored. The constructor prepares the videos
 * and a picture under `_media` and the page values in `_pages`; the server's routes join the two
 * by id, so a further case needs an entry in `_pages` and a file `<id>.mp4`. Test methods reach
 * the command through `Import`, and each works in a data folder of its own under `_top`, which
 * `Dispose` removes.
 */
using System.Diagnostics;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// "hopbeat video import" against a site whose watch pages and files are hostile: a faststart
/// video cut short (whole headers, missing frames) is not stored; a play time of twenty digits
/// is cut to the longest believed; a title with a newline and an escape reaches no output line
/// and no stored file raw.
/// </summary>
public sealed class HostileImportTests : IDisposable
{
    private static readonly string Sample = Path.Combine(AppContext.BaseDirectory, "content", "Videos", "glass-orchard.mp4");
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-hostileimport-" + Guid.NewGuid().ToString("N"));
    private readonly string _media;
    private readonly StaticFileServer _site;
    /// <summary>
    /// Filled completely before the server starts and only read by its handlers afterwards, which
    /// is why no lock guards it.
    /// </summary>
    private readonly Dictionary<string, (string title, string seconds)> _pages = new();

    public HostileImportTests()
    {
        _media = Path.Combine(_top, "media");
        Directory.CreateDirectory(_media);
        // The sample rewritten with its index first, as streaming sites serve them.
        using (var ff = Process.Start(new ProcessStartInfo("ffmpeg", new[] { "-v", "error", "-y", "-i", Sample, "-c", "copy", "-movflags", "+faststart", Path.Combine(_media, "whole.mp4") }) { UseShellExecute = false })!)
        {
            ff.WaitForExit();
            Assert.Equal(0, ff.ExitCode);
        }
        // A single generated frame serves as the thumbnail of every id.
        using (var ff = Process.Start(new ProcessStartInfo("ffmpeg", new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=teal:s=320x180", "-frames:v", "1", Path.Combine(_media, "picture.jpg") }) { UseShellExecute = false })!)
        {
            ff.WaitForExit();
            Assert.Equal(0, ff.ExitCode);
        }
        // With the index at the front, a prefix still has whole headers: of 1,000,000 bytes,
        // "cut-60" keeps the first 600,000 and loses only later data. Cutting a file whose index
        // comes last would test an unreadable video instead.
        byte[] whole = File.ReadAllBytes(Path.Combine(_media, "whole.mp4"));
        foreach (var (id, share) in new[] { ("cut-60", 0.60), ("cut-90", 0.90) })
        {
            File.WriteAllBytes(Path.Combine(_media, id + ".mp4"), whole[..(int)(whole.Length * share)]);
        }
        File.Copy(Path.Combine(_media, "whole.mp4"), Path.Combine(_media, "long.mp4"));
        File.Copy(Path.Combine(_media, "whole.mp4"), Path.Combine(_media, "odd-title.mp4"));
        _pages["whole"] = ("Whole video", "24");
        _pages["cut-60"] = ("Cut at three fifths", "24");
        _pages["cut-90"] = ("Cut at nine tenths", "24");
        // Twenty nines exceed even an unsigned 64-bit integer, so this also covers a number that
        // does not fit when parsed.
        _pages["long"] = ("Said to be long", "99999999999999999999");
        // The newline is an HTML entity, so it appears only once the page's text is decoded; the
        // escape and the final carriage return are sent raw.
        _pages["odd-title"] = ("Two&#10;lines and \u001b[2J an escape\r", "24");
        _site = new StaticFileServer(_top, log: _ => { }, routes: target =>
        {
            if (target.StartsWith("/watch?v=", StringComparison.Ordinal) && _pages.TryGetValue(target["/watch?v=".Length..], out var p))
            {
                string id = target["/watch?v=".Length..];
                return HttpReply.Html($"<html><head><title>{p.title}</title><meta name=\"media-url\" content=\"/media/{id}.mp4\"><meta name=\"duration-seconds\" content=\"{p.seconds}\"></head></html>");
            }
            // The name without its extension must be a known id, and only the last path segment is
            // joined to `_media`.
            if (target.StartsWith("/media/", StringComparison.Ordinal) && _pages.ContainsKey(Path.GetFileNameWithoutExtension(target)))
            {
                return HttpReply.File(Path.Combine(_media, Path.GetFileName(target)), "video/mp4");
            }
            if (target.StartsWith("/vi/", StringComparison.Ordinal))
            {
                return HttpReply.File(Path.Combine(_media, "picture.jpg"), "image/jpeg");
            }
            return HttpReply.NotFound();
        }, name: "hostile site").Start();
    }

    public void Dispose()
    {
        // The server stops before the folder it serves from is deleted.
        _site.Dispose();
        Directory.Delete(_top, true);
    }

    /// <summary>
    /// The cache folder is redirected under `_top`, so the child's cache goes away with the rest of
    /// the test's files.
    /// </summary>
    private (int status, string output, string errors) Import(string id, string data) =>
        GameProcess.Run(new[] { "video", "import", id, "--video-site", _site.BaseUrl, "--data-dir", data },
            new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(_top, "cache") });

    [Theory]
    [InlineData("cut-60")]
    [InlineData("cut-90")]
    public void A_video_cut_short_is_not_stored_and_says_so_in_one_line(string id)
    {
        string data = Path.Combine(_top, "data-" + id);
        var (status, output, errors) = Import(id, data);
        Assert.True(status == 1, $"status {status}: {errors}");
        Assert.Equal("", output);
        // Progress lines may come before the message, so only the last line is compared; dropping
        // empty entries keeps the final newline from making that line "".
        string last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal("hopbeat video import: " + global::Hopbeat.Video.VideoMessages.Incomplete, last);
        Assert.False(Directory.Exists(Path.Combine(data, "YouTube", id)), "the cut video's folder stays");
        // A second process reads the library afresh, so a leftover entry would show here even if
        // the first run reported failure properly.
        Assert.Equal("", GameProcess.Run("video", "list", "--data-dir", data).output);
    }

    [Fact]
    public void A_whole_video_is_stored_and_values_from_the_page_are_bounded_and_on_one_line()
    {
        // All three imports share this folder, because the count at the end relies on finding
        // exactly these videos.
        string data = Path.Combine(_top, "data");
        var whole = Import("whole", data);
        Assert.True(whole.status == 0, whole.errors);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_media, "whole.mp4")), File.ReadAllBytes(Path.Combine(data, "YouTube", "whole", "videoFile.mp4")));

        var longOne = Import("long", data);
        Assert.True(longOne.status == 0, longOne.errors);
        // The cap of 100 hours equals 360,000 seconds; the page claimed far more, yet the import
        // still succeeds.
        Assert.Equal("100:00:00", File.ReadAllText(Path.Combine(data, "YouTube", "long", "Length")));

        var odd = Import("odd-title", data);
        Assert.True(odd.status == 0, odd.errors);
        string stored = File.ReadAllText(Path.Combine(data, "YouTube", "odd-title", "Title"));
        // The failure text spells the escape out, so a failing run does not send it to the
        // terminal.
        Assert.True(PlainText.IsLine(stored), $"the stored title holds control characters: {stored.Replace("\u001b", "ESC")}");
        // The decoded newline becomes one space, the escape becomes a second space after the one
        // already there, and the trailing carriage return is gone.
        Assert.Equal("Two lines and  [2J an escape", stored);
        Assert.DoesNotContain('\u001b', odd.errors);
        // A newline let through from the title would start an error line with "lines and", which
        // matches neither prefix.
        Assert.All(odd.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.True(l.StartsWith("downloading Two lines", StringComparison.Ordinal) || l.StartsWith("no thumbnail", StringComparison.Ordinal), l));
        // One line per video: a raw newline in the stored title would make four.
        Assert.Equal(3, GameProcess.Run("video", "list", "--data-dir", data).output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Names_planted_in_a_video_folder_are_replaced_and_never_written_through()
    {
        string data = Path.Combine(_top, "data-planted");
        string folder = Path.Combine(data, "YouTube", "whole");
        Directory.CreateDirectory(folder);
        string victim = Path.Combine(_top, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Both final names and working names are planted, all linked to one file, so a write
        // through any of them would change its text.
        foreach (var name in new[] { "Title", "Length", "ThumbnailUrl", "Thumbnail.png", "Thumbnail.png.part", "videoFile.download.mp4" })
        {
            File.CreateSymbolicLink(Path.Combine(folder, name), victim);
        }

        var (status, _, errors) = Import("whole", data);

        Assert.True(status == 0, errors);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The working names are left out here; `videoFile.mp4` was not planted but must come out
        // as a regular file too.
        foreach (var name in new[] { "Title", "Length", "ThumbnailUrl", "Thumbnail.png", "videoFile.mp4" })
        {
            Assert.True(FileStatus.Of(Path.Combine(folder, name)) is { IsRegular: true }, $"{name} is {FileStatus.Of(Path.Combine(folder, name))?.Kind}");
        }
        Assert.Equal("Whole video", File.ReadAllText(Path.Combine(folder, "Title")));
        // PNG data begins with 0x89, whereas the served JPEG begins with 0xFF, so a picture merely
        // copied under the new name would fail.
        Assert.Equal(0x89, File.ReadAllBytes(Path.Combine(folder, "Thumbnail.png"))[0]);
    }
}
