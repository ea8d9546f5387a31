namespace Hopbeat.Platform;

/// <summary>
/// Tempo and beats of a recording: the sound is mixed to one channel at 22,050 samples a second,
/// turned into an onset envelope, its period found and beats placed along it. Runs on the
/// calling thread; <see cref="BeatAnalysisJob"/> runs it in the background.
/// </summary>
public static class BeatAnalyzer
{
    public const int SampleRate = 22050;

    /// <summary>
    /// Which analyser made an analysis, kept with it: raised whenever a change gives other beats or
    /// another tempo for some music, so that analyses kept by an earlier one are made again.
    /// </summary>
    public const int Version = 4;

    /// <summary>
    /// Decodes any file the engine can read (through ffmpeg, or its own Vorbis decoder when ffmpeg
    /// refuses an Ogg file) and analyses it, block by block: the sound is never held whole.
    /// </summary>
    /// <exception cref="AudioDecodeException">The file is missing, not a regular file, or holds no sound that can be decoded.</exception>
    public static BeatAnalysis AnalyzeFile(string path, Action<double>? progress = null, CancellationToken cancel = default) =>
        AnalyzeFile(path, progress, cancel, null);

    /// <param name="ffmpeg">The ffmpeg program to run (null: the engine's).</param>
    internal static BeatAnalysis AnalyzeFile(string path, Action<double>? progress, CancellationToken cancel, string? ffmpeg)
    {
        progress?.Invoke(0);
        OnsetEnvelope? envelope = null;
        long samples = 0;
        BeatSource.Read(path, SampleRate, () =>
        {
            envelope = new OnsetEnvelope(SampleRate);
            samples = 0;
            return block =>
            {
                envelope.Add(block);
                samples += block.Length;
                // The length is not known ahead: the bar creeps towards its decoding share.
                progress?.Invoke(0.8 * (1 - Math.Exp(-samples / (SampleRate * 120.0))));
            };
        }, cancel, ffmpeg);
        cancel.ThrowIfCancellationRequested();
        return FromEnvelope(envelope!.Finish(), samples / (double)SampleRate, p => progress?.Invoke(0.8 + 0.2 * p), cancel);
    }

    /// <summary>The onset envelopes and chroma of a file, for looking into an analysis.</summary>
    internal static OnsetEnvelope.Result Envelopes(string path)
    {
        OnsetEnvelope? envelope = null;
        BeatSource.Read(path, SampleRate, () =>
        {
            envelope = new OnsetEnvelope(SampleRate);
            return block => envelope.Add(block);
        }, default);
        return envelope!.Finish();
    }

    /// <summary>Analyses one channel of samples.</summary>
    public static BeatAnalysis Analyze(float[] mono, int sampleRate, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var envelope = new OnsetEnvelope(sampleRate);
        for (int at = 0; at < mono.Length; at += 1 << 16)
        {
            cancel.ThrowIfCancellationRequested();
            envelope.Add(mono.AsSpan(at, Math.Min(1 << 16, mono.Length - at)));
            progress?.Invoke(0.7 * at / mono.Length);
        }
        return FromEnvelope(envelope.Finish(), mono.Length / (double)sampleRate, p => progress?.Invoke(0.7 + 0.3 * p), cancel, sampleRate);
    }

