using System.Diagnostics;

namespace Hopbeat.Video;

/// <summary>
/// Finds the result entries of a results page: each runs from an opening content block through
/// the first title attribute after it, whose value is the entry's title, to the first closing run
/// of tags after that value. These are exactly the matches, left to right and not overlapping, of
/// the lazy pattern <c>&lt;div class="yt-lockup-content"&gt;.*?title="(?&lt;NAME&gt;.*?)".*?&lt;/div&gt;&lt;/div&gt;&lt;/div&gt;&lt;/li&gt;</c>
/// in single-line mode, found by ordinal searches instead of a backtracking engine, so the cost
/// stays linear in the page's length even when the closing markup is missing (a backtracking
/// engine takes cubic time there: seconds for a few kilobytes).
/// </summary>
public static class ResultEntryScanner
{
    public const string Opening = "<div class=\"yt-lockup-content\">";
    public const string TitleAttribute = "title=\"";
    public const string Closing = "</div></div></div></li>";

    /// <summary>The pattern these matches are those of, for comparison.</summary>
    public const string Pattern = "<div class=\"yt-lockup-content\">.*?title=\"(?<NAME>.*?)\".*?</div></div></div></li>";

    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(2);

    /// <summary>One entry: where its whole text and its title lie in the page.</summary>
    public readonly record struct Match(int index, int length, int titleIndex, int titleLength);

    /// <summary>The entries of the page in order; throws <see cref="TimeoutException"/> past the limit.</summary>
    public static List<Match> Scan(string page, TimeSpan? limit = null)
    {
        var matches = new List<Match>();
        long deadline = Stopwatch.GetTimestamp() + (long)((limit ?? DefaultLimit).TotalSeconds * Stopwatch.Frequency);
        int from = 0;
        while (true)
        {
            int open = page.IndexOf(Opening, from, StringComparison.Ordinal);
            if (open < 0)
            {
                break;
            }
            // If this opening has no title, value and closing after it, no later one has either.
            int attribute = page.IndexOf(TitleAttribute, open + Opening.Length, StringComparison.Ordinal);
            if (attribute < 0)
            {
                break;
            }
            int title = attribute + TitleAttribute.Length;
            int quote = page.IndexOf('"', title);
            if (quote < 0)
            {
                break;
            }
            int close = page.IndexOf(Closing, quote + 1, StringComparison.Ordinal);
            if (close < 0)
            {
                break;
            }
            int end = close + Closing.Length;
            matches.Add(new Match(open, end - open, title, quote - title));
            from = end;
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException($"the results page took over {(limit ?? DefaultLimit).TotalSeconds:0.#} s to read");
            }
        }
        return matches;
    }
}
