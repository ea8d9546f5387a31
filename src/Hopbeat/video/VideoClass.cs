using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>A video of the search screen and the stored library: title, play time, bare id, thumbnail address.</summary>
[Serializable]
public sealed class VideoClass
{
    public string title;
    public string length;
    private string _url = "";
    public string thumbnail;

    public VideoClass(string videoTitle, string videoLength, string videoUrl, string videoThumbnail)
    {
        title = videoTitle;
        length = videoLength;
        url = videoUrl;
        thumbnail = videoThumbnail;
    }

    /// <summary>The bare video id; a full watch address of the site is stored without its prefix.</summary>
    public string url
    {
        get => _url;
        // Without a running game there is no configured site, and nothing to strip.
        set => _url = Engine.HasCurrent ? (value ?? "").Replace(VideoSiteLocator.Hosts.WatchPrefix, "", StringComparison.Ordinal) : value ?? "";
    }

    /// <summary>The watch address without a scheme, as the stream resolver takes it.</summary>
    public string GetFullUrl => VideoSiteLocator.Hosts.DomainWatchUrl(_url);

    /// <summary>The stored video file's path without its ".mp4".</summary>
    public string GetVideoFilePath => YouTubeSearchAndCollect.GetYouTubeFolder + _url + "/videoFile";

    public string GetAudioFilePath => YouTubeSearchAndCollect.GetYouTubeFolder + _url + "/audioFile.ogg";
}
