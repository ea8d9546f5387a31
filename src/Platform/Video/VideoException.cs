namespace Hopbeat.Platform;

/// <summary>A video that cannot be played; the message says why in plain words.</summary>
public sealed class VideoException : Exception
{
    public VideoException(string message) : base(message)
    {
    }

    public VideoException(string message, Exception inner) : base(message, inner)
    {
    }
}
