using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Servers;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.ResultsPages;

namespace Hopbeat.Tests.Video;

/// <summary>The video search screen in the real window: the overlay while a slow site answers, then cells with real thumbnails.</summary>
public sealed class VideoScreenWindowTests
{
    // Share of the sampled pixels of a rectangle for which the test holds.
    private static double Share(Texture2D shot, Rect r, Func<Color32, bool> test)
    {
        int hits = 0, all = 0;
        for (int y = (int)r.y + 4; y < (int)(r.y + r.height) - 4; y += 3)
        {
            for (int x = (int)r.x + 4; x < (int)(r.x + r.width) - 4; x += 3)
            {
                all++;
                if (test(shot.GetPixel(x, y)))
                {
                    hits++;
                }
            }
        }
        return all == 0 ? 0 : hits / (double)all;
    }

    [WindowFact]
    public void A_search_in_the_window_shows_the_overlay_then_cells_with_the_videos_thumbnails()
    {
        string root = Path.Combine(Path.GetTempPath(), "hopbeat-screen-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.Copy(Path.Combine(VideoSiteTests.Samples, "glass-orchard.mp4"), Path.Combine(root, "glass-orchard.mp4"));
        using var site = new VideoSite(root, Path.Combine(root, "thumbs"), log: _ => { }).Start();
        // The results page comes from a slow server; the thumbnails from the real site.
        using var slow = new ResultsPageServer(p =>
        {
            Thread.Sleep(1500);
            return p == 1 ? HttpReply.Html(Page(Entry("glass-orchard", "Glass Orchard", "0:24"), Entry("glass-orchard", "Glass Orchard again", "0:24"))) : null;
        });
        try
        {
            using var w = WindowShot.Open(540, 960, o =>
            {
                o.Settings["video-site"] = "http://" + slow.Hosts.webHost;
                o.Settings["video-thumbnail-site"] = site.BaseUrl;
            });
            w.Engine.Prefs.SetInt("SongPlayedOnce", 1);
            w.Engine.Scenes.SetBuildList(GameScenes.BuildList());
            w.Engine.Scenes.LoadImmediate(2);
            w.Window.Run(w.Window.Frames + 3);
            var ui = YouTubeUI.Instance!;
            ui.searchText!.text = "glass";
            ui.Search();

            // Mid-search: the overlay covers the list and its line of text is drawn.
            var during = w.Shot(w.Window.Frames + 30);
            Assert.True(ui.isSearching, "the search should still be waiting on the slow site");
            var textRect = ui.loadingScreenText!.rectTransform.screenRect;
            Assert.Equal("Searching...", ui.loadingScreenText.text);
            Assert.True(Share(during, textRect, c => c.r > 200 && c.g > 200 && c.b > 200) > 0.03, "the overlay's text is drawn");
            var listRect = ui.cellParent!.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
            Assert.True(Share(during, new Rect(listRect.x, listRect.y + listRect.height * 0.6f, listRect.width, listRect.height * 0.3f),
                c => c.r < 40 && c.g < 40 && c.b < 60) > 0.9, "the overlay darkens the list");

            int guard = 0;
            // Each run of the window starts its clock afresh: run a few frames at a time so that time passes.
            while ((ui.isSearching || ui.activeContent.Any(c => !c.thumbnailSettled)) && guard++ < 60)
            {
                w.Window.Run(w.Window.Frames + 10);
            }
            Assert.True(2 == ui.activeContent.Count, $"cells: {ui.activeContent.Count}, message: {ui.messageText?.text}, searching: {ui.isSearching}");
            Assert.All(ui.activeContent, c => Assert.True(c.hasThumbnail));

            var after = w.Shot(w.Window.Frames + 2);
            Assert.False(ui.loadingScreenObject!.activeSelf);
            foreach (var cell in ui.activeContent)
            {
                // The sample's picture is a sea-green gradient; the placeholder is violet.
                var r = cell.thumbnail!.rectTransform.screenRect;
                double green = Share(after, r, c => c.g > c.r + 20 && c.g > c.b - 10);
                Assert.True(green > 0.5, $"the thumbnail shows the video's green picture ({green:P0})");
                var t = cell.title!.rectTransform.screenRect;
                Assert.True(Share(after, t, c => c.r > 220 && c.g > 220 && c.b > 220) > 0.02, "the title is drawn");
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
