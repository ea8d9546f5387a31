using System.Text;

namespace Hopbeat.Tests.Video;

/// <summary>Results pages in the layout the scraper reads, written by hand for the tests.</summary>
internal static class ResultsPages
{
    /// <summary>One entry. A null play time leaves the play-time span out; a null author the channel link.</summary>
    public static string Entry(string id, string title, string? playTime, string? author = "someone", string description = "a description",
        string watchSuffix = "")
    {
        var b = new StringBuilder();
        b.Append("<li><div class=\"yt-lockup yt-lockup-tile\"><div class=\"yt-lockup-dismissable\">");
        b.Append("<div class=\"yt-lockup-thumbnail\"><a href=\"/watch?v=").Append(id).Append(watchSuffix).Append("\"><img src=\"x.jpg\"></a></div>\n");
        b.Append("<div class=\"yt-lockup-content\"><h3 class=\"yt-lockup-title\"><a href=\"/watch?v=").Append(id).Append(watchSuffix)
            .Append("\" class=\"yt-uix-tile-link\" title=\"").Append(title).Append("\" dir=\"ltr\">").Append(title).Append("</a>");
        if (playTime != null)
        {
            b.Append("<span class=\"accessible-description\" id=\"description-id-7\">Duration: ").Append(playTime).Append(".</span>");
        }
        b.Append("</h3>\n");
        if (author != null)
        {
            b.Append("<div class=\"yt-lockup-byline\">by <a href=\"/user/").Append(author).Append("\" class=\"yt-uix-sessionlink\">").Append(author).Append("</a></div>\n");
        }
        else
        {
            b.Append("<div class=\"yt-lockup-byline\">by <a href=\"/channel/UC123\" class=\"yt-uix-sessionlink\">A channel</a></div>\n");
        }
        b.Append("<div dir=\"ltr\" class=\"yt-uix-redirect-link\">").Append(description).Append("</div></div></div></div></li>\n");
        return b.ToString();
    }

    public static string Page(params string[] entries) =>
        "<!DOCTYPE html><html><head><title>results</title></head><body>\n<ol class=\"item-section\">\n" + string.Concat(entries) + "</ol></body></html>\n";

    /// <summary>
    /// A page that opens entries and never closes them: every opening, a title, then endless markup
    /// without the closing run of tags. A backtracking reader of the entry pattern takes cubic time here.
    /// </summary>
    public static string Hostile(int bytes)
    {
        var b = new StringBuilder(bytes + 256);
        b.Append("<html><body>");
        while (b.Length < bytes)
        {
            b.Append("<div class=\"yt-lockup-content\"><a title=\"x\" href=\"#\">y</a></div></div></li>\n");
        }
        return b.ToString();
    }
}
