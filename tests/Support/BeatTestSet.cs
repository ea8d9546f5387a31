namespace Hopbeat.Tests.Support;

/// <summary>
/// Drum tracks whose beats are known because they are made here: a kick, snare, hats, a bass and
/// a held chord pad, in a handful of patterns, at tempos from 70 to 180 beats a minute (whole and
/// fractional), with swing, syncopation, sparse drums, a quiet intro, a tempo change and one
/// track with no beat at all. Each is written as a 16-bit mono WAV file.
/// </summary>
public static class BeatTestSet
{
    public const int Rate = 44100;

    public enum Pattern { Rock, Four, Swing, Syncopated, Sparse, NoBeat, LoudHats, OffBass, Tresillo, HalfTime, Waltz, TwoFeel, Comping }

    /// <summary>A track to make: its tempo (and a second one from <paramref name="ChangeAt"/> of its length on), pattern, quiet lead-in and length.</summary>
    public sealed record Spec(string Name, double Bpm, Pattern Pattern, double IntroSeconds = 0, double? SecondBpm = null, double Seconds = 30, double ChangeAt = 0.5);

    public sealed record Track(Spec Spec, string Path, double[] Beats);

    public static IReadOnlyList<Spec> Standard { get; } = new Spec[]
    {
        new("rock-70", 70, Pattern.Rock),
        new("rock-76.5", 76.5, Pattern.Rock),
        new("four-84", 84, Pattern.Four),
        new("rock-90", 90, Pattern.Rock),
        new("four-96.3", 96.3, Pattern.Four),
        new("rock-100", 100, Pattern.Rock),
        new("four-105.5", 105.5, Pattern.Four),
        new("rock-112", 112, Pattern.Rock),
        new("four-118.2", 118.2, Pattern.Four),
        new("rock-124", 124, Pattern.Rock),
        new("four-128", 128, Pattern.Four),
        new("rock-132.7", 132.7, Pattern.Rock),
        new("four-140", 140, Pattern.Four),
        new("rock-147.5", 147.5, Pattern.Rock),
        new("four-155", 155, Pattern.Four),
        new("rock-164.3", 164.3, Pattern.Rock),
        new("four-172", 172, Pattern.Four),
        new("rock-180", 180, Pattern.Rock),
        new("swing-95", 95, Pattern.Swing),
        new("swing-132", 132, Pattern.Swing),
        new("synco-110", 110, Pattern.Syncopated),
        new("synco-150", 150, Pattern.Syncopated),
        new("sparse-88", 88, Pattern.Sparse),
        new("sparse-126", 126, Pattern.Sparse),
        new("intro-122", 122, Pattern.Rock, IntroSeconds: 8),
        new("change-118-136", 118, Pattern.Rock, SecondBpm: 136),
        new("nobeat", 0, Pattern.NoBeat),
    };

    /// <summary>
    /// Tracks kept apart from the standard set, to see whether the analyser holds up on patterns
    /// it was not worked on: eighth-note hats as loud as the snare, a four-to-the-floor with a loud
    /// off-beat bass, a 3+3+2 kick figure, a half-time backbeat, a waltz, fast and slow rock.
    /// Several of them can fairly be heard at half or double the written tempo.
    /// </summary>
    public static IReadOnlyList<Spec> Extra { get; } = new Spec[]
    {
        new("hats-97", 97, Pattern.LoudHats),
        new("hats-150", 150, Pattern.LoudHats),
        new("offbass-78", 78, Pattern.OffBass),
        new("offbass-92", 92, Pattern.OffBass),
        new("tresillo-138.5", 138.5, Pattern.Tresillo),
        new("tresillo-104", 104, Pattern.Tresillo),
        new("halftime-140", 140, Pattern.HalfTime),
        new("waltz-100", 100, Pattern.Waltz),
        new("waltz-150", 150, Pattern.Waltz),
        new("rock-62", 62, Pattern.Rock),
        new("rock-172", 172, Pattern.Rock),
        new("rock-191", 191, Pattern.Rock),
    };

    /// <summary>Writes every track of the list into a folder.</summary>
    public static List<Track> Make(string dir, IEnumerable<Spec> specs)
    {
        Directory.CreateDirectory(dir);
        var list = new List<Track>();
        foreach (var s in specs)
        {
            var (samples, beats) = Render(s);
            string path = System.IO.Path.Combine(dir, s.Name + ".wav");
            WriteWav(path, samples);
            list.Add(new Track(s, path, beats));
        }
        return list;
    }

