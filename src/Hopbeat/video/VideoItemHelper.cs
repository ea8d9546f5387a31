namespace Hopbeat.Video;

/// <summary>Cuts fields out of an entry's markup between fixed markers.</summary>
public static class VideoItemHelper
{
    /// <summary>
    /// The text between the first <paramref name="strStart"/> and the next <paramref name="strEnd"/>
    /// after it; empty when either marker is missing (the end marker anywhere in the text), or
    /// when no end marker follows the start.
    /// </summary>
    public static string cull(string strSource, string strStart, string strEnd)
    {
        if (!strSource.Contains(strStart, StringComparison.Ordinal) || !strSource.Contains(strEnd, StringComparison.Ordinal))
        {
            return "";
        }
        int s = strSource.IndexOf(strStart, StringComparison.Ordinal) + strStart.Length;
        int e = strSource.IndexOf(strEnd, s, StringComparison.Ordinal);
        return e < 0 ? "" : strSource[s..e];
    }
}
