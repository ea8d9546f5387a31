using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Xunit.Abstractions;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// Whole runs on a music file of the player's own, headless, played by the autoplay bot: the
/// track is laid on the beats found in the file, checked against the beats the file was made with.
/// </summary>
public class LocalTrackRunTests(ITestOutputHelper output)
{
    private const int Frames = 60 * 40;

    /// <summary>A drum track at a fractional tempo whose first beat comes after a quiet lead-in.</summary>
    private static readonly BeatTestSet.Spec Track = new("own-126.5", 126.5, BeatTestSet.Pattern.Rock, IntroSeconds: 1.3, Seconds: 24);

    private static (string dir, string file, double[] truth) MakeTrack()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-own-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "music"));
        var (samples, beats) = BeatTestSet.Render(Track);
        string file = Path.Combine(dir, "music", "own track.wav");
        BeatTestSet.WriteWav(file, samples);
        return (dir, file, beats);
    }

    private static double NearestDistance(double[] sorted, double t)
    {
        int i = Array.BinarySearch(sorted, t);
        if (i >= 0)
        {
            return 0;
        }
        i = ~i;
        double d = double.MaxValue;
        if (i < sorted.Length)
        {
            d = sorted[i] - t;
        }
        if (i > 0)
        {
            d = Math.Min(d, t - sorted[i - 1]);
        }
        return d;
    }

    [Fact]
    public void ARunOnAnOwnFileLandsEveryHopOnTheFilesBeatsAndResumesOnTheTilesBeat()
    {
        var (dir, file, truth) = MakeTrack();
        using var rig = new RunRig(missAt: 20, revive: true, song: file, dir: dir);
        // The analysis runs in real time beside the frames: the bot waits, as the overlay does.
        rig.Test.RunUntil(() => LevelGenerator.Instance is { platformList.Count: > 0 }, TimeSpan.FromSeconds(60));
        Assert.True(LevelGenerator.Instance is { platformList.Count: > 0 }, "the track was never laid: " + string.Join(" | ", rig.Lines.Select(l => l.text).Where(t => t.Contains("music"))));
        var heardAtLandings = new List<double>();
        int lastHits = -1;
        bool revivedChecked = false;
        Assert.True(rig.RunUntil(() =>
        {
            var gm = GameManager.Instance;
            var player = gm?.player;
            var track = SoundManager.Instance?.track;
            if (player != null && track != null && gm!.gameState == GameState.Gameplay && !revivedChecked && rig.Recorder.Revives == 1)
            {
                // Back from the revive: the music resumes at the beat of the tile the character stands on.
                revivedChecked = true;
                float beat = LevelGenerator.Instance!.currentSong!.TimeFromBeat(player.platformHitCount - 1);
                Assert.InRange(track.time, beat - 0.001f, beat + 0.02f);
            }
            if (player != null && track != null && track.isPlaying && player.platformHitCount != lastHits && player.platformA != null)
            {
                double since = (player.transform.position.Z - player.platformA.position.Z) / player.speed;
                heardAtLandings.Add(track.timeAsDouble - since);
            }
            lastHits = player?.platformHitCount ?? -1;
            return LevelGenerator.Instance?.GameOver?.activeInHierarchy == true;
        }, Frames), "the run on the own file never completed");

        var song = LevelGenerator.Instance!.currentSong!;
        Assert.Equal("own track", song.name);
        Assert.NotNull(song.beats);
        Assert.True(revivedChecked, "the run was never revived");
        Assert.Equal(1, rig.Recorder.Revives);
        // The lead-in is hopped through at the found tempo: two beats before the first hit.
        Assert.InRange(song.TimeFromBeat(0), 0.0, 60.0 / Track.Bpm);
        Assert.InRange(song.TimeFromBeat(2), Track.IntroSeconds - 0.03, Track.IntroSeconds + 0.03);
        Assert.Equal(song.beats!.Length - 7, rig.Recorder.Landings);
        Assert.Equal(rig.Recorder.Landings, rig.Recorder.PerfectLandings);
        // Landing sync as for the catalogue songs: against the tile's beat.
        Assert.InRange(Math.Abs(rig.Recorder.LandingSync.Mean), 0, 10);
        Assert.InRange(rig.Recorder.LandingSync.SpreadPercentile(0.99), 0, 5);
        // And against the beats the file was made with: every landing after the lead-in is on one.
        var onTrack = heardAtLandings.Where(t => t >= truth[0] - 0.1).ToArray();
        Assert.True(onTrack.Length >= truth.Count(b => b < 24 - 4) - 4, $"only {onTrack.Length} landings after the lead-in");
        foreach (double t in onTrack)
        {
            Assert.InRange(NearestDistance(truth, t) * 1000, 0, 30);
        }
        output.WriteLine($"{rig.Recorder.Landings} landings, {onTrack.Length} after the lead-in; landing sync mean {rig.Recorder.LandingSync.Mean:F3} ms, p99 {rig.Recorder.LandingSync.SpreadPercentile(0.99):F3}; " +
            $"off the made beats: mean {onTrack.Average(t => NearestDistance(truth, t)) * 1000:F1} ms, max {onTrack.Max(t => NearestDistance(truth, t)) * 1000:F1} ms; first tile {song.TimeFromBeat(0):F3} s");
        // The analysis was kept: a second play reads it at once.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "beats"), "*.json"));
    }
}
