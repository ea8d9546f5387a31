using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>One video of the site's folder: its id, file, and what its JSON says of it.</summary>
public sealed record VideoSiteEntry(string id, string file, string title, string author, string description, double seconds)
{
    /// <summary>The play time as the results page shows it: M:SS, or H:MM:SS from an hour on.</summary>
    public string PlayTime
    {
        get
        {
            long total = (long)Math.Round(Math.Max(0, seconds));
            long h = total / 3600, m = total / 60 % 60, s = total % 60;
            return h > 0 ? $"{h}:{m:00}:{s:00}" : $"{m}:{s:00}";
        }
    }

    /// <summary>True when the search words all occur in the title, the author or the description (ignoring case).</summary>
    public bool Matches(IReadOnlyList<string> words)
    {
        foreach (var w in words)
        {
            if (!title.Contains(w, StringComparison.OrdinalIgnoreCase) &&
                !author.Contains(w, StringComparison.OrdinalIgnoreCase) &&
                !description.Contains(w, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        return true;
    }
}
