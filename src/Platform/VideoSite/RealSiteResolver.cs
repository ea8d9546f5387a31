/*
 * Asks the library for a video's details and then its streams, reduces these to a single pick, and
 * reports failures other than cancellation as VideoResolveException.
 */
using YoutubeExplode;
using YoutubeExplode.Videos.Streams;

namespace Hopbeat.Platform;

/// <summary>
/// Resolves the real video site's ids through the YoutubeExplode library: the video's streams,
/// of which one with picture and sound is picked (<see cref="StreamChoice.Pick"/>).
/// </summary>
public sealed class RealSiteResolver : IRealSiteResolver
{
    private readonly YoutubeClient _client = new();

    public static RealSiteResolver Create() => new();

    public async Task<ResolvedVideo> ResolveAsync(string id, CancellationToken cancel)
    {
        try
        {
            var video = await _client.Videos.GetAsync(id, cancel).ConfigureAwait(false);
            var manifest = await _client.Videos.Streams.GetManifestAsync(id, cancel).ConfigureAwait(false);
            // Muxed streams carry picture and sound together, hence the two constant trues;
            // container, height and size are left to decide: of MP4s at 360, 720 and 1080, the 720
            // wins.
            var choices = manifest.GetMuxedStreams().Select(s =>
                new StreamChoice(s.Url, s.Container.Name, true, true, s.VideoQuality.MaxHeight, s.Size.Bytes)).ToList();
            var pick = StreamChoice.Pick(choices) ?? throw new VideoResolveException("the video offers no stream with both picture and sound");
            // An unknown duration becomes 0, which Checked keeps as "unknown".
            return ResolvedVideo.Checked(pick.url, video.Title, video.Duration?.TotalSeconds ?? 0, id);
        }
        catch (Exception e) when (e is not VideoResolveException and not OperationCanceledException)
        {
            // The filter lets cancellation and the "no stream" refusal above through unwrapped.
            throw new VideoResolveException($"the video site would not give this video ({e.Message})", e);
        }
    }
}
