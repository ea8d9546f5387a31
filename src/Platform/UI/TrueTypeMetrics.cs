/*
 * Parses a TrueType font once, in the constructor, into a map from character code to advance
 * width, plus the font-wide heights. The constructor finds four tables, has FindUnicodeSubtable
 * pick a character map, then walks its segments to turn codes into glyphs and glyphs into
 * advances. Has and Advance only look up the results, so the font bytes are not kept. Widths and
 * heights stay in font units; divide by unitsPerEm to scale them.
 */
using System.Buffers.Binary;

namespace Hopbeat.Platform.UI;

/// <summary>
/// The horizontal metrics of a TrueType font, read from its 'head', 'hhea', 'hmtx' and 'cmap'
/// tables: enough to lay text out without a window, with the same advances the window draws with.
/// </summary>
internal sealed class TrueTypeMetrics
{
    /// <summary>
    /// Holds each mapped code, including the low ones that the two arrays repeat for faster lookup.
    /// </summary>
    private readonly Dictionary<int, float> _advance = new();
    private readonly float[] _fastAdvance = new float[0x250];
    /// <summary>
    /// Tells a mapped character whose advance is 0 from one the font lacks; _fastAdvance reads 0
    /// for both.
    /// </summary>
    private readonly bool[] _fastHas = new bool[0x250];

    public float unitsPerEm { get; }
    public float ascender { get; }
    public float descender { get; }
    public float lineGap { get; }

    public TrueTypeMetrics(byte[] data)
    {
        var d = data.AsSpan();
        // The table directory has its count at byte 4 and 16-byte records from byte 12, each with
        // a tag at 0 and a file offset at 8. All numbers are big-endian.
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            var rec = d.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            throw new InvalidDataException("not a TrueType font with horizontal metrics");
        }
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
        ascender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
        descender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
        lineGap = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 8)..]);
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);

        int sub = FindUnicodeSubtable(d, cmap);
        if (sub < 0)
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(sub + 6)..]);
        // Four parallel arrays of segX2 bytes follow each other, with 2 padding bytes after the
        // first. With segX2 = 8 they begin at sub + 14, 24, 32 and 40.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s * 2)..]);
            int rangeAt = ranges + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[rangeAt..]);
            // Code 0xFFFF is left out because the format reserves it for the closing segment.
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36, and a
                    // negative sum comes round from 65536.
                    glyph = (cp + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from the position of its own entry, not from
                    // the start of the subtable.
                    int at = rangeAt + rangeOffset + (cp - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph == 0)
                {
                    continue;
                }
                // Glyphs past the last full metric share its advance: with 250 metrics, glyph 300
                // reads entry 249. Each entry is 4 bytes, advance first.
                int metric = Math.Min(glyph, numHMetrics - 1);
                float adv = BinaryPrimitives.ReadUInt16BigEndian(d[(hmtx + metric * 4)..]);
                _advance[cp] = adv;
                if (cp < _fastAdvance.Length)
                {
                    _fastAdvance[cp] = adv;
                    _fastHas[cp] = true;
                }
            }
        }
    }

    /// <summary>
    /// Accepts only format 4 subtables, the layout the constructor reads. Platform 3 with encoding
    /// 1 wins at once; otherwise the last platform 0 entry is used, or -1 if there is none.
    /// </summary>
    private static int FindUnicodeSubtable(ReadOnlySpan<byte> d, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int fallback = -1;
        for (int i = 0; i < n; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 4 + i * 8)..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 6 + i * 8)..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(cmap + 8 + i * 8)..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(d[off..]) != 4)
            {
                continue;
            }
            if (platform == 3 && encoding == 1)
            {
                return off;
            }
            if (platform == 0)
            {
                fallback = off;
            }
        }
        return fallback;
    }

    public bool Has(int cp) => cp < _fastHas.Length ? cp >= 0 && _fastHas[cp] : _advance.ContainsKey(cp);

    /// <summary>Advance in font units; 0 for a character the font lacks.</summary>
    public float Advance(int cp)
    {
        // The unsigned cast makes a negative code huge, so it goes to the dictionary, finds
        // nothing and yields 0.
        if ((uint)cp < (uint)_fastAdvance.Length)
        {
            return _fastAdvance[cp];
        }
        return _advance.TryGetValue(cp, out var a) ? a : 0f;
    }
}
