/*
 * Checks the song book as a whole and throws if any rule is broken. Validate first tests each song
 * alone, then the rules across songs, and gathers every message so that one run reports all
 * problems.
 */
using System.Text.RegularExpressions;

namespace SongMaker;

/// <summary>Rules the game's content loader and catalogue rely on, checked before anything is written.</summary>
public static partial class SpecValidator
{
    public static void Validate(IReadOnlyList<SongSpec> specs)
    {
        var errors = new List<string>();
        foreach (SongSpec s in specs)
        {
            // For example, 240 beats at 120 BPM last 120 s. Both range checks below include their
            // limits.
            double seconds = s.Beats * 60.0 / s.Bpm;
            if (!TitleRule().IsMatch(s.Title))
            {
                errors.Add($"{s.Title}: title must be letters, digits and single spaces (it is the asset's file name)");
            }

            if (!FileRule().IsMatch(s.File))
            {
                errors.Add($"{s.Title}: file '{s.File}' must be lower-case, no spaces, .ogg");
            }

            if (s.Bpm is < 90 or > 150)
            {
                errors.Add($"{s.Title}: {s.Bpm} BPM is outside 90..150");
            }

            if (seconds is < 60 or > 180)
            {
                errors.Add($"{s.Title}: {seconds:F1} s is outside 60..180");
            }

            // Equal flags mean an error: a default song with an id (true, true) or another song
            // without one (false, false).
            if (s.IsDefault == (s.CatalogueId is not null))
            {
                errors.Add($"{s.Title}: exactly the default song has no catalogue id");
            }
        }

        var ids = specs.Where(s => s.CatalogueId is not null).Select(s => s.CatalogueId!).ToList();
        // Both sides are sorted as strings, so "10" comes before "2" in each and the order of the
        // songs is irrelevant. Gaps, duplicates and forms such as "01" fail.
        if (!ids.Order().SequenceEqual(Enumerable.Range(1, ids.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order()))
        {
            errors.Add("catalogue ids must be \"1\"..\"N\"");
        }

        if (specs.Count(s => s.IsDefault) != 1 || specs.Select(s => s.File).Distinct().Count() != specs.Count
            || specs.Select(s => s.Title).Distinct().Count() != specs.Count)
        {
            errors.Add("one default song; unique titles and files");
        }

        if (errors.Count > 0)
        {
            throw new InvalidOperationException("Invalid song specs:\n  " + string.Join("\n  ", errors));
        }
    }

    [GeneratedRegex("^[A-Za-z0-9]+( [A-Za-z0-9]+)*$")]
    private static partial Regex TitleRule();

    /// <summary>
    /// Single hyphens may join words: "my-song.ogg" passes, "my--song.ogg" does not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*\\.ogg$")]
    private static partial Regex FileRule();
}