    private static BeatAnalysis FromEnvelope(OnsetEnvelope.Result envelope, double duration, Action<double> progress, CancellationToken cancel, int sampleRate = SampleRate)
    {
        var onset = envelope.Full;
        double rate = OnsetEnvelope.Rate(sampleRate);
        if (onset.Length < rate * 2)
        {
            progress(1);
            return new BeatAnalysis(0, 0, Array.Empty<double>(), 0, duration);
        }
        var (period, _) = TempoEstimator.Estimate(onset, envelope.Loud, rate, cancel, envelope.Low, envelope.Chroma);
        progress(0.3);
        var periods = TempoEstimator.LocalPeriods(onset, period, rate, cancel);
        var frames = BeatPhase.KeepOne(onset, BeatPath.Track(onset, periods, cancel), periods);
        frames = BeatPhase.OnTheBeat(envelope, frames, periods);
        progress(0.8);
        frames = TrimQuietEnds(onset, frames);
        var beats = new double[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            beats[i] = Refine(envelope, frames[i], rate, sampleRate);
        }
        var local = LocalIntervals(beats);
        double held = HeldInterval(local, beats);
        double bpm = beats.Length >= 4 ? 60.0 / FittedInterval(beats, Array.ConvertAll(local, l => Math.Abs(l / held - 1) <= TempoTolerance), held) : 60.0 * rate / period;
        double confidence = Confidence(onset, frames, rate) * Agreement(local, period / rate);
        progress(1);
        return new BeatAnalysis(Math.Round(bpm, 2), beats.Length > 0 ? beats[0] : 0, beats, Math.Round(confidence, 3), duration);
    }

    // The flux rises as soon as a hit enters the leading half of the window, a little before the
    // frame's centre reaches it: measured on drum tracks with known beats, 16 ms early.
    private const double WindowLead = 0.016;

    // Where to look for the attack of a beat found on the envelope, around the envelope's time.
    private const double AttackBefore = 0.012, AttackAfter = 0.010;

    /// <summary>
    /// A beat's time to the sample: the first strong attack in the sound near the envelope's
    /// estimate (the envelope moves in hops of 5.8 ms and smears a hit across its window), strong
    /// meaning at least half the sharpest there, so that of a kick and a hat a few milliseconds
    /// apart the first is taken, not whichever happens to be a little louder; the estimate itself
    /// where nothing rises clearly there.
    /// </summary>
    private static double Refine(OnsetEnvelope.Result envelope, int frame, double rate, int sampleRate)
    {
        double estimate = frame / rate + WindowLead;
        // A hit in the first frame shows there at once, with no sound before it to lead.
        long lo = frame == 0 ? 0 : (long)((estimate - AttackBefore) * sampleRate), hi = (long)((estimate + AttackAfter) * sampleRate);
        int first = (int)Math.Max(0, lo / OnsetEnvelope.Hop), last = (int)Math.Min(envelope.AttackAt.Length - 1, hi / OnsetEnvelope.Hop);
        float strongest = 0;
        for (int j = first; j <= last; j++)
        {
            long a = envelope.AttackAt[j];
            if (a >= lo && a <= hi)
            {
                strongest = Math.Max(strongest, envelope.AttackJump[j]);
            }
        }
        // The beat is heard from the first strong attack: the first within half of the strongest.
        long at = -1;
        for (int j = first; j <= last && at < 0; j++)
        {
            long a = envelope.AttackAt[j];
            if (a >= lo && a <= hi && strongest > 0 && envelope.AttackJump[j] >= 0.5f * strongest)
            {
                at = a;
            }
        }
        return at >= 0 ? at / (double)sampleRate : Math.Max(0, estimate);
    }

