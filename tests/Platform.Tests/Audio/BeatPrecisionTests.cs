using System.Diagnostics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>Beat times to the sample on click tracks, and the files the analysis refuses or reads another way.</summary>
public class BeatPrecisionTests
{
    /// <summary>Clicks (a 3 ms burst of decaying noise, rising at once) at the given sample positions, over faint noise, 44.1 kHz.</summary>
    private static float[] Clicks(double bpm, double first, double seconds, out double[] times)
    {
        const int rate = BeatTestSet.Rate;
        var x = new float[(int)(seconds * rate)];
        var noise = new Random(7);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)(noise.NextDouble() - 0.5) * 0.002f;
        }
        var list = new List<double>();
        for (int k = 0; ; k++)
        {
            long at = (long)Math.Round((first + k * 60 / bpm) * rate);
            if (at + rate / 2 >= x.Length)
            {
                break;
            }
            list.Add(at / (double)rate);
            for (int i = 0; i < rate * 3 / 1000; i++)
            {
                x[at + i] += (float)((noise.NextDouble() - 0.5) * 1.6 * Math.Exp(-i / (rate * 0.0008)));
            }
        }
        times = list.ToArray();
        return x;
    }

    public static TheoryData<double, double> ClickTracks => new()
    {
        // bpm, first click (s): a click on the first sample, one 50 ms in, tempos whose beats fall between envelope hops.
        { 128, 0.05 },
        { 90, 0 },
        { 160.3, 0.3127 },
    };

    [Theory]
    [MemberData(nameof(ClickTracks))]
    public void Every_beat_of_a_click_track_is_within_a_millisecond_of_its_click(double bpm, double first)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-clicks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var x = Clicks(bpm, first, 40, out var truth);
            string wav = Path.Combine(dir, "clicks.wav");
            BeatTestSet.WriteWav(wav, x);
            var a = BeatAnalyzer.AnalyzeFile(wav);
            Assert.Equal(truth.Length, a.Beats.Length);
            Assert.InRange(a.FirstBeat, first - 0.001, first + 0.001);
            var errors = a.Beats.Zip(truth, (f, t) => (f - t) * 1000).ToArray();
            double worst = errors.Max(Math.Abs);
            Assert.True(worst <= 1.0, $"worst beat {worst:F2} ms off its click (mean {errors.Average():F2} ms)");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A click that sounds on for 40 ms (a burst of noise dying away slowly, as a snare's does):
    /// where it starts, not wherever in its first milliseconds the noise happens to peak; as a
    /// WAV file, and as the AAC sound of an MP4, whose coder smears each click a little ahead of
    /// itself (the beat may follow the smear a little, never the noise after it).
    /// </summary>
    [Theory]
    [InlineData("wav", 1.0, 0.3)]
    [InlineData("mp4", 3.0, 0.3)]
    public void A_long_noise_burst_is_placed_where_it_starts(string kind, double worstMs, double meanMs)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-bursts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "clicks.wav");
            var truth = ClickTrack.WriteWav(wav, 128, 40, 0.5);
            string file = wav;
            if (kind == "mp4")
            {
                file = ClickTrack.WriteVideo(wav, Path.Combine(dir, "clicks.mp4"), out string error) ?? throw new InvalidOperationException("ffmpeg: " + error);
            }
            var a = BeatAnalyzer.AnalyzeFile(file);
            Assert.Equal(truth.Length, a.Beats.Length);
            var errors = a.Beats.Zip(truth, (f, t) => (f - t) * 1000).ToArray();
            string all = string.Join(" ", errors.Select(e => e.ToString("F2")));
            Assert.True(errors.Max(Math.Abs) <= worstMs, $"a beat more than {worstMs} ms off its click: {all}");
            Assert.True(Math.Abs(errors.Average()) <= meanMs, $"beats {errors.Average():F2} ms off their clicks on average: {all}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_wav_file_read_here_and_the_same_sound_through_ffmpeg_give_the_same_beats()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-paths-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (samples, _) = BeatTestSet.Render(new BeatTestSet.Spec("paths", 133.3, BeatTestSet.Pattern.Swing, 1.1, Seconds: 20));
            string wav = Path.Combine(dir, "song.wav");
            BeatTestSet.WriteWav(wav, samples);
            // The same sound as 24-bit stereo at 48 kHz (read here, resampled here) and as FLAC (through ffmpeg).
            string wav24 = Path.Combine(dir, "song24.wav"), flac = Path.Combine(dir, "song.flac");
            foreach (var (output, codec) in new[] { (wav24, "pcm_s24le"), (flac, "flac") })
            {
                using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-i", wav, "-ac", "2", "-ar", "48000", "-c:a", codec, output]))!;
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
            }
            var here = BeatAnalyzer.AnalyzeFile(wav24);
            var ffmpeg = BeatAnalyzer.AnalyzeFile(flac);
            Assert.Equal(ffmpeg.Bpm, here.Bpm, 0.05);
            Assert.Equal(ffmpeg.Beats.Length, here.Beats.Length);
            Assert.Equal(ffmpeg.Confidence, here.Confidence, 0.05);
            // The two resample differently, so where a kick and a hat start within a few
            // milliseconds the one taken as the beat's attack may differ now and then, never by
            // more than the stretch an attack is looked for in; a delay in either path would move
            // them all.
            var diffs = here.Beats.Zip(ffmpeg.Beats, (a, b) => Math.Abs(a - b) * 1000).ToArray();
            string all = string.Join(" ", diffs.Select(d => d.ToString("F2")));
            Assert.True(diffs.Count(d => d <= 1) >= 0.85 * diffs.Length, $"beats apart by more than 1 ms: {all}");
            Assert.True(diffs.Max() <= 22, $"beats apart by more than 22 ms: {all}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_fifo_or_a_folder_is_refused_before_any_decoder_starts()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-fifo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string fifo = Path.Combine(dir, "song.ogg");
            using (var mk = Process.Start("mkfifo", fifo))
            {
                mk.WaitForExit();
            }
            // Nothing ever writes to the FIFO: reading it would wait for ever.
            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<AudioDecodeException>(() => BeatAnalyzer.AnalyzeFile(fifo));
            Assert.Contains("a FIFO", e.Message);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
            var folder = Assert.Throws<AudioDecodeException>(() => BeatAnalyzer.AnalyzeFile(dir));
            Assert.Contains("a folder", folder.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_ogg_file_that_ffmpeg_refuses_is_read_by_the_engines_own_vorbis_decoder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-vorbis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (samples, truth) = BeatTestSet.Render(new BeatTestSet.Spec("ogg", 117.3, BeatTestSet.Pattern.Rock, 0.7, Seconds: 20));
            string wav = Path.Combine(dir, "song.wav"), ogg = Path.Combine(dir, "song.ogg"), text = Path.Combine(dir, "notes.ogg");
            BeatTestSet.WriteWav(wav, samples);
            using (var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-i", wav, "-c:a", "libvorbis", "-q:a", "4", ogg]))!)
            {
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
            }
            // A stand-in for an ffmpeg that gives up on the file: it exits 1 with no sound.
            var a = BeatAnalyzer.AnalyzeFile(ogg, null, default, "false");
            Assert.InRange(a.Bpm, 117.3 * 0.99, 117.3 * 1.01);
            Assert.InRange(a.FirstBeat, truth[0] - 0.03, truth[0] + 0.03);
            Assert.InRange(a.Duration, 19.9, 20.1);

            // Not Ogg at all: the first decoder's refusal stands, in words.
            File.WriteAllText(text, "OggS but only words after it");
            var e = Assert.Throws<AudioDecodeException>(() => BeatAnalyzer.AnalyzeFile(text, null, default, "false"));
            Assert.Contains("Vorbis decoder could not read it either", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
