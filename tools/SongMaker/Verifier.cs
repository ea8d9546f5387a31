/*
 * Checks finished song files against the specs and prints a table with one row per decoded song.
 * Run starts with the JSON files through CheckJson, then decodes each OGG and measures level,
 * length, silence and how close each kick lies to its beat. RobustWorstMs repeats the timing check
 * with other detector settings, and SilentWindows looks for gaps. A failed check marks the result
 * and the run goes on, so one pass reports the remaining problems too.
 */
using System.Globalization;
using System.Text.Json;

namespace SongMaker;

/// <summary>Decodes the committed OGGs and checks them as the game and the tests will see them.</summary>
public static class Verifier
{
    /// <summary>
    /// Largest accepted distance between a beat and its detected onset: about 88 samples at 44100
    /// Hz. The main detector and the stricter variants share it.
    /// </summary>
    private const double MaxOnsetErrorMs = 2.0;

    /// <summary>
    /// Returns true when every check on every song passes. A missing OGG is a reported failure, but
    /// a missing or malformed catalogue throws in CheckJson.
    /// </summary>
    public static bool Run(string contentDir, IReadOnlyList<SongSpec> specs, int sampleRate)
    {
        bool ok = CheckJson(contentDir, specs);
        double worstMs = 0.0;
        string worstWhere = "";
        double worstRobust = 0.0;
        Console.WriteLine($"{"song",-20} {"beats",5} {"samples",9} {"peak dB",8} {"rms dB",7} {"worst ms",8} {"mean ms",8} {"min contrast dB",15} {"robust ms",9}");
        foreach (SongSpec spec in specs)
        {
            string path = Path.Combine(contentDir, "Music", spec.File);
            if (!File.Exists(path))
            {
                Console.WriteLine($"FAIL {spec.File}: missing");
                ok = false;
                continue;
            }

            short[] pcm = Ffmpeg.DecodePcm(path, sampleRate);
            // The samples are interleaved left and right, so a frame is two values.
            int frames = pcm.Length / 2;
            var clock = new BeatClock(spec.Bpm, sampleRate);
            // The same calculation gives the catalogue its sample count, so a mismatch below means
            // the audio and the catalogue disagree.
            int expectedFrames = clock.SampleAt(spec.Beats);
            var mono = new float[frames];
            double sum = 0.0;
            int peak = 0;
            for (int i = 0; i < frames; i++)
            {
                // Widened to int because the absolute value of -32768 does not fit in a short.
                int l = pcm[2 * i];
                int r = pcm[2 * i + 1];
                // Averages the sides and scales to -1..1 in one division: 65536 is 2 times 32768.
                mono[i] = (l + r) / 65536f;
                // Squared as doubles, since two full-scale squares together overflow an int.
                sum += (double)l * l + (double)r * r;
                peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
            }

            // Decibels relative to full scale. Pure silence gives minus infinity, which the level
            // check below rejects.
            double peakDb = 20.0 * Math.Log10(peak / 32768.0);
            double rmsDb = 20.0 * Math.Log10(Math.Sqrt(sum / (2.0 * frames)) / 32768.0);
            var detector = new OnsetDetector(mono, sampleRate);
            double songWorst = 0.0;
            double errorSum = 0.0;
            double minContrast = double.MaxValue;
            int missed = 0;
            int problemsShown = 0;
            for (int beat = 0; beat < spec.Beats; beat++)
            {
                int expected = clock.SampleAt(beat);
                int found = detector.Find(expected);
                // A negative result means no onset was found. The beat counts as missed and takes
                // no part in the error figures.
                if (found < 0)
                {
                    missed++;
                    continue;
                }

                double ms = Math.Abs(found - expected) * 1000.0 / sampleRate;
                errorSum += ms;
                // The counter moves just for beats over the limit, so each song prints its first
                // five and stays quiet about the rest.
                if (ms > MaxOnsetErrorMs && problemsShown++ < 5)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {spec.Title} beat {beat}: onset {(found - expected) * 1000.0 / sampleRate:F2} ms off"));
                }

                if (ms > songWorst)
                {
                    songWorst = ms;
                }

                if (ms > worstMs)
                {
                    worstMs = ms;
                    worstWhere = $"{spec.Title} beat {beat}";
                }

                // The first beat is left out of the minimum contrast, which is printed for
                // information and fails nothing.
                if (beat > 0)
                {
                    minContrast = Math.Min(minContrast, detector.ContrastDb(expected));
                }
            }

            double robust = RobustWorstMs(mono, clock, spec.Beats);
            int silent = SilentWindows(mono, sampleRate);
            var problems = new List<string>();
            if (frames != expectedFrames)
            {
                problems.Add($"decoded {frames} frames, generated {expectedFrames}");
            }

            // Catches both ends of the 16-bit range, as a sample of -32768 has a peak of 32768.
            if (peak >= 32767)
            {
                problems.Add("clipping");
            }

            if (rmsDb is < -24.0 or > -8.0)
            {
                problems.Add("level out of range");
            }

            if (silent > 0)
            {
                problems.Add($"{silent} silent half-seconds");
            }

            if (robust > MaxOnsetErrorMs)
            {
                problems.Add($"a stricter detector is {robust:F3} ms off");
            }

            worstRobust = Math.Max(worstRobust, robust);
            // Missed beats need their own test because they never raise songWorst.
            if (missed > 0 || songWorst > MaxOnsetErrorMs)
            {
                problems.Add($"{missed} kicks not found, worst {songWorst:F3} ms");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{spec.Title,-20} {spec.Beats,5} {frames,9} {peakDb,8:F2} {rmsDb,7:F2} {songWorst,8:F3} {errorSum / spec.Beats,8:F3} {minContrast,15:F1} {robust,9:F3} {(problems.Count == 0 ? "ok" : "FAIL: " + string.Join("; ", problems))}"));
            // Once false, ok stays false whatever later songs do.
            ok &= problems.Count == 0;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst kick-onset error: {worstMs:F3} ms ({worstWhere})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst over detector variants (thresholds 25/50/75 % of peak, ±10/±20 ms windows): {worstRobust:F3} ms"));
        Console.WriteLine(ok ? "verify: ok" : "verify: FAILED");
        return ok;
    }

    /// <summary>Worst onset error over a family of detector settings, for margin against how a test may look.</summary>
    private static double RobustWorstMs(float[] mono, BeatClock clock, int beats)
    {
        // Tries two windows with three thresholds, six detectors in all, and keeps the single
        // worst error over every beat.
        double worst = 0.0;
        foreach (double window in new[] { 10.0, 20.0 })
        {
            foreach (double fraction in new[] { 0.25, 0.5, 0.75 })
            {
                var detector = new OnsetDetector(mono, clock.SampleRate, window, fraction);
                for (int beat = 0; beat < beats; beat++)
                {
                    int expected = clock.SampleAt(beat);
                    int found = detector.Find(expected);
                    // A missed onset counts as infinitely late, so one miss under any setting
                    // breaks the limit.
                    double ms = found < 0 ? double.PositiveInfinity : Math.Abs(found - expected) * 1000.0 / clock.SampleRate;
                    worst = Math.Max(worst, ms);
                }
            }
        }

        return worst;
    }

    /// <summary>Half-second windows quieter than -50 dBFS, not counting the final one where the song fades out.</summary>
    private static int SilentWindows(float[] mono, int sampleRate)
    {
        int window = sampleRate / 2;
        int silent = 0;
        // Requires a further full window after the current one, which leaves out the ending. At
        // 44100 Hz, 88200 samples hold four windows and the first three are tested; anything
        // shorter than two windows is not tested at all.
        for (int start = 0; start + 2 * window <= mono.Length; start += window)
        {
            double sum = 0.0;
            for (int i = start; i < start + window; i++)
            {
                sum += mono[i] * (double)mono[i];
            }

            // -50 dB is an amplitude of about 0.0032. The level is that of the mono mix, so sides
            // that cancel each other also count as silent.
            if (Math.Sqrt(sum / window) < Math.Pow(10, -50 / 20.0))
            {
                silent++;
            }
        }

        return silent;
    }

    /// <summary>The catalogue and assets must describe exactly the songs the tool makes.</summary>
    private static bool CheckJson(string contentDir, IReadOnlyList<SongSpec> specs)
    {
        bool ok = true;
        using JsonDocument catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "Music", "catalogue.json")));
        var entries = catalogue.RootElement.GetProperty("songs").EnumerateArray().ToList();
        // The default song has no catalogue id, so it is expected among the assets but not in the
        // catalogue.
        var listed = specs.Where(s => s.CatalogueId is not null).ToList();
        if (entries.Count != listed.Count)
        {
            Console.WriteLine($"FAIL catalogue lists {entries.Count} songs, expected {listed.Count}");
            ok = false;
        }

        foreach (JsonElement e in entries)
        {
            // An unknown id gives null, which must be tested first below, before the spec's fields
            // are read.
            SongSpec? spec = listed.FirstOrDefault(s => s.CatalogueId == e.GetProperty("id").GetString());
            if (spec is null || e.GetProperty("title").GetString() != spec.Title || e.GetProperty("bpm").GetInt32() != spec.Bpm
                || e.GetProperty("file").GetString() != spec.File || e.GetProperty("beats").GetInt32() != spec.Beats)
            {
                Console.WriteLine($"FAIL catalogue entry {e}");
                ok = false;
            }
        }

        foreach (SongSpec spec in specs)
        {
            // Assets are named after the title, which is why SpecValidator restricts its
            // characters.
            string path = Path.Combine(contentDir, "Songs", spec.Title + ".json");
            if (!File.Exists(path))
            {
                Console.WriteLine($"FAIL missing asset {path}");
                ok = false;
                continue;
            }

            using JsonDocument asset = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement root = asset.RootElement;
            // An asset without the "default" property counts as not default.
            bool isDefault = root.TryGetProperty("default", out JsonElement d) && d.GetBoolean();
            // The "catalogueId" property must exist even for the default song, where it holds a
            // JSON null; leaving it out throws.
            if (root.GetProperty("clip").GetString() != "Music/" + spec.File || root.GetProperty("bpm").GetInt32() != spec.Bpm
                || root.GetProperty("catalogueId").GetString() != spec.CatalogueId || isDefault != spec.IsDefault)
            {
                Console.WriteLine($"FAIL asset {path}");
                ok = false;
            }
        }

        // SpecValidator has already enforced this when the call comes from Main; here it also
        // covers direct callers of Run.
        if (specs.Count(s => s.IsDefault) != 1)
        {
            Console.WriteLine("FAIL there must be exactly one default song");
            ok = false;
        }

        return ok;
    }
}
