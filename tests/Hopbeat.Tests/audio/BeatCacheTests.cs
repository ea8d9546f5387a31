/*
 * Checks that BeatCache keeps analyses by file content and that the beats command reports them.
 * Song renders a drum track of known tempo into a temporary folder, Done waits for a job and
 * unwraps its result, and the tests compare the tempo with the one rendered. To tell a cached
 * answer from a fresh one, tests overwrite the kept entry with a tempo of 77, which none of the
 * rendered songs has. Run starts the command line as a separate process and is also used by other
 * tests.
 */
using System.Diagnostics;
using System.Text.Json;
using Hopbeat.Audio;
using Hopbeat.Cli;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Audio;

/// <summary>Analyses kept by content, and the beats command, on real files.</summary>
public sealed class BeatCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives every test its own folder and no
    /// cache entry leaks from one test into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-beatcache-" + Guid.NewGuid().ToString("N"));

    public BeatCacheTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Two calls with the same name in one test write to the same path. The tempo passed here is
    /// what the assertions later expect back, within about one percent.
    /// </summary>
    private string Song(string name, double bpm, double seconds = 12)
    {
        var (samples, _) = BeatTestSet.Render(new BeatTestSet.Spec(name, bpm, BeatTestSet.Pattern.Rock, Seconds: seconds));
        string path = Path.Combine(_dir, name + ".wav");
        BeatTestSet.WriteWav(path, samples);
        return path;
    }

    /// <summary>
    /// Error is checked before Result is handed out, so a failed analysis shows up as its error and
    /// not as a null result. The job is not disposed here; that stays with the caller.
    /// </summary>
    private static BeatAnalysis Done(BeatAnalysisJob job)
    {
        Assert.True(job.Wait(TimeSpan.FromSeconds(60)), "the analysis did not finish");
        Assert.Null(job.Error);
        return job.Result!;
    }

    [Fact]
    public void A_second_play_reads_the_kept_analysis_and_a_changed_file_is_analysed_again()
    {
        var cache = new BeatCache(Path.Combine(_dir, "beats"));
        string song = Song("kept", 108);
        // The first call has no entry to read, so this tempo comes from a real analysis. It leaves
        // exactly one file, named after the hash of the song's content.
        var first = Done(cache.Analyse(song));
        Assert.InRange(first.Bpm, 107, 109);
        string entry = Assert.Single(Directory.GetFiles(cache.Folder));
        Assert.Equal(BeatCache.ContentHash(song) + ".json", Path.GetFileName(entry));

        // Mark the kept entry: a second analysis that returns the mark came from the cache.
        File.WriteAllText(entry, BeatJson.Write(first with { Bpm = 77 }));
        using (var again = cache.Analyse(song))
        {
            Assert.Equal(77, Done(again).Bpm);
        }
        // The same content under another name is the same music.
        string copy = Path.Combine(_dir, "renamed.wav");
        File.Copy(song, copy);
        Assert.Equal(77, Done(cache.Analyse(copy)).Bpm);

        // New content in the same file: analysed afresh and kept beside the old entry.
        File.Copy(Song("other", 140), song, overwrite: true);
        Assert.InRange(Done(cache.Analyse(song)).Bpm, 138.6, 141.4);
        // Two entries, not three: the renamed copy had the hash of the first content and added
        // none, while the overwritten song got a new hash and a file of its own.
        Assert.Equal(2, Directory.GetFiles(cache.Folder).Length);
    }

    [Fact]
    public void A_shared_analysis_may_be_let_go_by_each_of_its_holders_and_a_finished_one_cancelled_after()
    {
        var cache = new BeatCache(Path.Combine(_dir, "beats"));
        var finished = cache.Analyse(Song("shared", 120));
        Done(finished);
        // Disposing twice stands for two holders of one job. A cancel that comes after the end
        // must neither mark the job as cancelled nor take its result away.
        finished.Dispose();
        finished.Dispose();
        finished.Cancel();
        Assert.False(finished.IsCancelled);
        Assert.NotNull(finished.Result);

        // Let go while it runs: cancelled, and a second holder letting go changes nothing.
        var running = cache.Analyse(Song("running", 96, seconds: 60));
        running.Dispose();
        Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "a cancelled analysis never ended");
        running.Dispose();
        running.Cancel();
        Assert.True(running.IsDone);
    }

    [Fact]
    public void A_damaged_entry_is_logged_and_replaced_by_a_fresh_analysis()
    {
        var cache = new BeatCache(Path.Combine(_dir, "beats"));
        string song = Song("damaged", 96);
        // The entry is written before any analysis has run, so the cache folder has to be made by
        // hand and the file name worked out from the content hash.
        Directory.CreateDirectory(cache.Folder);
        string entry = Path.Combine(cache.Folder, BeatCache.ContentHash(song) + ".json");
        // The cases include JSON cut off in the middle and JSON that parses but holds a confidence
        // of 7, so entries are judged by their values as well as their syntax. Each pass
        // overwrites the good entry that the pass before left behind.
        foreach (string bad in new[] { "{\"bpm\": ", "{\"bpm\": 120, \"first_beat_s\": 0, \"confidence\": 7, \"beats\": []}", "" })
        {
            File.WriteAllText(entry, bad);
            using var log = new LogRecorder();
            var a = Done(cache.Analyse(song));
            Assert.InRange(a.Bpm, 95, 97);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("damaged"));
            // The file itself is read back, which shows that the damaged entry was replaced on
            // disk and not just passed over in memory.
            Assert.Equal(a.Bpm, BeatJson.Read(File.ReadAllText(entry))!.Bpm);
        }
    }

    [Fact]
    public void An_entry_kept_by_another_analyser_is_made_again_and_one_kept_by_this_one_is_read()
    {
        var cache = new BeatCache(Path.Combine(_dir, "beats"));
        string song = Song("versions", 104);
        var fresh = Done(cache.Analyse(song));
        string entry = Assert.Single(Directory.GetFiles(cache.Folder));
        using (var doc = JsonDocument.Parse(File.ReadAllText(entry)))
        {
            Assert.Equal(BeatAnalyzer.Version, doc.RootElement.GetProperty("analyzer").GetInt32());
        }
        // Marked entries (a tempo of 77) by an earlier analyser, a later one, and one of before
        // versions were kept (no version at all): each is analysed afresh and replaced.
        var marked = fresh with { Bpm = 77 };
        string noVersion = System.Text.RegularExpressions.Regex.Replace(BeatJson.Write(marked), "\"analyzer\":\\d+,", "");
        // Guards the pattern above: had it matched nothing, the third case would carry the current
        // version and be accepted as valid.
        Assert.DoesNotContain("analyzer", noVersion);
        foreach (var (json, says) in new[]
        {
            // Version 0 is what an entry without one counts as.
            (BeatJson.Write(marked, analyzer: BeatAnalyzer.Version - 1), BeatAnalyzer.Version == 1 ? "kept no version" : $"analyser version {BeatAnalyzer.Version - 1}"),
            (BeatJson.Write(marked, analyzer: BeatAnalyzer.Version + 1), $"analyser version {BeatAnalyzer.Version + 1}"),
            (noVersion, "kept no version"),
        })
        {
            // Every pass puts a tempo of 77 under the same hash. A result between 103 and 105
            // therefore proves the entry was rejected, and the version read back proves it was
            // rewritten.
            File.WriteAllText(entry, json);
            using var log = new LogRecorder();
            var redone = Done(cache.Analyse(song));
            Assert.InRange(redone.Bpm, 103, 105);
            Assert.Contains(log.Lines, l => l.text.Contains(says) && l.text.Contains("analysed again"));
            var kept = BeatJson.Read(File.ReadAllText(entry), out int version);
            Assert.Equal(BeatAnalyzer.Version, version);
            Assert.Equal(redone.Bpm, kept!.Bpm);
        }
        // One kept by this analyser is used as it is, with nothing logged about it.
        File.WriteAllText(entry, BeatJson.Write(marked));
        using (var log = new LogRecorder())
        {
            Assert.Equal(77, Done(cache.Analyse(song)).Bpm);
            Assert.DoesNotContain(log.Lines, l => l.text.Contains("analysed again"));
        }
    }

    [Fact]
    public void The_beats_command_prints_json_and_fails_in_words_on_a_missing_file()
    {
        string song = Song("command", 117.5);
        var (code, output, _) = Run("beats", song);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        Assert.InRange(r.GetProperty("bpm").GetDouble(), 116.3, 118.7);
        Assert.True(r.GetProperty("first_beat_s").GetDouble() < 0.03);
        Assert.True(r.GetProperty("confidence").GetDouble() >= BeatAnalysis.ConfidentFrom);
        // Twelve seconds at 117.5 beats a minute hold 23.5 beats, so 22 leaves room for one missed
        // at an edge.
        Assert.True(r.GetProperty("beats").GetArrayLength() >= 22);

        var (missingCode, _, missingErr) = Run("beats", Path.Combine(_dir, "nowhere.ogg"));
        Assert.Equal(1, missingCode);
        Assert.Contains("no such file", missingErr);
    }

    /// <summary>
    /// Runs the assembly that holds SubCommands under the dotnet host, with each argument passed
    /// separately so that paths with spaces need no quoting. Returns the exit code and both streams
    /// in full.
    /// </summary>
    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        // DOTNET_HOST_PATH is set by the dotnet command line for its child processes; without it,
        // dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(SubCommands).Assembly.Location);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading one
        // to its end before the other could block both processes once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the command did not end");
        return (p.ExitCode, output, err.Result);
    }
}
