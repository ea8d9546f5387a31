namespace Hopbeat.Platform;

/// <summary>Whether a downloaded file is a video the engine's player can open, with picture and sound.</summary>
public static class VideoFileCheck
{
    /// <summary>Null when it is; otherwise why not, in words fit for the player. Runs ffprobe: call it off the main thread.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var probe = VideoProbe.Run(path);
            if (!probe.HasVideo)
            {
                return "the file holds no picture";
            }
            if (!probe.HasAudio)
            {
                return "the file holds no sound to play along to";
            }
            return null;
        }
        catch (VideoException e)
        {
            return e.Message;
        }
    }
}
