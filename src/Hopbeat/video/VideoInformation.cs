namespace Hopbeat.Video;

/// <summary>One video found on a results page. Every property holds a text, never null.</summary>
public sealed class VideoInformation
{
    public string Title { get; set; } = "";
    public string Author { get; set; } = "";
    public string Description { get; set; } = "";
    public string Duration { get; set; } = "";
    public string Url { get; set; } = "";
    public string Thumbnail { get; set; } = "";
}
