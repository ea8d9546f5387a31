using System.Runtime.InteropServices;
using StbImageSharp;

namespace Hopbeat.Platform;

/// <summary>
/// Decodes PNG and JPEG in managed code, so images load with no window and no native library.
/// The caller has already checked the header's size against the pixel budget.
/// </summary>
internal static class ManagedImageDecoder
{
    public static (int width, int height, Color32[] pixels) Decode(byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ImageDecodeException($"the image could not be decoded: {e.Message}");
        }
        if (image == null || image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new ImageDecodeException("the image could not be decoded");
        }
        var pixels = new Color32[image.Width * image.Height];
        if (image.Data.Length < pixels.Length * 4)
        {
            throw new ImageDecodeException("the image decoder returned too few pixels");
        }
        MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, pixels.Length * 4)).CopyTo(pixels);
        return (image.Width, image.Height, pixels);
    }
}
