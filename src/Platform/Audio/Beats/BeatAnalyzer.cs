namespace Hopbeat.Platform;

/// <summary>
/// Tempo and beats of a recording: the sound is mixed to one channel at 22,050 samples a second,
/// turned into an onset envelope, its period found and beats placed along it. Runs on the
/// calling thread; <see cref="BeatAnalysisJob"/> runs it in the background.
/// </summary>
public static class BeatAnalyzer
{
    public const int SampleRate = 22050;

    /// <summary>Decodes any file the engine can read (through ffmpeg) and analyses it.</summary>
    /// <exception cref="AudioDecodeException">The file is missing or holds no sound that can be decoded.</exception>
    public static BeatAnalysis AnalyzeFile(string path, Action<double>? progress = null, CancellationToken cancel = default)
    {
        progress?.Invoke(0);
        var pcm = FfmpegDecoder.Decode(path, SampleRate, 1, cancel);
        cancel.ThrowIfCancellationRequested();
        var mono = new float[pcm.Frames];
        pcm.Read(0, mono);
        progress?.Invoke(0.3);
        return Analyze(mono, SampleRate, p => progress?.Invoke(0.3 + 0.7 * p), cancel);
    }

    /// <summary>Analyses one channel of samples.</summary>
    public static BeatAnalysis Analyze(float[] mono, int sampleRate, Action<double>? progress = null, CancellationToken cancel = default)
    {
        double duration = mono.Length / (double)sampleRate;
        var (onset, loud) = OnsetEnvelope.Compute(mono, sampleRate, p => progress?.Invoke(0.7 * p), cancel);
        double rate = OnsetEnvelope.Rate(sampleRate);
        // The envelope's frame t is centred on sample t·hop.
        const double offset = 0;
        if (onset.Length < rate * 2)
        {
            progress?.Invoke(1);
            return new BeatAnalysis(0, 0, Array.Empty<double>(), 0, duration);
        }
        var (period, periodicity) = TempoEstimator.Estimate(onset, loud, rate, cancel);
        progress?.Invoke(0.8);
        var periods = TempoEstimator.LocalPeriods(onset, period, rate, cancel);
        var frames = BeatPath.Track(onset, periods, cancel);
        progress?.Invoke(0.95);
        frames = TrimQuietEnds(onset, frames);
        var beats = new double[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            // A hit at the very start shows in the first frame, with nothing before it to lead.
            beats[i] = frames[i] == 0 ? 0 : frames[i] / rate + offset + WindowLead;
        }
        double bpm = beats.Length >= 4 ? 60.0 / FittedInterval(beats) : 60.0 * rate / period;
        if (Array.Exists(periods, p => p != period) && beats.Length >= 8)
        {
            // The tempo changed on the way: the piece's tempo is the one it ends in.
            bpm = 60.0 / FittedInterval(beats[(beats.Length / 2)..]);
        }
        double confidence = Confidence(onset, frames, periodicity);
        progress?.Invoke(1);
        return new BeatAnalysis(Math.Round(bpm, 2), beats.Length > 0 ? beats[0] : 0, beats, Math.Round(confidence, 3), duration);
    }

    // The flux rises as soon as a hit enters the leading half of the window, a little before the
    // frame's centre reaches it: measured on drum tracks with known beats, 16 ms early.
    private const double WindowLead = 0.016;

    /// <summary>Drops beats at the start and end that fall where the music is quiet (an intro, a fade).</summary>
    private static int[] TrimQuietEnds(float[] onset, int[] frames)
    {
        if (frames.Length < 8)
        {
            return frames;
        }
        var strength = new float[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            strength[i] = TempoEstimator.PeakNear(onset, frames[i], 2);
        }
        var sorted = (float[])strength.Clone();
        Array.Sort(sorted);
        float floor = 0.35f * sorted[sorted.Length / 2];
        int first = 0, last = frames.Length - 1;
        // The music starts at the first of four strong beats in a row: a chord change or a
        // single hit in a quiet intro does not start it.
        while (first + 3 <= last && !(strength[first] >= floor && strength[first + 1] >= floor && strength[first + 2] >= floor && strength[first + 3] >= floor))
        {
            first++;
        }
        if (first + 3 > last)
        {
            first = 0;
        }
        while (last > first + 1 && strength[last] < floor)
        {
            last--;
        }
        return frames[first..(last + 1)];
    }

    /// <summary>The beat interval of a straight line through beat number against time (least squares).</summary>
    private static double FittedInterval(double[] beats)
    {
        int n = beats.Length;
        double mx = (n - 1) / 2.0, my = beats.Average();
        double sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (i - mx) * (beats[i] - my);
            sxx += (i - mx) * (i - mx);
        }
        return sxy / sxx;
    }

    /// <summary>
    /// How clearly the music pulses: the envelope's self-similarity at the period, and how much
    /// stronger the onsets on the beats are than the envelope as a whole.
    /// </summary>
    private static double Confidence(float[] onset, int[] frames, double periodicity)
    {
        if (frames.Length < 4)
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
        // Drum tracks score a periodicity of 0.5 to 0.95 and onsets on the beats 12 to 40 times the
        // envelope's mean; held chords with swells reach about 6.
        double a = Math.Clamp((periodicity - 0.2) / 0.3, 0, 1);
        double b = Math.Clamp((salience - 7) / 6, 0, 1);
        return Math.Sqrt(a * b);
    }
}
