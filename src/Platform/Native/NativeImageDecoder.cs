using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Decodes PNG and JPEG through raylib's image loader. It only touches memory, not the window or
/// the GPU, so it works in headless runs too (the native library is loaded on first use).
/// </summary>
internal static class NativeImageDecoder
{
    private static readonly object Gate = new();

    public static unsafe (int width, int height, Color32[] pixels) Decode(byte[] data, string extension)
    {
        Image image;
        try
        {
            lock (Gate)
            {
                image = Raylib.LoadImageFromMemory(extension, data);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new ImageDecodeException($"the image decoder is not available: {e.Message}");
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new ImageDecodeException($"the {extension.TrimStart('.')} data could not be decoded");
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var pixels = new Color32[image.Width * image.Height];
            fixed (Color32* dst = pixels)
            {
                Buffer.MemoryCopy(image.Data, dst, pixels.Length * 4L, pixels.Length * 4L);
            }
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
