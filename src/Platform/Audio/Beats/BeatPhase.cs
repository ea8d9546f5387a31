namespace Hopbeat.Platform;

/// <summary>
/// Holds the beats of a piece at one tempo to one phase. The beat path follows the strongest
/// onsets, and where a stretch plays its off-beat louder than its beat (stabs on the "and", an
/// off-beat bass) it may slip half a beat and slip back later; at one tempo that is an error, not
/// the music: the bars go on through it. The phase kept is the one most of the piece's beats are
/// on; the beats of the other stretches move by half a beat onto it, each to the strongest onset
/// near its grid point, and the joins lose the doubled beat or gain the missing one. Where the
/// tempo changes, or the slips are not half a beat (a triplet feel, a true change of metre), the
/// beats are left as they are.
/// </summary>
internal static class BeatPhase
{
    public static int[] KeepOne(float[] onset, int[] frames, double[] periods)
    {
        if (frames.Length < 16 || Array.Exists(periods, p => p != periods[0]))
        {
            return frames;
        }
        double period = periods[0];
        // Each beat's phase on a grid carried along from the first beat, in half beats: 0 on the
        // grid, 1 half a beat off it. The path may slip in one gap or drift there over several
        // (gaps of 0.9 beats, five in a row), so the grid, not the gap, is the measure. It follows
        // the beats a tenth of the way each beat, enough for a tempo a little off the estimate,
        // too slowly to follow a drift of half a beat.
        var half = new int[frames.Length];
        var point = new double[frames.Length];
        double grid = frames[0];
        point[0] = grid;
        int unclear = 0;
        for (int i = 1; i < frames.Length; i++)
        {
            double d = (frames[i] - grid) / period;
            double m = Math.Round(2 * d) / 2;
            double rest = d - m;
            unclear += Math.Abs(rest) > 0.15 ? 1 : 0;
            half[i] = m - Math.Floor(m) > 0.25 ? 1 : 0;
            double whole = Math.Floor(m);
            point[i] = grid + whole * period;
            grid += (whole + 0.1 * rest) * period;
        }
        // Beats that fall near quarter beats all along are a triplet feel or a change of metre,
        // not a slip.
        if (unclear * 5 > frames.Length)
        {
            return frames;
        }
        int off = half.Count(h => h == 1);
        if (off == 0 || off == frames.Length)
        {
            return frames;
        }
        int keep = off * 2 > frames.Length ? 1 : 0;
        var moved = new List<int>(frames.Length + 8);
        for (int i = 0; i < frames.Length; i++)
        {
            // A beat off the kept phase moves onto the kept grid point half a beat after its own.
            moved.Add(half[i] == keep ? frames[i] : Snap(onset, (int)Math.Round(keep == 0 ? point[i] + period : point[i] + period / 2)));
        }
        moved.Sort();
        var result = new List<int>(moved.Count);
        foreach (int f in moved)
        {
            if (result.Count > 0 && f - result[^1] < period / 2)
            {
                // A beat from each side of a join on one grid point: the stronger stays.
                if (onset[Math.Min(f, onset.Length - 1)] > onset[result[^1]])
                {
                    result[^1] = Math.Min(f, onset.Length - 1);
                }
                continue;
            }
            if (result.Count > 0 && f - result[^1] >= 1.5 * period && f - result[^1] < 2.5 * period)
            {
                result.Add(Snap(onset, (result[^1] + f) / 2));
            }
            result.Add(Math.Min(f, onset.Length - 1));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Moves the whole piece's beats by half a beat when they sit on its off-beat: the loudest
    /// onsets (an off-beat hat or stab, a skank) can hold the path there from start to end, and
    /// then two things the loudness does not decide say where the beat is. The kick and the bass
    /// (the onsets below 200 Hz) fall on the beat, and the harmony changes on it (most of all on
    /// the first beat of a bar), seldom half-way between two beats. Both must point to the
    /// half-way points, and together by at least a third, before the beats move: music that keeps
    /// either on its beats stays where it is. Only at one tempo.
    /// </summary>
    public static int[] OnTheBeat(OnsetEnvelope.Result envelope, int[] frames, double[] periods)
    {
        if (frames.Length < 16 || Array.Exists(periods, p => p != periods[0]))
        {
            return frames;
        }
        var halves = new int[2 * frames.Length - 1];
        for (int i = 0; i < frames.Length; i++)
        {
            halves[2 * i] = frames[i];
            if (i + 1 < frames.Length)
            {
                halves[2 * i + 1] = (frames[i] + frames[i + 1]) / 2;
            }
        }
        var change = HarmonyEvidence.Changes(envelope.Chroma, halves);
        double lowOn = 0, lowHalf = 0, harmonyOn = 0, harmonyHalf = 0;
        for (int i = 1; i + 1 < halves.Length; i++)
        {
            double low = TempoEstimator.PeakNear(envelope.Low, halves[i], 2);
            if (i % 2 == 0)
            {
                lowOn += low;
                harmonyOn += change[i];
            }
            else
            {
                lowHalf += low;
                harmonyHalf += change[i];
            }
        }
        if (lowOn <= 0 || harmonyOn <= 0)
        {
            return frames;
        }
        double bass = lowHalf / lowOn, harmony = harmonyHalf / harmonyOn;
        if (bass <= 1 || harmony <= 1 || bass * harmony < 4.0 / 3)
        {
            return frames;
        }
        // Half a beat before the first and after the last as well, where the sound reaches.
        int half = (int)Math.Round(periods[0] / 2);
        var moved = new List<int>(frames.Length + 1);
        if (frames[0] - half >= 0)
        {
            moved.Add(Snap(envelope.Full, frames[0] - half));
        }
        for (int i = 0; i + 1 < frames.Length; i++)
        {
            moved.Add(Snap(envelope.Full, halves[2 * i + 1]));
        }
        if (frames[^1] + half < envelope.Full.Length)
        {
            moved.Add(Snap(envelope.Full, frames[^1] + half));
        }
        return moved.ToArray();
    }

    /// <summary>The frame with the strongest onset within two frames of <paramref name="at"/>.</summary>
    private static int Snap(float[] onset, int at)
    {
        int best = Math.Clamp(at, 0, onset.Length - 1);
        for (int t = Math.Max(0, at - 2); t <= Math.Min(onset.Length - 1, at + 2); t++)
        {
            if (onset[t] > onset[best])
            {
                best = t;
            }
        }
        return best;
    }
}
