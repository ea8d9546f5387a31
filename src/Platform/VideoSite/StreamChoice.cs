namespace Hopbeat.Platform;

/// <summary>One stream a video offers: where it is, its container, whether it holds picture and sound, its height and size.</summary>
public sealed record StreamChoice(string url, string container, bool hasVideo, bool hasAudio, int height, long bytes)
{
    /// <summary>The tallest picture taken when there is a choice; taller ones cost download time for nothing on a phone-sized track.</summary>
    public const int PreferredMaxHeight = 720;

    /// <summary>
    /// The stream to download: one with both picture and sound (the game plays a single file), in
    /// MP4 when there is one, the tallest up to <see cref="PreferredMaxHeight"/> (else the shortest
    /// above it); null when no stream holds both.
    /// </summary>
    public static StreamChoice? Pick(IEnumerable<StreamChoice> streams)
    {
        var both = streams.Where(s => s.hasVideo && s.hasAudio && s.url.Length > 0).ToList();
        if (both.Count == 0)
        {
            return null;
        }
        var mp4 = both.Where(s => s.container.Equals("mp4", StringComparison.OrdinalIgnoreCase)).ToList();
        var pool = mp4.Count > 0 ? mp4 : both;
        var fitting = pool.Where(s => s.height <= PreferredMaxHeight).OrderByDescending(s => s.height).ThenBy(s => s.bytes).FirstOrDefault();
        return fitting ?? pool.OrderBy(s => s.height).ThenBy(s => s.bytes).First();
    }
}
