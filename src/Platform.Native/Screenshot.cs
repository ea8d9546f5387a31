using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>Saves or reads what the window shows right now.</summary>
internal static unsafe class Screenshot
{
    /// <summary>The frame drawn so far, top row first.</summary>
    public static Texture2D Read()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var picture = new Texture2D(image.Width, image.Height);
            var pixels = picture.Pixels;
            byte* p = (byte*)image.Data;
            for (int i = 0; i < pixels.Length; i++, p += 4)
            {
                pixels[i] = new Color32(p[0], p[1], p[2], p[3]);
            }
            picture.Apply();
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static void SaveWindow(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draw calls are batched until the frame ends; flush them so the picture has everything.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"screenshot could not be written to {full}");
            }
            else
            {
                Log.Info($"screenshot saved to {full}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
