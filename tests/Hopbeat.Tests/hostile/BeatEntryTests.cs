using System.Text.Json;
using Hopbeat.Audio;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// Beat analyses kept in the data folder are read as untrusted: an entry that is a FIFO, a link to
/// a device, or holds values no music has, is set aside and the music analysed again, and the
/// real game then plays a run on the file.
/// </summary>
public sealed class BeatEntryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-beatentry-" + Guid.NewGuid().ToString("N"));

    public BeatEntryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Entry(double first, params double[] beats) =>
        JsonSerializer.Serialize(new { bpm = 128.0, first_beat_s = first, confidence = 1.0, duration_s = 12.0, beats });

    public static TheoryData<string> Plants => new() { "fifo", "dev-zero", "negative-first", "far-first", "unsorted", "too-many", "link-to-good-entry" };

    private void Plant(string kind, string entry)
    {
        switch (kind)
        {
            case "fifo":
                GameProcess.MakeFifo(entry);
                break;
            case "dev-zero":
                File.CreateSymbolicLink(entry, "/dev/zero");
                break;
            case "negative-first":
                File.WriteAllText(entry, Entry(-3, -3, -2.5, -2, 0.25, 0.72));
                break;
            case "far-first":
                File.WriteAllText(entry, Entry(4e8, 4e8, 4e8 + 0.47));
                break;
            case "unsorted":
                File.WriteAllText(entry, Entry(0.25, 0.25, 3, 2, 1));
                break;
            case "too-many":
                File.WriteAllText(entry, Entry(0.25, Enumerable.Range(0, 5000).Select(i => 0.25 + i * 0.001).ToArray()));
                break;
            case "link-to-good-entry":
                string elsewhere = Path.Combine(_dir, "elsewhere.json");
                File.WriteAllText(elsewhere, Entry(0.25, 0.25, 0.72, 1.19, 1.66));
                File.CreateSymbolicLink(entry, elsewhere);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_planted_entry_is_analysed_again_and_the_run_starts(string kind)
    {
        string song = Path.Combine(_dir, "own.ogg");
        File.Copy(global::Hopbeat.Tests.Runs.RunRig.FixturePath("beats-128.ogg"), song);
        string data = Path.Combine(_dir, "data");
        string beats = Path.Combine(data, "beats");
        Directory.CreateDirectory(beats);
        string entry = Path.Combine(beats, BeatCache.ContentHash(song) + ".json");
        Plant(kind, entry);
        string report = Path.Combine(_dir, "report.json");

        var (status, _, errors) = GameProcess.Run(new[] { "--headless", "--autoplay", "--song", song, "--data-dir", data, "--frames", "20000", "--report", report }, timeoutMs: 120_000);

        // The analysis runs in real time beside headless frames that go as fast as they can: the
        // frames given leave it many times the time it takes on a loaded machine.
        Assert.True(status == 0, errors);
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(data, "logs"), "*.log").Single());
        Assert.DoesNotContain("Exception", log);
        Assert.Single(log.Split('\n'), l => l.Contains("beats: the kept analysis") && l.Contains("the music will be analysed again"));
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.True(doc.RootElement.GetProperty("landings").GetInt32() >= 2, $"no run was played ({kind}): {log}");
        }
        // The entry now is a regular file of its own, holding the fresh analysis.
        var status2 = FileStatus.Of(entry);
        Assert.True(status2 is { IsRegular: true }, $"the entry is {status2?.Kind}");
        var kept = BeatJson.Read(File.ReadAllText(entry));
        Assert.NotNull(kept);
        Assert.InRange(kept!.Bpm, 127, 129);
        if (kind == "link-to-good-entry")
        {
            Assert.Equal(Entry(0.25, 0.25, 0.72, 1.19, 1.66), File.ReadAllText(Path.Combine(_dir, "elsewhere.json")));
        }
    }

    public static TheoryData<double, double[], int> Analyses => new()
    {
        // Negative, unordered and non-finite beats are left out; the intro is laid from the first kept one.
        { 120, new[] { -3.0, 0.5, 0.25, 1.0, double.NaN, 1.5 }, 4 },
        // A first beat far in lays no more than the intro's bound before it.
        { 120, new[] { 4e8, 4e8 + 0.5 }, Song.MaxIntroBeats + 2 },
        // An absurd tempo keeps a tenth of a second between the intro's beats.
        { 1e9, new[] { 100.0, 100.5 }, 1002 },
    };

    [Theory]
    [MemberData(nameof(Analyses))]
    public void A_song_on_beats_lays_only_playable_beats(double bpm, double[] found, int tiles)
    {
        var song = Song.OnBeats("t", new BeatAnalysis(bpm, found[0], found, 1, 0), null);
        Assert.Equal(tiles, song.beats!.Length);
        Assert.All(song.beats.Zip(song.beats.Skip(1)), p => Assert.True(p.Second > p.First));
        Assert.True(song.beats[0] >= 0);
    }
}