    /// <summary>
    /// Drops beats at the start where no beat is heard yet, and at the end where the music has
    /// faded. The beat starts at the first of four beats in a row (or four every other beat, for
    /// an intro in half time) that each stand out from the sound between them (an onset at least
    /// twice the envelope's mean over the gap to the next beat, and not lost in near-silence),
    /// however quiet the intro is beside the rest: a hat or a picked guitar carries a beat as well
    /// as a full kit does. Four beats in a row each as strong as a third of the song's typical beat
    /// start it too. A chord change or a single hit does not.
    /// </summary>
    private static int[] TrimQuietEnds(float[] onset, int[] frames)
    {
        if (frames.Length < 8)
        {
            return frames;
        }
        var strength = new float[frames.Length];
        var pulse = new bool[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            strength[i] = TempoEstimator.PeakNear(onset, frames[i], 2);
        }
        var sorted = (float[])strength.Clone();
        Array.Sort(sorted);
        float median = sorted[sorted.Length / 2];
        float floor = 0.35f * median;
        for (int i = 0; i + 1 < frames.Length; i++)
        {
            double gap = 0;
            int n = 0;
            for (int t = frames[i] + 3; t <= frames[i + 1] - 3; t++)
            {
                gap += onset[t];
                n++;
            }
            pulse[i] = strength[i] >= 0.1f * median && (n == 0 || strength[i] >= 2 * gap / n);
        }
        int first = int.MaxValue;
        foreach (int found in new[]
        {
            FirstOfFour(i => strength[i] >= floor, frames.Length, 1),
            FirstOfFour(i => pulse[i], frames.Length - 1, 1),
            // An intro that plays every other beat (a kick on one and three) starts the beat as well.
            FirstOfFour(i => pulse[i], frames.Length - 1, 2),
        })
        {
            first = found >= 0 ? Math.Min(first, found) : first;
        }
        if (first == int.MaxValue)
        {
            first = 0;
        }
        // Once the beat is going, one beat left out (a rest after the opening hit) does not stop
        // it: back from the first run, each earlier beat that stands out and is clearly heard (as
        // strong as a third of the typical beat) is the beat as well, as long as no two in a row
        // are missing.
        bool Heard(int i) => pulse[i] && strength[i] >= floor;
        while (first >= 1 && Heard(first - 1) || first >= 2 && Heard(first - 2))
        {
            first -= Heard(first - 1) ? 1 : 2;
        }
        int last = frames.Length - 1;
        while (last > first + 1 && strength[last] < floor)
        {
            last--;
        }
        return frames[first..(last + 1)];
    }

