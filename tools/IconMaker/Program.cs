using Hopbeat.Platform;
using IconMaker;

// Draws the game's icon at the sizes desktops look for and writes them as
// OUT/hicolor/NxN/apps/hopbeat.png.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconMaker OUT_DIR");
    return 2;
}
int[] sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
foreach (int size in sizes)
{
    var pixels = IconPainter.Paint(size);
    var texture = new Texture2D(size, size);
    texture.SetPixels32(pixels);
    string dir = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "hopbeat.png"), texture.EncodeToPNG());
    Console.WriteLine($"{size}x{size}");
}
return 0;
