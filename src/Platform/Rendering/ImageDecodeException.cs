namespace Hopbeat.Platform;

/// <summary>Image bytes that are not a PNG or JPEG we accept, or an image too large to hold.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message) : base(message) { }
}
