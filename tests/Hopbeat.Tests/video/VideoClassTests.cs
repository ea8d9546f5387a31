/*
 * Checks how VideoClass cuts a watch address down to its id and builds the short address and the
 * file paths back from that id, for a configured site that has a path of its own.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Video;

namespace Hopbeat.Tests.Video;

public sealed class VideoClassTests
{
    [Fact]
    public void A_full_watch_address_and_a_bare_id_store_the_same_id_and_the_paths_follow_from_it()
    {
        using var t = new TestEngine(configure: o => o.Settings["video-site"] = "https://videos.example/mirror");
        var full = new VideoClass("T", "1:00", "http://videos.example/mirror/watch?v=abc-1", "https://videos.example/mirror/vi/abc-1/mqdefault.jpg");
        var bare = new VideoClass("T", "1:00", "abc-1", "");
        // Only this site's prefix goes: the https form is not a watch address of its prefix.
        var other = new VideoClass("T", "1:00", "https://videos.example/mirror/watch?v=abc-1", "");
        Assert.Equal("abc-1", full.url);
        Assert.Equal("abc-1", bare.url);
        Assert.Equal("https://videos.example/mirror/watch?v=abc-1", other.url);
        Assert.Equal("videos.example/mirror/watch?v=abc-1", full.GetFullUrl);
        // Path.Combine adds no slash at the end, so it is put on here. The video path has no
        // extension, while the audio path does.
        string library = Path.Combine(t.DataDir, "YouTube") + "/";
        Assert.Equal(library + "abc-1/videoFile", full.GetVideoFilePath);
        Assert.Equal(library + "abc-1/audioFile.ogg", full.GetAudioFilePath);
    }
}