    /// <summary>The first index i for which i, i+stride, i+2·stride and i+3·stride (all below count) meet the test, or -1.</summary>
    private static int FirstOfFour(Func<int, bool> test, int count, int stride)
    {
        for (int i = 0; i + 3 * stride < count; i++)
        {
            if (test(i) && test(i + stride) && test(i + 2 * stride) && test(i + 3 * stride))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The beat interval around each beat: the median of the gaps among the eight beats nearest
    /// it (all gaps, for fewer than nine beats). A tempo change shows as a step in it.
    /// </summary>
    internal static double[] LocalIntervals(double[] beats)
    {
        var local = new double[beats.Length];
        if (beats.Length < 2)
        {
            return local;
        }
        const int Side = 4;
        var gaps = new List<double>(2 * Side);
        for (int i = 0; i < beats.Length; i++)
        {
            int lo = Math.Max(0, Math.Min(i - Side, beats.Length - 1 - 2 * Side)), hi = Math.Min(beats.Length - 1, lo + 2 * Side);
            gaps.Clear();
            for (int k = lo + 1; k <= hi; k++)
            {
                gaps.Add(beats[k] - beats[k - 1]);
            }
            gaps.Sort();
            local[i] = gaps.Count % 2 == 1 ? gaps[gaps.Count / 2] : 0.5 * (gaps[gaps.Count / 2 - 1] + gaps[gaps.Count / 2]);
        }
        return local;
    }

    /// <summary>
    /// The beat interval the piece holds longest: of the beats' local intervals, the one that the
    /// most of them (each counted by its own length) lie within 2 % of.
    /// </summary>
    internal static double HeldInterval(double[] local, double[] beats)
    {
        if (local.Length == 0)
        {
            return 0;
        }
        var order = new int[local.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (x, y) => local[x].CompareTo(local[y]));
        // A window sliding over the sorted intervals: each in turn as the centre, and the summed
        // length of those within 2 % of it.
        double best = local[order[0]], bestWeight = -1, weight = 0;
        int lo = 0, hi = 0;
        foreach (int c in order)
        {
            double centre = local[c];
            while (hi < order.Length && local[order[hi]] <= centre * (1 + TempoTolerance))
            {
                weight += local[order[hi++]];
            }
            while (local[order[lo]] < centre * (1 - TempoTolerance))
            {
                weight -= local[order[lo++]];
            }
            if (weight > bestWeight)
            {
                bestWeight = weight;
                best = centre;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the beats agree with the piece as a whole: 1 when at least a quarter of them keep
    /// (within 2 %) the period the whole piece repeats at (<paramref name="whole"/>, in seconds),
    /// and falling in proportion below that. A piece may change tempo, but where the beats keep a
    /// tempo nearly all along that the whole does not, the analysis contradicts itself (a pulse at
    /// some other ratio to the beat has pulled the beats off it), and the beat is not to be
    /// trusted however steadily it comes.
    /// </summary>
    internal static double Agreement(double[] local, double whole)
    {
        if (local.Length == 0)
        {
            return 1;
        }
        double share = local.Count(l => Math.Abs(l / whole - 1) <= TempoTolerance) / (double)local.Length;
        return Math.Min(1, share / 0.25);
    }

    /// <summary>Tempos closer than this (as a share) count as one tempo.</summary>
    private const double TempoTolerance = 0.02;

    /// <summary>
    /// The slope of beat time against beat number (least squares) over the beats picked, each
    /// unbroken run of them with a line of its own and all runs one slope. A beat is numbered by
    /// the beats that fit in the gap before it (the gap over <paramref name="interval"/>, rounded),
    /// not by its index, so that a beat missing in a break does not bend the tempo.
    /// </summary>
    internal static double FittedInterval(double[] beats, bool[] picked, double interval)
    {
        double sxy = 0, sxx = 0;
        for (int i = 0; i < beats.Length;)
        {
            if (!picked[i])
            {
                i++;
                continue;
            }
            int end = i;
            while (end + 1 < beats.Length && picked[end + 1])
            {
                end++;
            }
            if (end > i)
            {
                var number = new double[end - i + 1];
                for (int k = 1; k < number.Length; k++)
                {
                    double gap = beats[i + k] - beats[i + k - 1];
                    number[k] = number[k - 1] + Math.Max(1, Math.Round(gap / interval));
                }
                double mx = number.Average(), my = 0;
                for (int k = 0; k < number.Length; k++)
                {
                    my += beats[i + k];
                }
                my /= number.Length;
                for (int k = 0; k < number.Length; k++)
                {
                    sxy += (number[k] - mx) * (beats[i + k] - my);
                    sxx += (number[k] - mx) * (number[k] - mx);
                }
            }
            i = end + 1;
        }
        return sxx > 0 ? sxy / sxx : interval;
    }

    /// <summary>
    /// How sure the beat is, from two things a wrong or absent beat lacks: steadiness, the share of
    /// beats that fall within 20 ms of the straight line through the eight beats around them (a
    /// tracker following a beat the music does not keep, or a performance with no steady pulse,
    /// wanders off it); and salience, how much stronger the onsets on the beats are than the
    /// envelope as a whole (held chords with swells and no drums reach about 6, music with any
    /// rhythm section 9 and more). Both must hold: the result is the geometric mean of the two
    /// scaled to 0..1 (steadiness from 0.8 to 0.95, salience from 6 to 9).
    /// </summary>
    private static double Confidence(float[] onset, int[] frames, double rate)
    {
        const int Side = 4;
        if (frames.Length < 2 * Side + 1)
        {
            return 0;
        }
        double onBeats = 0;
        foreach (int f in frames)
        {
            onBeats += TempoEstimator.PeakNear(onset, f, 2);
        }
        onBeats /= frames.Length;
        double overall = 0;
        foreach (float v in onset)
        {
            overall += v;
        }
        overall /= onset.Length;
        double salience = overall <= 0 ? 0 : onBeats / overall;
        int steady = 0, counted = 0;
        double tolerance = 0.020 * rate;
        for (int i = Side; i + Side < frames.Length; i++)
        {
            // The line through neighbours placed evenly on both sides passes beat i at their mean.
            double sum = 0;
            for (int k = 1; k <= Side; k++)
            {
                sum += frames[i - k] + frames[i + k];
            }
            double predicted = sum / (2 * Side);
            counted++;
            steady += Math.Abs(frames[i] - predicted) <= tolerance ? 1 : 0;
        }
        double steadiness = steady / (double)counted;
        double a = Math.Clamp((steadiness - 0.8) / 0.15, 0, 1);
        double b = Math.Clamp((salience - 6) / 3, 0, 1);
        return Math.Sqrt(a * b);
    }
}
