using System.Reflection;

namespace Hopbeat.Platform.UI;

/// <summary>
/// A TrueType font for UI text. The engine ships DejaVu Sans (regular and bold); a game may load
/// its own from a file. Sizes are em sizes in canvas units; the window renders each size it needs
/// from the outlines, so text stays sharp at any scale.
/// </summary>
public sealed class Font
{
    private static Font? _default;
    private static Font? _defaultBold;
    private static int[]? _charset;

    internal TrueTypeMetrics Metrics { get; }

    public string name { get; }

    /// <summary>The font file's bytes (the window builds its glyph atlases from them).</summary>
    public byte[] Data { get; }

    public Font(string name, byte[] data)
    {
        this.name = name;
        Data = data;
        Metrics = new TrueTypeMetrics(data);
    }

    public static Font Default => _default ??= LoadEmbedded("DejaVuSans.ttf", "DejaVu Sans");
    public static Font DefaultBold => _defaultBold ??= LoadEmbedded("DejaVuSans-Bold.ttf", "DejaVu Sans Bold");

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    private static Font LoadEmbedded(string file, string name)
    {
        var asm = typeof(Font).Assembly;
        using var s = asm.GetManifestResourceStream("Hopbeat.Platform.UI.Fonts." + file)
            ?? throw new InvalidOperationException($"embedded font {file} is missing");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new Font(name, ms.ToArray());
    }

    /// <summary>Line box height per unit of em size.</summary>
    public float LineHeightPerEm => (Metrics.ascender - Metrics.descender + Metrics.lineGap) / Metrics.unitsPerEm;

    /// <summary>Distance from a line's top to its baseline, per unit of em size.</summary>
    public float AscentPerEm => Metrics.ascender / Metrics.unitsPerEm;

    /// <summary>The native renderer sizes a font by ascent-to-descent height; this converts an em size to that.</summary>
    public float PixelHeightPerEm => (Metrics.ascender - Metrics.descender) / Metrics.unitsPerEm;

    /// <summary>The characters the window renders: Latin-1, Latin Extended-A and common symbols.</summary>
    public static int[] Charset => _charset ??= BuildCharset();

    private static int[] BuildCharset()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 0x180; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2713, 0x2715, 0x25B6,
        });
        return list.ToArray();
    }

    private static readonly HashSet<int> CharsetSet = new(Charset);

    /// <summary>The character that is drawn for <paramref name="cp"/>: itself, or '?' when it cannot be drawn.</summary>
    public int Resolve(int cp) => CharsetSet.Contains(cp) && Metrics.Has(cp) ? cp : '?';

    /// <summary>Advance of a character at em size 1.</summary>
    public float AdvancePerEm(int cp) => Metrics.Advance(Resolve(cp)) / Metrics.unitsPerEm;
}
