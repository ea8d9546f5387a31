namespace SongMaker;

/// <summary>Scale-degree arithmetic: degree 0 is the root at rootMidi, 7 the root an octave up.</summary>
public sealed class Harmony(int rootMidi, int[] scale)
{
    public int RootMidi => rootMidi;

    public int Midi(int degree)
    {
        int octave = (int)Math.Floor(degree / (double)scale.Length);
        int index = degree - octave * scale.Length;
        return rootMidi + 12 * octave + scale[index];
    }

    /// <summary>Stacked scale thirds on a chord root: triad, or a seventh chord.</summary>
    public int[] ChordDegrees(int root, bool seventh) =>
        seventh ? [root, root + 2, root + 4, root + 6] : [root, root + 2, root + 4];

    /// <summary>The chord tone (as a degree) nearest to <paramref name="degree"/>, preferring lower on ties.</summary>
    public int NearestChordTone(int degree, int chordRoot)
    {
        int best = degree;
        int bestDistance = int.MaxValue;
        for (int d = degree - 3; d <= degree + 3; d++)
        {
            int rel = ((d - chordRoot) % scale.Length + scale.Length) % scale.Length;
            if (rel is 0 or 2 or 4)
            {
                int distance = Math.Abs(Midi(d) - Midi(degree));
                if (distance < bestDistance)
                {
                    best = d;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    /// <summary>Chord notes voiced into one octave band around <paramref name="center"/>, so chord changes move little.</summary>
    public int[] Voicing(int chordRoot, bool seventh, int center)
    {
        int[] degrees = ChordDegrees(chordRoot, seventh);
        var notes = new int[degrees.Length];
        for (int i = 0; i < degrees.Length; i++)
        {
            int m = Midi(degrees[i]);
            while (m < center - 6)
            {
                m += 12;
            }

            while (m >= center + 6)
            {
                m -= 12;
            }

            notes[i] = m;
        }

        Array.Sort(notes);
        return notes;
    }

    /// <summary>A chord-relative bass note; the chord root is kept within a fixed register near the key's root.</summary>
    public int BassNote(int chordRoot, int offsetDegrees)
    {
        int root = Midi(chordRoot);
        while (root < rootMidi - 5)
        {
            root += 12;
        }

        while (root >= rootMidi + 7)
        {
            root -= 12;
        }

        return root + Midi(chordRoot + offsetDegrees) - Midi(chordRoot);
    }
}
