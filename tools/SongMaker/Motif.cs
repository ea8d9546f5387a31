namespace SongMaker;

/// <summary>A two-bar melodic idea (32 sixteenth steps) that sections repeat and vary, so songs have a hook.</summary>
public sealed class Motif(IReadOnlyList<MotifNote> notes)
{
    public const int Steps = 32;

    public IReadOnlyList<MotifNote> Notes => notes;

    /// <param name="density">0..1: low gives long notes and rests, high gives busy 16ths.</param>
    public static Motif Create(Rng rng, double density)
    {
        int[] shortDurations = [1, 2, 2, 3, 2, 1];
        int[] longDurations = [2, 4, 4, 6, 3, 8];
        int[] moves = [-2, -1, -1, 0, 1, 1, 2, -3, 3, 1, -1];
        var notes = new List<MotifNote>();
        int step = 0;
        int contour = 0;
        while (step < Steps)
        {
            int duration = rng.Chance(density) ? rng.Pick(shortDurations) : rng.Pick(longDurations);
            duration = Math.Min(duration, Steps - step);
            bool rest = step != 0 && rng.Chance(0.22 - density * 0.1);
            if (!rest)
            {
                notes.Add(new MotifNote(step, duration, contour));
                contour = Math.Clamp(contour + rng.Pick(moves), -3, 6);
            }

            step += duration;
        }

        return new Motif(notes);
    }

    /// <summary>Same rhythm, the back half re-walked: an answer to the original phrase.</summary>
    public Motif Vary(Rng rng)
    {
        var varied = new List<MotifNote>(notes.Count);
        int contour = 0;
        foreach (MotifNote n in notes)
        {
            if (n.Step < Steps / 2)
            {
                varied.Add(n);
                contour = n.Contour;
            }
            else
            {
                contour = Math.Clamp(contour + rng.Pick(new[] { -2, -1, 1, 2, -1 }), -3, 6);
                varied.Add(n with { Contour = contour });
            }
        }

        return new Motif(varied);
    }

    /// <summary>The first bar, then a held note to close the phrase.</summary>
    public Motif Cadence()
    {
        var closing = notes.Where(n => n.Step < Steps / 2).Select(n => n with { Steps = Math.Min(n.Steps, Steps / 2 - n.Step) }).ToList();
        closing.Add(new MotifNote(Steps / 2, Steps / 2 - 2, 0));
        return new Motif(closing);
    }
}
