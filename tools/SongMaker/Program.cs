/*
 * Command-line entry that either checks existing song files or renders them anew. Main validates
 * the song book before both paths, then hands over to Verifier.Run or to Make. Make renders and
 * encodes the selected songs in parallel, and afterwards writes the catalogue and the assets for
 * the whole book and removes stale files. The exit code is 0 for success, 1 for a failed
 * verification and 2 for an unknown title.
 */
using System.Diagnostics;
using System.Globalization;

namespace SongMaker;

/// <summary>
/// SongMaker [--content DIR] [--quality Q] [--only TITLE] [--keep-wav DIR]   compose, encode and write the content
/// SongMaker --verify [--content DIR]                                        decode and check the committed songs
/// </summary>
public static class Program
{
    /// <summary>
    /// Rendering, the catalogue's sample counts and verification share this rate; expected beat
    /// positions are computed from it, so songs rendered at another rate would fail the frame
    /// count.
    /// </summary>
    private const int SampleRate = 44100;

    public static int Main(string[] args)
    {
        string content = Option(args, "--content") ?? DefaultContentDir();
        IReadOnlyList<SongSpec> specs = SongBook.All;
        SpecValidator.Validate(specs);
        if (args.Contains("--verify"))
        {
            return Verifier.Run(content, specs, SampleRate) ? 0 : 1;
        }

        int quality = int.Parse(Option(args, "--quality") ?? "4", CultureInfo.InvariantCulture);
        string? only = Option(args, "--only");
        string? keepWav = Option(args, "--keep-wav");
        // The title must match exactly, including case. Validation has already rejected an empty
        // book, so an empty selection means an unknown title.
        IReadOnlyList<SongSpec> selected = only is null ? specs : specs.Where(s => s.Title == only).ToList();
        if (selected.Count == 0)
        {
            Console.Error.WriteLine($"No song titled '{only}'.");
            return 2;
        }

        Make(content, selected, specs, quality, keepWav);
        return 0;
    }

    /// <summary>
    /// Renders the selected songs but describes all of them. Describe opens each song's OGG in
    /// Music, so a run with --only throws unless the other songs have been encoded before.
    /// </summary>
    private static void Make(string content, IReadOnlyList<SongSpec> selected, IReadOnlyList<SongSpec> all, int quality, string? keepWav)
    {
        string music = Path.Combine(content, "Music");
        string songs = Path.Combine(content, "Songs");
        Directory.CreateDirectory(music);
        Directory.CreateDirectory(songs);
        // The process id keeps two runs at the same time out of each other's temporary directory.
        string temp = Path.Combine(Path.GetTempPath(), "songmaker-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(temp);
        try
        {
            var clock = Stopwatch.StartNew();
            // Each iteration has its own composer and buffer. Running in parallel also relies on
            // the unique file names that SpecValidator enforces, as two songs with one name would
            // write the same WAV and OGG.
            Parallel.ForEach(selected, spec =>
            {
                var composer = new Composer(spec, SampleRate);
                StereoBuffer audio = composer.Render();
                // With --keep-wav the WAV is written outside the temporary directory, so it
                // survives the clean-up below.
                string wav = Path.Combine(keepWav ?? temp, Path.ChangeExtension(spec.File, ".wav"));
                WavWriter.Write(wav, audio, SampleRate);
                // The encoder writes to the temporary directory and the result is moved
                // afterwards, so an encode that throws leaves the previous OGG in Music untouched.
                string ogg = Path.Combine(temp, spec.File);
                Ffmpeg.EncodeVorbis(wav, ogg, quality);
                File.Move(ogg, Path.Combine(music, spec.File), overwrite: true);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{spec.Title,-20} {spec.Bpm,4} BPM {spec.Beats,4} beats {composer.TotalSamples / (double)SampleRate,8:F3} s  {new FileInfo(Path.Combine(music, spec.File)).Length / 1024,6} KiB"));
            });

            // The catalogue and assets describe every song, whichever were re-rendered this run.
            var files = all.Select(s => SongFile.Describe(s, new BeatClock(s.Bpm, SampleRate).SampleAt(s.Beats), SampleRate, music)).ToList();
            ContentWriter.WriteCatalogue(Path.Combine(music, "catalogue.json"), files);
            foreach (SongSpec spec in all)
            {
                ContentWriter.WriteSongAsset(Path.Combine(songs, spec.Title + ".json"), spec);
            }

            // Takes the whole book, not the selection; otherwise --only would delete every other
            // song.
            RemoveStale(music, songs, all);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done in {clock.Elapsed.TotalSeconds:F1} s -> {content}"));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Music/ is the tool's alone: songs dropped from the book must not linger in the build or the catalogue's folder.</summary>
    private static void RemoveStale(string music, string songs, IReadOnlyList<SongSpec> all)
    {
        var files = all.Select(s => s.File).ToHashSet();
        foreach (string ogg in Directory.GetFiles(music, "*.ogg").Where(f => !files.Contains(Path.GetFileName(f))))
        {
            Console.WriteLine($"removing stale {ogg}");
            File.Delete(ogg);
        }

        var assets = all.Select(s => s.Title + ".json").ToHashSet();
        foreach (string json in Directory.GetFiles(songs, "*.json").Where(f => !assets.Contains(Path.GetFileName(f))))
        {
            // Only assets that point into Music/ are ours; anything else in Songs/ belongs to someone else.
            if (File.ReadAllText(json).Contains("\"clip\": \"Music/", StringComparison.Ordinal))
            {
                Console.WriteLine($"removing stale {json}");
                File.Delete(json);
            }
        }
    }

    private static string? Option(string[] args, string name)
    {
        // A missing option and one given last without a value both yield null, so the caller's
        // default applies.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>src/Hopbeat/content of the repository the tool is run from.</summary>
    private static string DefaultContentDir()
    {
        // Walks up from the working directory to the first folder holding the solution file, so
        // the tool also runs from a subfolder.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Hopbeat", "content");
            }
        }

        throw new InvalidOperationException("Run inside the Hopbeat repository or pass --content DIR.");
    }
}
