using System.Globalization;
using System.Text;

namespace Hopbeat.Platform;

/// <summary>
/// Text from outside (a page, a file name, a tag) made fit for one line of a screen, a log or a
/// command's output: control characters (newlines, escapes, tabs) and line or paragraph
/// separators become one space each, and the result is trimmed and bounded in length.
/// </summary>
public static class PlainText
{
    public static string Line(string? text, int maxLength = 500)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var b = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (char c in text)
        {
            if (b.Length >= maxLength)
            {
                break;
            }
            b.Append(Breaks(c) ? ' ' : c);
        }
        // A surrogate pair cut in two by the bound loses its first half too.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1]))
        {
            b.Length--;
        }
        return b.ToString().Trim();
    }

    /// <summary>True when <paramref name="text"/> holds nothing that <see cref="Line"/> would change but its ends and length.</summary>
    public static bool IsLine(string text) => !text.Any(Breaks);

    private static bool Breaks(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
