/*
 * Writes one video folder to disk, named by its id, with small text files for the details and
 * optional picture and media files, so that library tests need no download.
 */
namespace Hopbeat.Tests.Video;

/// <summary>Stored video folders written as the import writes them, for library tests.</summary>
internal static class StoredVideos
{
    public static string Store(string library, string id, string title, string length, string thumbnailUrl, byte[]? png = null,
        bool complete = true, bool audioOnly = false)
    {
        string folder = Path.Combine(library, id);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Title"), title);
        File.WriteAllText(Path.Combine(folder, "Length"), length);
        File.WriteAllText(Path.Combine(folder, "ThumbnailUrl"), thumbnailUrl);
        if (png != null)
        {
            File.WriteAllBytes(Path.Combine(folder, "Thumbnail.png"), png);
        }
        // audioOnly wins over complete; with both false no media file is written. The three bytes
        // are not playable sound, so they suit only tests that never decode them.
        if (audioOnly)
        {
            File.WriteAllBytes(Path.Combine(folder, "audioFile.ogg"), new byte[] { 1, 2, 3 });
        }
        else if (complete)
        {
            File.Copy(Path.Combine(VideoSiteTests.Samples, "neon-drift.mp4"), Path.Combine(folder, "videoFile.mp4"));
        }
        return folder;
    }
}
