namespace SongMaker;

/// <summary>
/// Song form as text, e.g. "i4 g4 a8 b8 k4 d8 o4". Letters: i intro, g groove, a chords, b lead,
/// k break, d drop, o outro. Which layers each letter plays is decided in <see cref="Composer"/>.
/// </summary>
public static class Arrangement
{
    public static IReadOnlyList<Section> Parse(string form)
    {
        var sections = new List<Section>();
        int bar = 0;
        foreach (string token in form.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            char kind = token[0];
            if (!"igabkdo".Contains(kind) || !int.TryParse(token.AsSpan(1), out int bars) || bars < 1)
            {
                throw new FormatException($"Bad arrangement token '{token}' in '{form}'.");
            }

            sections.Add(new Section(kind, bar, bars));
            bar += bars;
        }

        return sections;
    }

    public static int TotalBars(string form) => Parse(form).Sum(s => s.Bars);
}
