/*
 * Checks VideoLibrary's scan, delete and prepare steps against real files and symbolic links.
 * xUnit makes a new instance for each test case, so the constructor lays out a fresh tree under a
 * temp folder named by a GUID, and Dispose removes it. Files lying around the library hold Marker,
 * and tests that scan or delete finish by rereading them through AllOutsideSurvives. The library
 * starts with one complete video, and the other entries each give deletion a different reason to
 * hold back or take care.
 */
using Hopbeat.Platform;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.StoredVideos;

namespace Hopbeat.Tests.Video;

/// <summary>The stored library on disk: what a scan lists and removes, and that deletion never reaches outside it.</summary>
public sealed class VideoLibraryTests : IDisposable
{
    /// <summary>
    /// Comparing this content, rather than only the presence of a file, also catches one that was
    /// emptied or rewritten.
    /// </summary>
    private const string Marker = "MUST-SURVIVE";
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-lib-" + Guid.NewGuid().ToString("N"));
    private readonly string _library;
    private readonly string _outside;

    public VideoLibraryTests()
    {
        // _top/data/YouTube is the library; _top/data/prefs.json and _top/outside/* lie around it.
        _library = Path.Combine(_top, "data", "YouTube");
        _outside = Path.Combine(_top, "outside");
        Directory.CreateDirectory(_library);
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_top, "data", "prefs.json"), Marker);
        File.WriteAllText(Path.Combine(_top, "data", "1"), Marker); // a cached song
        // These include the names a stored video uses, so a delete that followed a link into this
        // folder would find files it knows how to remove. AllOutsideSurvives counts these six, so
        // a name added here changes its number too.
        foreach (var name in new[] { "Title", "Length", "ThumbnailUrl", "Thumbnail.png", "videoFile.mp4", "keep.txt" })
        {
            File.WriteAllText(Path.Combine(_outside, name), Marker);
        }
        Store(_library, "good", "Good", "0:24", "http://x/vi/good/mqdefault.jpg");
        Store(_library, "half", "Half", "0:24", "http://x/vi/half/mqdefault.jpg", complete: false);
        // A folder link with a video's name, pointing out of the library.
        Directory.CreateSymbolicLink(Path.Combine(_library, "linked"), _outside);
        // A folder with links for files, and no video: "incomplete", but its links lead out.
        string tricky = Path.Combine(_library, "tricky");
        Directory.CreateDirectory(tricky);
        File.CreateSymbolicLink(Path.Combine(tricky, "Title"), Path.Combine(_outside, "Title"));
        File.CreateSymbolicLink(Path.Combine(tricky, "videoFile.mp4"), Path.Combine(_outside, "videoFile.mp4"));
        // A folder of another name, and an incomplete one holding a file this game never writes.
        Directory.CreateDirectory(Path.Combine(_library, "not a video id"));
        File.WriteAllText(Path.Combine(_library, "not a video id", "notes.txt"), Marker);
        string mixed = Store(_library, "mixed", "Mixed", "0:10", "http://x", complete: false);
        File.WriteAllText(Path.Combine(mixed, "notes.txt"), Marker);
    }

    /// <summary>
    /// The recursive delete takes the links out as links; their targets lie under the same top
    /// folder and go with it.
    /// </summary>
    public void Dispose() => Directory.Delete(_top, true);

    private void AllOutsideSurvives()
    {
        Assert.Equal(Marker, File.ReadAllText(Path.Combine(_top, "data", "prefs.json")));
        Assert.Equal(Marker, File.ReadAllText(Path.Combine(_top, "data", "1")));
        foreach (var f in Directory.EnumerateFiles(_outside))
        {
            Assert.Equal(Marker, File.ReadAllText(f));
        }
        // The loop above sees only files that still exist, so a deleted one would slip past it;
        // the count catches that.
        Assert.Equal(6, Directory.EnumerateFiles(_outside).Count());
    }

    [Fact]
    public void A_scan_lists_complete_folders_removes_unfinished_ones_and_never_follows_a_link()
    {
        var found = VideoLibrary.Scan(_library);
        // The url of a scanned video is its folder name. "tricky" is absent although its
        // videoFile.mp4 link leads to an existing file, so a linked video does not count as a
        // complete one.
        Assert.Equal(new[] { "good" }, found.Select(v => v.url));
        Assert.Equal(("Good", "0:24", "http://x/vi/good/mqdefault.jpg"), (found[0].title, found[0].length, found[0].thumbnail));
        Assert.False(Directory.Exists(Path.Combine(_library, "half")));
        // Directory.Exists follows the link, so this holds only while both the link and its target
        // are there.
        Assert.True(Directory.Exists(Path.Combine(_library, "linked")));
        Assert.True(File.Exists(Path.Combine(_library, "not a video id", "notes.txt")));
        // The unfinished folder with a foreign file loses this game's files and keeps the rest.
        Assert.Equal(new[] { "notes.txt" }, Directory.EnumerateFiles(Path.Combine(_library, "mixed")).Select(Path.GetFileName));
        AllOutsideSurvives();
    }

    /// <summary>
    /// Joined to the library path, "" names the library itself, ".." and "good/../.." both come out
    /// at data, "/" replaces the path altogether, and "linked" leads to the outside folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../data")]
    [InlineData("../outside")]
    [InlineData("/")]
    [InlineData("linked")]
    [InlineData("not a video id")]
    [InlineData("good/../..")]
    public void Deletion_never_reaches_outside_the_library(string id)
    {
        // The return value is left unchecked here; the test rests on what is still on disk
        // afterwards.
        VideoLibrary.Delete(_library, id);
        AllOutsideSurvives();
        Assert.True(Directory.Exists(_library));
        Assert.True(File.Exists(Path.Combine(_library, "good", "videoFile.mp4")));
    }

    [Fact]
    public void Deleting_a_stored_video_removes_its_folder_and_a_folder_of_links_loses_only_the_links()
    {
        Assert.True(VideoLibrary.Delete(_library, "good"));
        Assert.False(Directory.Exists(Path.Combine(_library, "good")));
        Assert.True(VideoLibrary.Delete(_library, "tricky"));
        Assert.False(Directory.Exists(Path.Combine(_library, "tricky")));
        // The folder went in the first call, so a repeated delete reports false instead of
        // throwing.
        Assert.False(VideoLibrary.Delete(_library, "good"));
        AllOutsideSurvives();
    }

    /// <summary>
    /// The "Fish &amp; Chips" row guards the other direction: a bare ampersand that starts no
    /// entity has to come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("Glass Orchard &amp; the Paper Kites", "Glass Orchard & the Paper Kites")]
    [InlineData("Don&#39;t Stop &quot;Live&quot;", "Don't Stop \"Live\"")]
    [InlineData("Fish & Chips", "Fish & Chips")]
    [InlineData("Caf\u00e9 &lt;3", "Caf\u00e9 <3")]
    public void Titles_are_stored_plain_whichever_way_they_came_and_titles_stored_raw_before_read_plain(string page, string plain)
    {
        // Stored now, from the results page's words.
        string folder = VideoLibrary.Prepare(_library, new VideoClass(page, "0:30", "fresh", "http://x/vi/fresh/mqdefault.jpg"));
        Assert.Equal(plain, File.ReadAllText(Path.Combine(folder, "Title")));
        // Stored raw by an earlier version.
        Store(_library, "older", page, "0:30", "http://x/vi/older/mqdefault.jpg");
        // Prepare leaves the folder without a video, and a scan would remove it as unfinished, so
        // a file of the right name is put in first. Its content is not a real video.
        File.WriteAllText(Path.Combine(folder, VideoLibrary.VideoFile), "video");
        var titles = VideoLibrary.Scan(_library).ToDictionary(v => v.url, v => v.title);
        Assert.Equal(plain, titles["fresh"]);
        Assert.Equal(plain, titles["older"]);
    }
}
