namespace Hopbeat.Platform;

/// <summary>Audio data that cannot be decoded: not the format it claims, damaged, cut short, or no decoder.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message)
        : base(message)
    {
    }

    public AudioDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
