namespace Hopbeat.Platform;

/// <summary>A watch address that could not be turned into a file; the message is fit for the player.</summary>
public sealed class VideoResolveException : Exception
{
    public VideoResolveException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
