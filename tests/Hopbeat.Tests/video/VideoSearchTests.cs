/*
 * Checks how the search scraper turns results pages into a list of videos, against a local server
 * that answers page numbers with canned HTML. A typical test builds pages from entries, hands the
 * server's hosts to a VideoSearch, calls SearchQuery with a query and a page count, then checks
 * the videos returned and the request targets the server recorded. Two lower layers are tested
 * directly: the cutting helper, and the entry scanner, whose matches must equal those of its
 * regular expression. Failures must surface as a VideoSearchException whose message gives the
 * reason.
 */
using System.Text.RegularExpressions;
using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Video;
using static Hopbeat.Tests.Video.ResultsPages;

namespace Hopbeat.Tests.Video;

public sealed class VideoSearchTests
{
    private static HttpReply Html(string page) => HttpReply.Html(page);

    [Theory]
    [InlineData("<a>text</a>", "<a>", "</a>", "text")]
    [InlineData("xx[one]yy[two]", "[", "]", "one")]
    [InlineData("end] then [start", "[", "]", "")] // the end marker only before the start
    [InlineData("no start here]", "[", "]", "")] // start absent, end present
    [InlineData("[no end", "[", "]", "")]
    [InlineData("[]", "[", "]", "")]
    [InlineData("ab", "a", "b", "")]
    public void Cull_cuts_between_the_first_start_and_the_next_end(string source, string start, string end, string expected)
    {
        // The end marker is sought only after the start marker: in "end] then [start" the one "]"
        // stands before "[", so the result is empty. A missing marker gives an empty string, not
        // an exception, so a caller cannot tell it from an empty field such as "[]".
        Assert.Equal(expected, VideoItemHelper.cull(source, start, end));
    }

    [Fact]
    public void A_page_of_entries_gives_their_fields_in_page_order_with_the_mends()
    {
        // Nine pieces go in and four videos come out. The last piece is written by hand because
        // its play time is in words, which does not count as a play time.
        string page = Page(
            // The template the page's script fills in: dropped, though it carries a play time.
            Entry("__video_id__", "__title__", "__duration__"),
            Entry("abc123", "First &amp; best", "4:03", author: "maker\" ", description: "<b>bold</b> words"),
            Entry("hours_1", "A long one", "1:02:03"),
            Entry("nouser-1", "No channel link", "0:59", author: null),
            Entry("live1", "Live now", null), // no play time: a stream, dropped
            Entry("PLlist", "A playlist", null), // a playlist has no play time either
            Entry("../../etc", "Unsafe id", "3:00"), // an id that could leave the library folder
            Entry("amp-cut", "Cut at the ampersand", "2:00", watchSuffix: "&amp;list=PL9"),
            "<div class=\"yt-lockup-content\"><a title=\"Odd play time\" href=\"/watch?v=odd1\">x</a><span id=\"description-id-9\">Duration 3 minutes.</span></div></div></div></li>");
        using var server = new ResultsPageServer(p => p == 1 ? Html(page) : null);

        var found = new VideoSearch(server.Hosts).SearchQuery("some words & more", 1);

        // Titles keep their HTML entities: "&amp;" is not decoded at this stage.
        Assert.Equal(new[] { "First &amp; best", "A long one", "No channel link", "Cut at the ampersand" }, found.Select(v => v.Title));
        var first = found[0];
        // The author went in as maker, a quote and a space; both trailing characters are trimmed.
        Assert.Equal("maker", first.Author);
        Assert.Equal("<b>bold</b> words", first.Description);
        Assert.Equal("4:03", first.Duration);
        Assert.Equal(server.Hosts.WatchPrefix + "abc123", first.Url);
        Assert.StartsWith("http://127.0.0.1:", first.Url);
        Assert.Equal("https://thumbs.example/vi/abc123/mqdefault.jpg", first.Thumbnail);
        Assert.Equal("1:02:03", found[1].Duration);
        // A missing channel link gives an empty author, not null; the check over all the fields
        // below relies on that.
        Assert.Equal("", found[2].Author);
        // The id ends at the ampersand, so the "&amp;list=PL9" suffix does not reach the address.
        Assert.Equal(server.Hosts.WatchPrefix + "amp-cut", found[3].Url);
        Assert.All(found, v => Assert.All(new[] { v.Title, v.Author, v.Description, v.Duration, v.Url, v.Thumbnail }, Assert.NotNull));
        // The query's own "&" must be sent as %26, or the site would read " more" as a separate
        // parameter.
        Assert.Equal(new[] { "/results?search_query=some%20words%20%26%20more&page=1" }, server.Targets);
    }

