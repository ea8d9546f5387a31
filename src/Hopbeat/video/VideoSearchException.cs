namespace Hopbeat.Video;

/// <summary>A search that could not be completed: a page failed to arrive or to be read.</summary>
public sealed class VideoSearchException : Exception
{
    public VideoSearchException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
