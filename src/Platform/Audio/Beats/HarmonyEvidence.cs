namespace Hopbeat.Platform;

/// <summary>
/// What the harmony says about the beat: the chroma (the energy of the twelve pitch classes) of
/// each stretch between beats, and how much it changes from one stretch to the next. Chords change
/// on beats, and most often on the first beat of a bar; they seldom change between beats.
/// </summary>
internal static class HarmonyEvidence
{
    /// <summary>
    /// The change of harmony at each boundary of <paramref name="frames"/> (envelope frames, rising):
    /// element i is the cosine distance between the chroma of the stretch that ends at frame i and
    /// that of the stretch that starts there (0 for the first and the last).
    /// </summary>
    public static double[] Changes(float[] chroma, int[] frames)
    {
        var d = new double[frames.Length];
        if (frames.Length < 3)
        {
            return d;
        }
        Span<double> a = stackalloc double[12], b = stackalloc double[12];
        Mean(chroma, frames[0], frames[1], a);
        for (int i = 1; i + 1 < frames.Length; i++)
        {
            Mean(chroma, frames[i], frames[i + 1], b);
            d[i] = Distance(a, b);
            b.CopyTo(a);
        }
        return d;
    }

    /// <summary>The chroma summed over envelope frames [from, to), normalised to unit length (all zero when silent).</summary>
    private static void Mean(float[] chroma, int from, int to, Span<double> into)
    {
        into.Clear();
        int steps = chroma.Length / 12;
        int lo = Math.Clamp(from / OnsetEnvelope.ChromaStep, 0, steps), hi = Math.Clamp(to / OnsetEnvelope.ChromaStep, 0, steps);
        for (int s = lo; s < hi; s++)
        {
            for (int c = 0; c < 12; c++)
            {
                // Square-rooted so that one loud note does not hide the rest of the chord.
                into[c] += Math.Sqrt(chroma[s * 12 + c]);
            }
        }
        double norm = 0;
        foreach (double v in into)
        {
            norm += v * v;
        }
        norm = Math.Sqrt(norm);
        if (norm > 0)
        {
            for (int c = 0; c < 12; c++)
            {
                into[c] /= norm;
            }
        }
    }

    private static double Distance(ReadOnlySpan<double> a, ReadOnlySpan<double> b)
    {
        double dot = 0;
        for (int c = 0; c < 12; c++)
        {
            dot += a[c] * b[c];
        }
        return 1 - dot;
    }
}