    [Fact]
    public void Pages_are_read_in_order_and_a_video_on_two_pages_is_listed_twice()
    {
        using var server = new ResultsPageServer(p => p switch
        {
            1 => Html(Page(Entry("one", "One", "1:00"), Entry("same", "Same", "2:00"))),
            2 => Html(Page(Entry("same", "Same", "2:00"), Entry("three", "Three", "3:00"))),
            _ => null,
        });

        var found = new VideoSearch(server.Hosts).SearchQuery("q", 2);

        // Results are joined in page order with no removal of duplicates, so "Same" appears once
        // for each page that lists it.
        Assert.Equal(new[] { "One", "Same", "Same", "Three" }, found.Select(v => v.Title));
        Assert.Equal(new[] { "/results?search_query=q&page=1", "/results?search_query=q&page=2" }, server.Targets);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_pages_asked_for_sends_no_request(int pages)
    {
        // This server has an entry for any page, so an empty result can only mean that none was
        // requested, which the empty target list confirms.
        using var server = new ResultsPageServer(_ => Html(Page(Entry("one", "One", "1:00"))));
        Assert.Empty(new VideoSearch(server.Hosts).SearchQuery("q", pages));
        Assert.Empty(server.Targets);
    }

    [Fact]
    public void A_failed_page_fails_the_whole_query_and_a_page_of_another_layout_is_logged()
    {
        using var server = new ResultsPageServer(p => p switch
        {
            1 => Html(Page(Entry("one", "One", "1:00"))),
            2 => HttpReply.Text(500, "broken"),
            3 => Html("<html><body><div class=\"new-layout\">nothing we know</div></body></html>"),
            _ => null,
        });
        var lines = new List<string>();
        // The list is locked here and where it is read, as a line may be logged from another
        // thread.
        void Listen(LogLevel level, string line)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
        // The log event is static, so the handler must come off in the finally block, or it would
        // go on collecting lines from later tests.
        Log.Written += Listen;
        try
        {
            // Page 1 was read well, yet its video is not returned: one bad page costs the whole
            // query, and the message must name the page and the status.
            var e = Assert.Throws<VideoSearchException>(() => new VideoSearch(server.Hosts).SearchQuery("q", 2));
            Assert.Contains("page 2", e.Message);
            Assert.Contains("500", e.Message);

            // Page 3 alone: 200 with nothing in a known layout succeeds empty, and says so in the log.
            using var other = new ResultsPageServer(p => p == 1 ? Html("<html><body><p>changed</p></body></html>") : null);
            Assert.Empty(new VideoSearch(other.Hosts).SearchQuery("q", 1));
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains("holds no entries in a layout", StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    [Fact]
    public void A_page_that_is_too_large_stalls_or_cannot_be_reached_fails_with_its_reason()
    {
        // With 400 entries, 41 bytes each (16,400) would already pass the cap of 16,384 set below.
        string big = Page(Enumerable.Range(0, 400).Select(i => Entry("v" + i, "Title " + i, "1:00")).ToArray());
        using var server = new ResultsPageServer(_ => Html(big));
        var capped = new VideoSearch(server.Hosts) { pageMaxBytes = 16 * 1024 };
        Assert.Contains("limit", Assert.Throws<VideoSearchException>(() => capped.SearchQuery("q", 1)).Message);

        // A listener that accepts and never answers.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes connections from the listener's backlog though no code accepts
        // them, so it is the wait for a reply that runs into the 300 ms limit.
        silent.Start();
        try
        {
            // Port 0 asked for any free port; the real number is known only after Start.
            int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            var stalled = new VideoSearch(new VideoSiteHosts("http", "127.0.0.1:" + port, "http", "127.0.0.1:" + port)) { pageTimeout = TimeSpan.FromMilliseconds(300) };
            var e = Assert.Throws<VideoSearchException>(() => stalled.SearchQuery("q", 1));
            Assert.Contains("page 1", e.Message);
        }
        finally
        {
            silent.Stop();
        }

        var closed = new VideoSearch(new VideoSiteHosts("http", "127.0.0.1:9", "http", "127.0.0.1:9"));
        Assert.Contains("connect", Assert.Throws<VideoSearchException>(() => closed.SearchQuery("q", 1)).Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_scan_finds_exactly_the_matches_of_the_entry_pattern()
    {
        // Singleline lets a dot match a line break, which some of the pages below contain.
        var pattern = new Regex(ResultEntryScanner.Pattern, RegexOptions.Singleline);
        // The fixed seed gives the same pages on each run, so a mismatch can be reproduced.
        var rng = new Random(14);
        // Fragments of the entry markup, whole and broken, so that random joins give near misses
        // such as an opening never closed or a closing run one part short.
        string[] pieces =
        {
            ResultEntryScanner.Opening, "title=\"", "\"", "</div>", "</div></div></div></li>", "x", "\n", "title=", "<li>",
            Entry("ok1", "Fine", "1:00"), "</div></div>",
        };
        // The hostile pages are kept short here because the backtracking expression has to read
        // them too.
        var pages = new List<string>
        {
            Page(Entry("a", "A", "1:00"), Entry("b", "B", "2:00")),
            ResultsPages.Hostile(600),
            Page(Entry("a", "A", "1:00")) + ResultsPages.Hostile(300),
            ResultEntryScanner.Opening + "title=\"t\"" + ResultEntryScanner.Opening + "title=\"u\"</div></div></div></li>",
        };
        for (int i = 0; i < 300; i++)
        {
            int n = rng.Next(1, 14);
            pages.Add(string.Concat(Enumerable.Range(0, n).Select(_ => pieces[rng.Next(pieces.Length)])));
        }
        foreach (var page in pages)
        {
            // Positions and lengths are compared, for the whole match and for the title group, so
            // equal text found at another place would still fail. Pattern and scanner must
            // therefore be changed together.
            var expected = pattern.Matches(page).Select(m => (m.Index, m.Length, m.Groups["NAME"].Index, m.Groups["NAME"].Length)).ToList();
            var actual = ResultEntryScanner.Scan(page).Select(m => (m.index, m.length, m.titleIndex, m.titleLength)).ToList();
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void A_hostile_page_is_read_at_once_and_a_page_past_the_time_limit_fails_the_query()
    {
        // 256 KB that the backtracking reader would take hours over: nothing found, and no hang.
        string hostile = ResultsPages.Hostile(256 * 1024);
        Assert.Empty(ResultEntryScanner.Scan(hostile));

        string page = Page(Enumerable.Range(0, 50).Select(i => Entry("v" + i, "T" + i, "1:00")).ToArray());
        using var server = new ResultsPageServer(_ => Html(page));
        // A limit of zero is used up by any reading at all, so the failure does not depend on the
        // machine's speed. The same page then gives all 50 videos under the default limit.
        var e = Assert.Throws<VideoSearchException>(() => new VideoSearch(server.Hosts) { parseLimit = TimeSpan.Zero }.SearchQuery("q", 1));
        Assert.Contains("to read", e.Message);
        Assert.Equal(50, new VideoSearch(server.Hosts).SearchQuery("q", 1).Count);
    }
}
