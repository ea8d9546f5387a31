/*
 * Drives the VIDEOS screen through `VideoScreenRig` against an in-process server that answers
 * every search with one huge page and every thumbnail request with one picture. The server notes
 * each requested id in `_thumbnails`, and the test compares that record with the rows near the
 * view, before and after scrolling. A second server, `_pictures`, is needed only while the
 * constructor fetches the picture, which must be on disk before the first server starts.
 */
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Servers;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.ResultsPages;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// The VIDEOS screen over a results page of ten thousand entries (within the page's size cap):
/// it builds rows for the first <see cref="VideoSearch.MaxEntries"/> only, and fetches the
/// thumbnails of the rows near the view, the others as the list is scrolled to them.
/// </summary>
public sealed class LongResultsTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-longresults-" + Guid.NewGuid().ToString("N"));
    private readonly StaticFileServer _site;
    private readonly VideoSite _pictures;
    /// <summary>
    /// Handlers add to this while the test reads it, so each use takes the lock; repeats are kept,
    /// letting the test notice a row fetched twice.
    /// </summary>
    private readonly List<string> _thumbnails = new();

    public LongResultsTests()
    {
        Directory.CreateDirectory(_top);
        _pictures = new VideoSite(Path.Combine(AppContext.BaseDirectory, "content", "Videos"), Path.Combine(_top, "thumbs"), log: _ => { }).Start();
        string page = Page(Enumerable.Range(0, 10_000).Select(i => Entry($"v{i:00000}", $"Entry {i}", "1:00")).ToArray());
        Assert.True(page.Length < 8 * 1024 * 1024, "the page must be within the size cap to test the screen, not the cap");
        // One real thumbnail, as the site makes them, served for every row.
        string picture = Path.Combine(_top, "picture.jpg");
        using (var http = new HttpClient())
        {
            File.WriteAllBytes(picture, http.GetByteArrayAsync(_pictures.BaseUrl + "vi/neon-drift/mqdefault.jpg").GetAwaiter().GetResult());
        }
        _site = new StaticFileServer(_top, log: _ => { }, routes: target =>
        {
            if (target.StartsWith("/results", StringComparison.Ordinal))
            {
                return HttpReply.Html(page);
            }
            if (target.StartsWith("/vi/", StringComparison.Ordinal))
            {
                lock (_thumbnails)
                {
                    // "/vi/v00012/x.jpg" splits into "", "vi", "v00012" and "x.jpg", so index 2 is
                    // the id.
                    _thumbnails.Add(target.Split('/')[2]);
                }
                return HttpReply.File(picture, "image/jpeg");
            }
            return HttpReply.NotFound();
        }, name: "long results").Start();
    }

    public void Dispose()
    {
        _site.Dispose();
        _pictures.Dispose();
        Directory.Delete(_top, true);
    }

    private int Fetched()
    {
        lock (_thumbnails)
        {
            return _thumbnails.Count;
        }
    }

    [Fact]
    public void Ten_thousand_entries_build_a_bounded_list_whose_thumbnails_come_as_rows_near_the_view()
    {
        using var rig = new global::Hopbeat.Tests.Video.VideoScreenRig(_site.BaseUrl);
        rig.TypeAndReturn("anything");
        rig.WaitForSearch();
        Assert.Equal(VideoSearch.MaxEntries, rig.Cells.Count);
        Assert.Equal("Entry 0", rig.Cells[0].trackInfo!.title);

        rig.RunUntil(() => rig.Cells.Where(c => c.NearView()).All(c => c.thumbnailSettled), TimeSpan.FromSeconds(10));
        int near = rig.Cells.Count(c => c.NearView());
        // The lower bound matters because the wait above passes at once when no row is near the
        // view.
        Assert.InRange(near, 2, 40);
        // Extra frames give any surplus request time to arrive before the count is compared.
        rig.T.Frames(30);
        Assert.Equal(near, Fetched());
        Assert.True(rig.Cells[^1].thumbnailPending, "the last row's thumbnail was fetched before the row came near");

        var scroll = rig.Cells[0].GetComponentInParent<ScrollRect>()!;
        // Position 0 is the bottom of the list, reached in one jump, so the rows between are never
        // near the view.
        scroll.verticalNormalizedPosition = 0f;
        rig.RunUntil(() => rig.Cells[^1].thumbnailSettled, TimeSpan.FromSeconds(10));
        Assert.True(rig.Cells[^1].hasThumbnail);
        // With 10 rows near at first, the total must be 11 to 22: something new was fetched, but
        // only about one more viewful.
        Assert.InRange(Fetched(), near + 1, 2 * near + 2);
        lock (_thumbnails)
        {
            // Ids count from zero, so the last row built is `MaxEntries - 1`.
            Assert.Contains($"v{VideoSearch.MaxEntries - 1:00000}", _thumbnails);
            Assert.Equal(_thumbnails.Count, _thumbnails.Distinct().Count());
        }
    }
}
