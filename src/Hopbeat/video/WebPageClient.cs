using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>Fetches result pages as text, blocking, each within a time limit and a size cap.</summary>
public sealed class WebPageClient
{
    public TimeSpan timeout = TimeSpan.FromSeconds(15);
    public long maxBytes = 8L * 1024 * 1024;

    /// <summary>The page's text; throws <see cref="VideoSearchException"/> on any failure.</summary>
    public string DownloadString(string url)
    {
        var r = WebRequest.GetTextBlocking(url, timeout, maxBytes);
        if (!r.isSuccess || r.text == null)
        {
            throw new VideoSearchException(r.error ?? "no page came back");
        }
        return r.text;
    }
}