    /// <summary>
    /// A seed from the track's name that is the same in every run (a string's own hash code is
    /// randomised per process, which made every run's noise, and so its figures, different).
    /// </summary>
    private static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return (int)(h & 0x7fffffff) ^ 0x5eed;
    }

    /// <summary>The samples of a track and the times of its beats.</summary>
    public static (float[] samples, double[] beats) Render(Spec s)
    {
        var rng = new Random(StableSeed(s.Name));
        int n = (int)(s.Seconds * Rate);
        var x = new float[n];
        Pad(x, rng, s.IntroSeconds > 0 ? 0.35f : 0.18f);
        var beats = new List<double>();
        if (s.Pattern != Pattern.NoBeat)
        {
            double t = s.IntroSeconds;
            int beat = 0;
            while (t < s.Seconds - 0.05)
            {
                double bpm = s.SecondBpm is double b2 && t >= s.Seconds * s.ChangeAt ? b2 : s.Bpm;
                double spb = 60.0 / bpm;
                beats.Add(t);
                Beat(x, rng, s.Pattern, beat, t, spb);
                t += spb;
                beat++;
            }
        }
        Normalise(x);
        return (x, beats.ToArray());
    }

    private static void Beat(float[] x, Random rng, Pattern p, int beat, double t, double spb)
    {
        int inBar = beat % 4;
        switch (p)
        {
            case Pattern.Rock:
            case Pattern.Swing:
                if (inBar is 0 or 2) Kick(x, t, 1f);
                if (inBar is 1 or 3) Snare(x, rng, t, 0.8f);
                Hat(x, rng, t, 0.25f);
                Hat(x, rng, t + spb * (p == Pattern.Swing ? 2.0 / 3.0 : 0.5), 0.18f);
                if (inBar == 0) Bass(x, t, spb * 1.5, 55f);
                break;
            case Pattern.Four:
                Kick(x, t, 1f);
                Hat(x, rng, t + spb * 0.5, 0.3f);
                if (inBar is 1 or 3) Snare(x, rng, t, 0.45f);
                Bass(x, t + spb * 0.5, spb * 0.4, 49f);
                break;
            case Pattern.Syncopated:
                if (inBar == 0) Kick(x, t, 1f);
                if (inBar == 1) { Snare(x, rng, t, 0.8f); Kick(x, t + spb * 0.5, 0.8f); }
                if (inBar == 2) Kick(x, t + spb * 0.75, 0.85f);
                if (inBar == 3) Snare(x, rng, t, 0.8f);
                for (int k = 0; k < 4; k++) Hat(x, rng, t + spb * k / 4, k == 0 ? 0.2f : 0.1f);
                break;
            case Pattern.LoudHats:
                if (inBar is 0 or 2) Kick(x, t, 1f);
                if (inBar is 1 or 3) Snare(x, rng, t, 0.6f);
                Hat(x, rng, t, 0.5f);
                Hat(x, rng, t + spb * 0.5, 0.5f);
                break;
            case Pattern.OffBass:
                Kick(x, t, 1f);
                Hat(x, rng, t + spb * 0.5, 0.55f);
                Bass(x, t + spb * 0.5, spb * 0.45, 55f, 0.6f);
                break;
            case Pattern.Tresillo:
                // Kicks three half-beats apart, then two: 3+3+2 over a bar of four.
                if (inBar == 0) Kick(x, t, 1f);
                if (inBar == 1) Kick(x, t + spb * 0.5, 0.9f);
                if (inBar == 2) Snare(x, rng, t, 0.7f);
                if (inBar == 3) Kick(x, t, 0.9f);
                Hat(x, rng, t, 0.15f);
                break;
            case Pattern.HalfTime:
                if (inBar == 0) Kick(x, t, 1f);
                if (inBar == 2) Snare(x, rng, t, 0.9f);
                Hat(x, rng, t, 0.25f);
                Hat(x, rng, t + spb * 0.5, 0.15f);
                break;
            case Pattern.Waltz:
                if (beat % 3 == 0) { Kick(x, t, 1f); Bass(x, t, spb * 2, 49f); }
                else Snare(x, rng, t, 0.45f);
                Hat(x, rng, t, 0.2f);
                break;
            case Pattern.TwoFeel:
                // A fast two-beat feel: kick and bass on one and three, a light snare on two and
                // four, a ride on every beat.
                if (inBar is 0 or 2) { Kick(x, t, 1f); Bass(x, t, spb * 1.5, 49f, 0.5f); }
                if (inBar is 1 or 3) Snare(x, rng, t, 0.3f);
                Hat(x, rng, t, 0.2f);
                break;
            case Pattern.Comping:
                // A slow ballad: kick on one and three, a light snare on two and four, a bass note
                // on every beat and a piano chord on every off-beat (no bass and no noise in it),
                // as loud as the beat.
                if (inBar is 0 or 2) Kick(x, t, 0.8f);
                if (inBar is 1 or 3) Snare(x, rng, t, 0.3f);
                Bass(x, t, spb * 0.9, 55f, 0.4f);
                Chord(x, t + spb * 0.5, spb * 0.45, 0.25f);
                break;
            case Pattern.Sparse:
                if (inBar == 0) Kick(x, t, 1f);
                if (inBar == 2) Snare(x, rng, t, 0.7f);
                if (inBar == 3) Snare(x, rng, t, 0.2f);
                break;
        }
    }

    private static void Kick(float[] x, double t, float gain)
    {
        int start = (int)(t * Rate);
        double phase = 0;
        for (int i = 0; i < Rate * 0.3 && start + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double f = 48 + 90 * Math.Exp(-s * 30);
            phase += 2 * Math.PI * f / Rate;
            x[start + i] += gain * (float)(Math.Sin(phase) * Math.Exp(-s * 9));
        }
    }

    private static void Snare(float[] x, Random rng, double t, float gain)
    {
        int start = (int)(t * Rate);
        for (int i = 0; i < Rate * 0.18 && start + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double noise = rng.NextDouble() * 2 - 1;
            double tone = Math.Sin(2 * Math.PI * 185 * s);
            x[start + i] += gain * (float)((0.7 * noise + 0.4 * tone) * Math.Exp(-s * 22));
        }
    }

    private static void Hat(float[] x, Random rng, double t, float gain)
    {
        int start = (int)(t * Rate);
        double last = 0;
        for (int i = 0; i < Rate * 0.05 && start + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double noise = rng.NextDouble() * 2 - 1;
            // A difference of noise samples leaves the top of the spectrum.
            x[start + i] += gain * (float)((noise - last) * 0.5 * Math.Exp(-s * 70));
            last = noise;
        }
    }

    /// <summary>A piano-like triad (C, E, G around 500-800 Hz) struck at <paramref name="t"/>.</summary>
    private static void Chord(float[] x, double t, double length, float gain)
    {
        int start = (int)(t * Rate);
        for (int i = 0; i < Rate * length && start + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double env = Math.Min(1, s / 0.003) * Math.Exp(-s * 6);
            double v = Math.Sin(2 * Math.PI * 523.3 * s) + Math.Sin(2 * Math.PI * 659.3 * s) + Math.Sin(2 * Math.PI * 784.0 * s);
            x[start + i] += gain * (float)(v * env);
        }
    }

    private static void Bass(float[] x, double t, double length, float hz, float gain = 0.3f)
    {
        int start = (int)(t * Rate);
        for (int i = 0; i < Rate * length && start + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double env = Math.Min(1, s / 0.01) * Math.Exp(-s * 3);
            x[start + i] += gain * (float)(Math.Sin(2 * Math.PI * hz * s) * env);
        }
    }

    /// <summary>Held chords that change every few seconds with slow swells: sound with no beat in it.</summary>
    private static void Pad(float[] x, Random rng, float gain)
    {
        double[][] chords = { new[] { 220.0, 277.2, 329.6 }, new[] { 196.0, 246.9, 293.7 }, new[] { 174.6, 220.0, 261.6 }, new[] { 164.8, 207.7, 246.9 } };
        double chordSeconds = 3.7;
        for (int i = 0; i < x.Length; i++)
        {
            double s = i / (double)Rate;
            int c = (int)(s / chordSeconds) % chords.Length;
            double into = s % chordSeconds;
            double env = Math.Min(1, into / 1.2) * Math.Min(1, (chordSeconds - into) / 1.0);
            double v = 0;
            foreach (double f in chords[c])
            {
                v += Math.Sin(2 * Math.PI * f * s + c);
            }
            x[i] += gain * (float)(v / 3 * env * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 0.13 * s)));
        }
    }

    private static void Normalise(float[] x)
    {
        float peak = 1e-6f;
        foreach (float v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        float g = 0.9f / peak;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= g;
        }
    }

    public static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (float v in samples)
        {
            w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
        }
    }
}
