using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>The one byte range of a request's Range header ("bytes=A-B", "bytes=A-", "bytes=-N").</summary>
public static class ByteRange
{
    /// <summary>
    /// Reads a single range against a file of <paramref name="size"/> bytes; the last byte is
    /// clipped to the file. False when the header is malformed, asks for several ranges, or lies
    /// wholly past the end (the caller answers 416).
    /// </summary>
    public static bool TryParse(string header, long size, out long first, out long last)
    {
        first = last = 0;
        var h = header.AsSpan().Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        h = h[6..].Trim();
        if (h.Contains(',') || size <= 0)
        {
            return false;
        }
        int dash = h.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }
        var a = h[..dash].Trim();
        var b = h[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (a.IsEmpty)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long suffix) || suffix == 0)
            {
                return false;
            }
            first = Math.Max(0, size - suffix);
            last = size - 1;
            return true;
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out first) || first >= size)
        {
            return false;
        }
        if (b.IsEmpty)
        {
            last = size - 1;
            return true;
        }
        if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out last) || last < first)
        {
            return false;
        }
        last = Math.Min(last, size - 1);
        return true;
    }
}
