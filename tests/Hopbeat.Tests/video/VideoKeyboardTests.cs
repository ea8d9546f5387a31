using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Servers;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.StoredVideos;

namespace Hopbeat.Tests.Video;

/// <summary>The video screen by the keyboard alone: search, the results, the stored videos, a delete asked about, and the way back.</summary>
public sealed class VideoKeyboardTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-keys-" + Guid.NewGuid().ToString("N"));
    private readonly VideoSite _site;

    public VideoKeyboardTests()
    {
        var videos = Path.Combine(_top, "videos");
        Directory.CreateDirectory(videos);
        foreach (var f in Directory.EnumerateFiles(VideoSiteTests.Samples))
        {
            File.Copy(f, Path.Combine(videos, Path.GetFileName(f)));
        }
        _site = new VideoSite(videos, Path.Combine(_top, "thumbs")).Start();
    }

    public void Dispose()
    {
        _site.Dispose();
        Directory.Delete(_top, true);
    }

    private static string? Selected => EventSystem.current?.currentSelectedGameObject is { activeInHierarchy: true } s ? s.name : null;

    private static void Key(VideoScreenRig rig, KeyCode key, bool shift = false)
    {
        if (shift)
        {
            rig.T.Script.KeyDown(KeyCode.LeftShift);
        }
        rig.T.Script.KeyDown(key).Idle(1).KeyUp(key);
        if (shift)
        {
            rig.T.Script.KeyUp(KeyCode.LeftShift);
        }
        rig.T.Script.Idle(2);
        rig.T.RunUntil(() => rig.T.Script.Pending == 0, 30);
        rig.T.Frames(1);
    }

    [Fact]
    public void Search_results_stored_videos_and_the_way_back_by_keys_alone()
    {
        using var rig = new VideoScreenRig(_site.BaseUrl, songPlayedOnce: 1, prepare: library =>
        {
            Store(library, "neon-drift", "Neon Drift", "0:24", "http://127.0.0.1:9/vi/neon-drift/mqdefault.jpg");
            Store(library, "copper-skyline", "Copper Skyline", "0:30", "http://127.0.0.1:9/vi/copper-skyline/mqdefault.jpg");
        });
        Assert.Equal("SearchField", Selected);

        // Return opens the field, the words go in, Return searches.
        Key(rig, KeyCode.Return);
        Assert.True(rig.Parts.field.isFocused);
        rig.T.Script.Type("a").Idle(1);
        rig.T.Frames(2);
        Key(rig, KeyCode.Return);
        rig.WaitForSearch();
        Assert.False(rig.Parts.field.isFocused);
        Assert.True(rig.Cells.Count >= 3, $"{rig.Cells.Count} results");

        // Down from the field reaches the first result, and each next one after it, the list
        // scrolling along so that the next is always in reach.
        Key(rig, KeyCode.DownArrow);
        Assert.Equal("VideoCell(Clone)", Selected);
        var seen = new List<YouTubeCell>();
        for (int i = 0; i < rig.Cells.Count + 2; i++)
        {
            var cell = EventSystem.current!.currentSelectedGameObject!.GetComponent<YouTubeCell>()!;
            if (!seen.Contains(cell))
            {
                seen.Add(cell);
            }
            Key(rig, KeyCode.DownArrow);
        }
        Assert.Equal(rig.Cells, seen);

        // Up at the top of the list goes back to the search row; Tab reaches MY VIDEOS.
        for (int i = 0; i < rig.Cells.Count + 2 && Selected == "VideoCell(Clone)"; i++)
        {
            Key(rig, KeyCode.UpArrow);
        }
        Assert.True(Selected is "SearchField" or "SearchButton", Selected);
        for (int i = 0; i < 30 && Selected != "MyVideosButton"; i++)
        {
            Key(rig, KeyCode.Tab, shift: true);
        }
        Assert.Equal("MyVideosButton", Selected);
        Key(rig, KeyCode.Return);
        Assert.True(rig.Ui.isHomePage);
        Assert.Equal(2, rig.Cells.Count);

        // A stored video's delete control asks; Escape keeps the video.
        Key(rig, KeyCode.DownArrow);
        for (int i = 0; i < 10 && Selected != "DeleteButton"; i++)
        {
            Key(rig, KeyCode.RightArrow);
        }
        Assert.Equal("DeleteButton", Selected);
        Key(rig, KeyCode.Return);
        Assert.True(VideoScreenRig.Shown(rig.Ui.deletePop));
        Assert.Equal("KeepButton", Selected);
        Key(rig, KeyCode.Escape);
        Assert.False(VideoScreenRig.Shown(rig.Ui.deletePop));
        Assert.Equal(2, rig.Cells.Count);

        // Escape on the screen goes back to the menu.
        Key(rig, KeyCode.Escape);
        Assert.True(rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 60));
    }
}
