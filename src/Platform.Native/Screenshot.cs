using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>Saves what the window shows right now as a PNG.</summary>
internal static class Screenshot
{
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
