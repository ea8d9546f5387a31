namespace Hopbeat.Platform;

/// <summary>One downloadable file of a video, with picture and sound, and what is known of the video.</summary>
public sealed record ResolvedVideo(string mediaUrl, string title, double seconds)
{
    /// <summary>
    /// What a site says of a video, made safe to keep and show: the title on one line (control
    /// characters gone, at most 300 characters, the id when nothing is left), the play time a
    /// finite number of seconds from 0 to <see cref="VideoStreamResolver.MaxSeconds"/> (0: unknown).
    /// </summary>
    public static ResolvedVideo Checked(string mediaUrl, string? title, double seconds, string id)
    {
        string line = PlainText.Line(title, 300);
        double length = double.IsFinite(seconds) && seconds > 0 ? Math.Min(seconds, VideoStreamResolver.MaxSeconds) : 0;
        return new ResolvedVideo(mediaUrl, line.Length > 0 ? line : id, length);
    }
}
