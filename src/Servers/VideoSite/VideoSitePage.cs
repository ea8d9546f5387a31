using System.Net;
using System.Text;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// The HTML of the video site: a results page whose entries are lockup blocks (thumbnail, title
/// link with its title attribute, an accessible play-time span, a channel link, a description),
/// preceded by the empty entry template the page's script fills in; and a watch page naming the
/// media address.
/// </summary>
public static class VideoSitePage
{
    public static string Results(string query, int page, IReadOnlyList<VideoSiteEntry> entries, bool hasNext)
    {
        var b = new StringBuilder(4096 + entries.Count * 900);
        string q = WebUtility.HtmlEncode(query);
        b.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(q).Append(" - videos</title></head>\n<body>\n");
        b.Append("<form action=\"/results\" method=\"get\"><input name=\"search_query\" value=\"").Append(q).Append("\"><button>Search</button></form>\n");
        b.Append("<script type=\"text/template\" id=\"lockup-template\">");
        Entry(b, "__video_id__", "__title__", "__author__", "__description__", "__duration__", "__index__");
        b.Append("</script>\n<ol class=\"item-section\">\n");
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            Entry(b, e.id, WebUtility.HtmlEncode(e.title), WebUtility.HtmlEncode(e.author), WebUtility.HtmlEncode(e.description), e.PlayTime, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            b.Append('\n');
        }
        b.Append("</ol>\n");
        if (entries.Count == 0)
        {
            b.Append("<p class=\"search-message\">No results for ").Append(q).Append(".</p>\n");
        }
        if (hasNext)
        {
            b.Append("<a class=\"search-pager\" href=\"/results?search_query=").Append(WebUtility.HtmlEncode(Uri.EscapeDataString(query)))
                .Append("&amp;page=").Append(page + 1).Append("\">Next</a>\n");
        }
        b.Append("</body></html>\n");
        return b.ToString();
    }

    // Every text is already HTML-encoded here; the closing run of tags must stay unbroken.
    private static void Entry(StringBuilder b, string id, string title, string author, string description, string playTime, string index)
    {
        b.Append("<li><div class=\"yt-lockup yt-lockup-tile yt-lockup-video\"><div class=\"yt-lockup-dismissable\">");
        b.Append("<div class=\"yt-lockup-thumbnail\"><a href=\"/watch?v=").Append(id).Append("\"><img src=\"/vi/").Append(id)
            .Append("/mqdefault.jpg\" alt=\"\" width=\"320\" height=\"180\"></a></div>\n");
        b.Append("<div class=\"yt-lockup-content\"><h3 class=\"yt-lockup-title\"><a href=\"/watch?v=").Append(id)
            .Append("\" class=\"yt-uix-tile-link\" title=\"").Append(title).Append("\" dir=\"ltr\">").Append(title).Append("</a>");
        b.Append("<span class=\"accessible-description\" id=\"description-id-").Append(index).Append("\">Duration: ").Append(playTime).Append(".</span></h3>\n");
        b.Append("<div class=\"yt-lockup-byline\">by <a href=\"/user/").Append(author).Append("\" class=\"yt-user-name\">").Append(author).Append("</a></div>\n");
        b.Append("<div dir=\"ltr\" class=\"yt-uix-redirect-link\">").Append(description).Append("</div></div></div></div></li>");
    }

    /// <summary>The watch page: the media address in a video element and in a meta line of its own.</summary>
    public static string Watch(VideoSiteEntry e)
    {
        string title = WebUtility.HtmlEncode(e.title);
        string media = VideoSite.MediaPath(e.id);
        return "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + title + "</title>\n" +
            "<meta name=\"media-url\" content=\"" + media + "\">\n" +
            "<meta name=\"duration-seconds\" content=\"" + e.seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + "\"></head>\n" +
            "<body><h1>" + title + "</h1>\n<video controls src=\"" + media + "\" poster=\"/vi/" + e.id + "/mqdefault.jpg\"></video>\n" +
            "<p>by " + WebUtility.HtmlEncode(e.author) + "</p>\n<p>" + WebUtility.HtmlEncode(e.description) + "</p></body></html>\n";
    }
}
