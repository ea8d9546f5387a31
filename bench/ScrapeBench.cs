using System.Diagnostics;
using System.Text;
using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Video;

namespace Hopbeat.Bench;

/// <summary>
/// How long reading results pages takes per MB: ordinary pages full of entries, and hostile pages
/// of 1, 2 and 4 MB that open entries and never close them (where a backtracking reader of the
/// entry pattern takes cubic time). The entry count of every page is checked against what was
/// written into it, so a reader that skips work cannot pass. Then the round trip of a search
/// against a local video site over the bundled samples. Goals: under 50 ms/MB, and twice the
/// hostile input in at most 2.2 times the time.
/// </summary>
public static class ScrapeBench
{
    private const double GoalMsPerMb = 50;
    private const double GoalDoubling = 2.2;

    public static int Run(string[] args)
    {
        bool ok = true;
        Console.WriteLine("page                  size      entries   best ms   ms/MB");
        var ordinary = Ordinary(2 * 1024 * 1024, out int written);
        double ordinaryMs = Best(ordinary, written);
        ok &= Report("ordinary", ordinary, written, ordinaryMs);

        var times = new List<double>();
        foreach (int mb in new[] { 1, 2, 4 })
        {
            string hostile = Hostile(mb * 1024 * 1024);
            double ms = Best(hostile, 0);
            times.Add(ms);
            ok &= Report($"hostile {mb} MB", hostile, 0, ms);
        }
        for (int i = 1; i < times.Count; i++)
        {
            double ratio = times[i] / Math.Max(times[i - 1], 1e-3);
            bool pass = ratio <= GoalDoubling;
            ok &= pass;
            Console.WriteLine($"hostile doubling {i}: {ratio:0.00}x time for 2x input (goal <= {GoalDoubling}) {(pass ? "ok" : "FAIL")}");
        }

        Reference();
        ok &= RoundTrip();
        Console.WriteLine(ok ? "scrape: all goals met" : "scrape: goals missed");
        return ok ? 0 : 1;
    }

    private static bool Report(string name, string page, int entries, double ms)
    {
        double mb = page.Length / (1024.0 * 1024.0);
        double perMb = ms / mb;
        bool pass = perMb < GoalMsPerMb;
        Console.WriteLine($"{name,-20} {mb,6:0.00} MB {entries,8} {ms,9:0.00} {perMb,7:0.00} {(pass ? "ok" : "FAIL")}");
        return pass;
    }

    // The best of several runs (each the mean of ten reads), each checked for the right number of entries.
    private static double Best(string page, int expected)
    {
        double best = double.MaxValue;
        const int Repeats = 10;
        for (int run = 0; run < 15; run++)
        {
            int found = 0;
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < Repeats; r++)
            {
                // Every entry is kept: the cap on results a search shows would stop the read early.
                var search = new VideoSearch(Hosts) { parseLimit = TimeSpan.FromMinutes(1), maxEntries = int.MaxValue };
                search.ReadPage(page);
                found = search.items.Count;
            }
            sw.Stop();
            if (found != expected)
            {
                throw new InvalidOperationException($"found {found} entries, {expected} were written");
            }
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / Repeats);
        }
        return best;
    }

    private static readonly VideoSiteHosts Hosts = new("http", "127.0.0.1", "http", "127.0.0.1");

    private static string Ordinary(int bytes, out int entries)
    {
        var b = new StringBuilder(bytes + 2048);
        b.Append("<html><body><ol>");
        entries = 0;
        while (b.Length < bytes)
        {
            b.Append("<li><div class=\"yt-lockup\"><div class=\"yt-lockup-dismissable\"><div class=\"yt-lockup-content\"><h3><a href=\"/watch?v=id")
                .Append(entries).Append("\" title=\"A song title number ").Append(entries)
                .Append("\">A song</a><span id=\"description-id-1\">Duration: 3:25.</span></h3><div>by <a href=\"/user/someone\" class=\"u\">someone</a></div>")
                .Append("<div dir=\"ltr\" class=\"yt-uix-redirect-link\">").Append('d', 300).Append("</div></div></div></div></li>\n");
            entries++;
        }
        return b.ToString();
    }

    private static string Hostile(int bytes)
    {
        var b = new StringBuilder(bytes + 256);
        while (b.Length < bytes)
        {
            b.Append("<div class=\"yt-lockup-content\"><a title=\"x\" href=\"#\">y</a></div></div></li>\n");
        }
        return b.ToString();
    }

    // For comparison only: a backtracking reader of the same pattern on small hostile pages.
    private static void Reference()
    {
        var pattern = new System.Text.RegularExpressions.Regex(ResultEntryScanner.Pattern, System.Text.RegularExpressions.RegexOptions.Singleline,
            TimeSpan.FromSeconds(30));
        foreach (int bytes in new[] { 1024, 2048, 4096 })
        {
            string page = Hostile(bytes);
            var sw = Stopwatch.StartNew();
            string outcome;
            try
            {
                outcome = pattern.Matches(page).Count + " entries";
            }
            catch (System.Text.RegularExpressions.RegexMatchTimeoutException)
            {
                outcome = "gave up";
            }
            Console.WriteLine($"reference: backtracking pattern on a {bytes / 1024} KB hostile page: {sw.Elapsed.TotalMilliseconds:0} ms ({outcome}); this reader: {Best(page, 0) * 1000:0.0} µs");
        }
    }

    private static bool RoundTrip()
    {
        string samples = Path.Combine(AppContext.BaseDirectory, "content", "Videos");
        if (!Directory.Exists(samples))
        {
            Console.WriteLine($"round trip: no sample videos at {samples}; skipped");
            return true;
        }
        using var site = new VideoSite(samples, log: _ => { }).Start();
        var hosts = new VideoSiteHosts("http", "127.0.0.1:" + site.Port, "http", "127.0.0.1:" + site.Port);
        new VideoSearch(hosts).SearchQuery("orchard", 1); // warms the site's length cache and the connection code
        var ms = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            var sw = Stopwatch.StartNew();
            int n = new VideoSearch(hosts).SearchQuery("orchard", 1).Count;
            sw.Stop();
            if (n != 2)
            {
                Console.WriteLine($"round trip: {n} results, 2 expected FAIL");
                return false;
            }
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        ms.Sort();
        Console.WriteLine($"round trip (search 'orchard', 1 page, local site): median {ms[ms.Count / 2]:0.00} ms, p95 {ms[(int)(ms.Count * 0.95)]:0.00} ms");
        return true;
    }
}
