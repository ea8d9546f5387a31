using System.Diagnostics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>The beat analyser on drum tracks whose beats are known, on sound with no beat, and on files it cannot read.</summary>
public class BeatAnalyzerTests
{
    /// <summary>
    /// Averages each group of factor samples into one, so { 1, 3, 5, 7, 9 } by 2 gives { 2, 6 }; a
    /// remainder that does not fill a group is dropped.
    /// </summary>
    private static float[] Downsample(float[] x, int factor)
    {
        var y = new float[x.Length / factor];
        for (int i = 0; i < y.Length; i++)
        {
            float s = 0;
            for (int k = 0; k < factor; k++)
            {
                s += x[i * factor + k];
            }
            y[i] = s / factor;
        }
        return y;
    }

    public static TheoryData<string, double, BeatTestSet.Pattern, double> Tracks => new()
    {
        // name, bpm, pattern, quiet lead-in
        { "rock-97.4", 97.4, BeatTestSet.Pattern.Rock, 0 },
        { "four-126", 126, BeatTestSet.Pattern.Four, 0 },
        { "swing-104", 104, BeatTestSet.Pattern.Swing, 0 },
        { "synco-143.5", 143.5, BeatTestSet.Pattern.Syncopated, 0 },
        { "sparse-92", 92, BeatTestSet.Pattern.Sparse, 0 },
        { "intro-115", 115, BeatTestSet.Pattern.Rock, 5.3 },
        // Where the octave is the hard part: an off-beat bass and hat under a kick on every beat
        // (not twice the tempo), fast rock whose snare is half drowned by the bass (not half the
        // tempo), slow rock whose eighth-note hats tick at twice the tempo.
        { "four-86", 86, BeatTestSet.Pattern.Four, 0 },
        { "rock-176", 176, BeatTestSet.Pattern.Rock, 0 },
        { "rock-66", 66, BeatTestSet.Pattern.Rock, 0 },
        { "twofeel-150", 150, BeatTestSet.Pattern.TwoFeel, 0 },
        { "twofeel-176", 176, BeatTestSet.Pattern.TwoFeel, 0 },
        { "twofeel-190", 190, BeatTestSet.Pattern.TwoFeel, 0 },
        // A slow ballad whose off-beats are loud piano chords with no bass under them: they are
        // no backbeat, and the tempo is not doubled.
        { "comping-72", 72, BeatTestSet.Pattern.Comping, 0 },
        { "comping-84", 84, BeatTestSet.Pattern.Comping, 0 },
        { "comping-96", 96, BeatTestSet.Pattern.Comping, 0 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Tempo_first_beat_and_beats_match_the_known_ones(string name, double bpm, BeatTestSet.Pattern pattern, double intro)
    {
        var (samples, truth) = BeatTestSet.Render(new BeatTestSet.Spec(name, bpm, pattern, intro, Seconds: 20));
        // The rate has to be divided by the same factor as the samples; with the full rate, beats
        // would seem half as far apart and the tempo twice as fast.
        var a = BeatAnalyzer.Analyze(Downsample(samples, 2), BeatTestSet.Rate / 2);

        Assert.InRange(a.Bpm, bpm * 0.99, bpm * 1.01);
        Assert.True(Math.Abs(a.FirstBeat - truth[0]) < 0.03, $"first beat {a.FirstBeat:F3} s, known {truth[0]:F3} s");
        Assert.True(a.IsConfident, $"confidence {a.Confidence}");
        // Every known beat has a found one within 30 ms; at most one more may close the file,
        // where the last hit still rings.
        Assert.InRange(a.Beats.Length, truth.Length, truth.Length + 1);
        // A surplus beat is accepted only as the last one, more than 0.2 s after the final known
        // beat. This also lets the loop below pair beats by index, since an extra one earlier
        // would shift the rest.
        Assert.True(a.Beats.Length == truth.Length || a.Beats[^1] > truth[^1] + 0.2, "an extra beat inside the music");
        for (int i = 0; i < truth.Length; i++)
        {
            Assert.True(Math.Abs(a.Beats[i] - truth[i]) < 0.03, $"beat {i}: found {a.Beats[i]:F3} s, known {truth[i]:F3} s");
        }
    }

    [Theory]
    // first tempo, second tempo, share of the track at the first, the tempo to report
    [InlineData(112, 131, 0.7, 112)]
    [InlineData(112, 131, 0.3, 131)]
    [InlineData(150, 125, 0.8, 150)]
    public void A_tempo_change_is_followed_and_the_tempo_reported_is_the_one_held_longest(double first, double second, double share, double held)
    {
        var (samples, truth) = BeatTestSet.Render(new BeatTestSet.Spec($"change-{first}-{second}", first, BeatTestSet.Pattern.Rock, SecondBpm: second, Seconds: 40, ChangeAt: share));
        var a = BeatAnalyzer.Analyze(Downsample(samples, 2), BeatTestSet.Rate / 2);
        Assert.InRange(a.Bpm, held * 0.995, held * 1.005);
        int matched = truth.Count(t => a.Beats.Any(b => Math.Abs(b - t) < 0.07));
        Assert.True(matched >= truth.Length - 2, $"{matched} of {truth.Length} beats found");
    }

    [Theory]
    [InlineData(104)]
    [InlineData(138)]
    public void An_opening_hit_a_beat_before_the_groove_is_the_first_beat(double bpm)
    {
        // The groove's second beat is left out: one hit, a beat's rest, then the beat goes on.
        var (samples, truth) = BeatTestSet.Render(new BeatTestSet.Spec($"opening-{bpm}", bpm, BeatTestSet.Pattern.Rock, Seconds: 20));
        int from = (int)((truth[1] - 0.01) * BeatTestSet.Rate), to = (int)((truth[2] - 0.01) * BeatTestSet.Rate);
        Array.Clear(samples, from, to - from);
        var a = BeatAnalyzer.Analyze(Downsample(samples, 2), BeatTestSet.Rate / 2);
        Assert.InRange(a.Bpm, bpm * 0.99, bpm * 1.01);
        Assert.True(Math.Abs(a.FirstBeat - truth[0]) < 0.03, $"first beat {a.FirstBeat:F3} s, the opening hit at {truth[0]:F3} s");
    }

    [Theory]
    [InlineData(93.37)]
    [InlineData(71.9)]
    [InlineData(128.61)]
    public void The_period_is_placed_closely_enough_to_stay_on_the_beat_for_minutes(double period)
    {
        // Two minutes of an envelope whose hits fall on the frame nearest each beat (as any
        // envelope's do), over faint noise. Four repeats place the period to about a tenth of a
        // frame's share, a good part of a beat over 300 beats; the beat path leans on it.
        var rng = new Random(5);
        var onset = new float[20700];
        for (int i = 0; i < onset.Length; i++)
        {
            onset[i] = (float)(0.05 * rng.NextDouble());
        }
        for (double t = 3; t < onset.Length; t += period)
        {
            onset[(int)Math.Round(t)] += 1;
        }
        var (_, found) = TempoEstimator.Strongest(onset, OnsetEnvelope.Rate(BeatAnalyzer.SampleRate), default);
        double drift = Math.Abs(found - period) / period * onset.Length / period;
        Assert.True(drift < 0.1, $"period {found:F3} frames for {period}: {drift:F2} beats off after two minutes");
    }

    [Fact]
    public void The_fitted_tempo_counts_a_beat_missing_in_a_break_as_a_beat()
    {
        // Beats every half second from 1 s, with beats 20 to 22 lost in a break and a little jitter.
        var beats = Enumerable.Range(0, 60).Where(i => i < 20 || i > 22).Select(i => 1 + 0.5 * i + 0.004 * Math.Sin(i * 1.7)).ToArray();
        var all = Enumerable.Repeat(true, beats.Length).ToArray();
        Assert.InRange(BeatAnalyzer.FittedInterval(beats, all, 0.5), 0.4995, 0.5005);
        // Of two stretches picked apart, each keeps its own start and both give the one tempo.
        var picked = beats.Select((_, i) => i < 15 || i > 30).ToArray();
        Assert.InRange(BeatAnalyzer.FittedInterval(beats, picked, 0.49), 0.4995, 0.5005);
    }

    [Fact]
    public void Held_chords_without_drums_are_not_a_confident_beat_and_silence_is_none()
    {
        var (samples, truth) = BeatTestSet.Render(new BeatTestSet.Spec("pad", 0, BeatTestSet.Pattern.NoBeat, Seconds: 20));
        Assert.Empty(truth);
        var pad = BeatAnalyzer.Analyze(Downsample(samples, 2), BeatTestSet.Rate / 2);
        Assert.False(pad.IsConfident, $"confidence {pad.Confidence} on music with no beat");

        // Ten seconds of zeros: with no energy to divide by, the tempo must still be a finite
        // number, not NaN or infinity.
        var silence = BeatAnalyzer.Analyze(new float[22050 * 10], 22050);
        Assert.False(silence.IsConfident);
        Assert.True(double.IsFinite(silence.Bpm));
    }

    [Fact]
    public void A_real_ogg_file_is_analysed_through_the_decoder_with_progress_to_the_end()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-beats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (samples, truth) = BeatTestSet.Render(new BeatTestSet.Spec("ogg", 121.5, BeatTestSet.Pattern.Rock, 0.4, Seconds: 15));
            string wav = Path.Combine(dir, "song.wav"), ogg = Path.Combine(dir, "song.ogg");
            // Written at the full rate, without Downsample, since AnalyzeFile takes the file as it
            // is.
            BeatTestSet.WriteWav(wav, samples);
            Ffmpeg("-i", wav, "-c:a", "libvorbis", "-q:a", "4", ogg);
            var seen = new List<double>();
            var a = BeatAnalyzer.AnalyzeFile(ogg, seen.Add);
            Assert.InRange(a.Bpm, 121.5 * 0.99, 121.5 * 1.01);
            Assert.True(Math.Abs(a.FirstBeat - truth[0]) < 0.03, $"first beat {a.FirstBeat:F3}, known {truth[0]:F3}");
            // The last report must be exactly 1; an empty list would fail here as well.
            Assert.Equal(1.0, seen[^1]);
            // Pairs each report with the next one; equal neighbours are fine.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Files_that_are_missing_or_not_sound_fail_in_words_in_the_background_and_a_cancel_stops_the_work()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-beats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string junk = Path.Combine(dir, "junk.mp3");
            File.WriteAllText(junk, "<html>not a song</html>");
            // The name says mp3 but the content is text, so opening works and decoding has to
            // fail. The failure arrives in Error and is not thrown from Wait.
            using var bad = BeatAnalysisJob.ForFile(junk);
            using var missing = BeatAnalysisJob.ForFile(Path.Combine(dir, "gone.ogg"));
            // Wait returns false on a timeout, so a job that hangs fails here before its result is
            // looked at.
            Assert.True(bad.Wait(TimeSpan.FromSeconds(30)) && missing.Wait(TimeSpan.FromSeconds(30)));
            Assert.Null(bad.Result);
            Assert.Contains("junk.mp3", bad.Error);
            Assert.Contains("no such file", missing.Error);

            // Ten minutes of drums take a while; a cancel right away ends the job without a result.
            var (samples, _) = BeatTestSet.Render(new BeatTestSet.Spec("long", 128, BeatTestSet.Pattern.Four, Seconds: 600));
            using var job = BeatAnalysisJob.Run((p, c) => BeatAnalyzer.Analyze(samples, BeatTestSet.Rate, p, c));
            job.Cancel();
            Assert.True(job.Wait(TimeSpan.FromSeconds(30)), "the cancelled job did not stop");
            // Cancelled is an outcome of its own: neither a result nor an error is set.
            Assert.True(job.IsCancelled);
            Assert.Null(job.Result);
            Assert.Null(job.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-y" }.Concat(args))
        {
            // Added one by one, so paths with spaces need no quoting.
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: if ffmpeg filled the pipe while nobody read it, both
        // processes would wait forever.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }
}
