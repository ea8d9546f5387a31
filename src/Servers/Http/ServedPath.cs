using System.Text;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>How a request target maps onto the files under a server's root.</summary>
public enum ServedPathStatus
{
    /// <summary>An existing file under the root.</summary>
    Found,

    /// <summary>A well-formed path with no file under the root behind it (including links that lead out).</summary>
    NotFound,

    /// <summary>A path that is refused outright: malformed, or trying to climb out of the root.</summary>
    Refused,
}

/// <summary>
/// Maps a raw request target to a file under a root, refusing anything that could name a file
/// outside it. The check is made twice: on the text (no "..", ".", empty or encoded-again segments,
/// backslashes or control characters) and on the real, link-resolved path of the result.
/// </summary>
public static class ServedPath
{
    /// <param name="realRoot">The root folder, already resolved with <see cref="RealPath.Get"/>.</param>
    /// <param name="target">The request target exactly as received.</param>
    /// <param name="file">The real path of the file to serve, when found.</param>
    public static ServedPathStatus Resolve(string realRoot, string target, out string? file)
    {
        file = null;
        int cut = target.AsSpan().IndexOfAny('?', '#');
        string rawPath = cut >= 0 ? target[..cut] : target;
        if (rawPath.Length == 0 || rawPath[0] != '/')
        {
            return ServedPathStatus.Refused;
        }
        string? decoded = PercentDecode(rawPath);
        // A '%' that survives one decoding was encoded twice; nothing we serve is named like that.
        if (decoded == null || decoded.Contains('%'))
        {
            return ServedPathStatus.Refused;
        }
        foreach (char c in decoded)
        {
            if (c < 0x20 || c == 0x7F || c == '\\')
            {
                return ServedPathStatus.Refused;
            }
        }
        var segments = decoded[1..].Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            string s = segments[i];
            bool trailing = i == segments.Length - 1;
            if ((s.Length == 0 && !trailing) || s == "." || s == "..")
            {
                return ServedPathStatus.Refused;
            }
            if (OperatingSystem.IsWindows() && s.Contains(':'))
            {
                return ServedPathStatus.Refused;
            }
        }
        string candidate = Path.Join(realRoot, string.Join(Path.DirectorySeparatorChar, segments));
        string? real = RealPath.Get(candidate);
        if (real == null || !RealPath.IsUnder(real, realRoot) || !File.Exists(real))
        {
            return ServedPathStatus.NotFound;
        }
        file = real;
        return ServedPathStatus.Found;
    }

    /// <summary>Decodes a target read one char per byte, with its %XX escapes, as UTF-8; null for a malformed escape or bytes that are not UTF-8.</summary>
    internal static string? PercentDecode(string raw)
    {
        var bytes = new List<byte>(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '%')
            {
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                {
                    return null;
                }
                bytes.Add((byte)Convert.ToInt32(raw.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c > 0xFF)
            {
                // The target is read as one char per byte; anything wider did not come off the wire.
                return null;
            }
            else
            {
                bytes.Add((byte)c);
            }
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
