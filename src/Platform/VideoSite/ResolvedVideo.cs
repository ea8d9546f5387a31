namespace Hopbeat.Platform;

/// <summary>One downloadable file of a video, with picture and sound, and what is known of the video.</summary>
public sealed record ResolvedVideo(string mediaUrl, string title, double seconds);
