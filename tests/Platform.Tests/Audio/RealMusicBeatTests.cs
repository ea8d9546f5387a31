using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// The beat analysis on short excerpts of real songs (fixtures/real-music, each with its song file
/// and licence), whose tempo and beat grid come from the song files: the octave, one phase, an intro.
/// </summary>
public class RealMusicBeatTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "real-music", name);

    /// <summary>The share of found beats within 70 ms of the grid of the given period moved by the best single offset.</summary>
    private static double OnOneGrid(double[] found, double period)
    {
        double best = 0;
        for (double shift = 0; shift < period; shift += 0.002)
        {
            int near = found.Count(f =>
            {
                double d = (f - shift) / period;
                return Math.Abs(d - Math.Round(d)) * period <= 0.07;
            });
            best = Math.Max(best, near / (double)found.Length);
        }
        return best;
    }

    [Theory]
    // excerpt, tempo in its song file, where the file's first beat falls in the excerpt (s)
    [InlineData("tecno-winn.ogg", 187.5, 0.24)]
    [InlineData("area1.ogg", 125.0, 0.16)]
    [InlineData("tr808-intro.ogg", 125.0, 0.0)]
    public void A_real_song_is_beaten_on_its_files_beats_not_on_their_off_beats(string excerpt, double bpm, double firstGridBeat)
    {
        var a = BeatAnalyzer.AnalyzeFile(Fixture(excerpt));
        double period = 60 / bpm;
        int on = a.Beats.Count(b =>
        {
            double k = (b - firstGridBeat) / period;
            return Math.Abs(k - Math.Round(k)) * period <= 0.07;
        });
        Assert.True(on >= 0.9 * a.Beats.Length, $"{on} of {a.Beats.Length} beats on the file's beats, the first found at {a.FirstBeat:F3} s");
    }

    [Theory]
    // excerpt, tempo in its song file, how far in the first beat may come (s)
    [InlineData("tr808-intro.ogg", 125.0, 0.96)]
    [InlineData("tecno-winn.ogg", 187.5, 0.64)]
    [InlineData("area1.ogg", 125.0, 0.96)]
    public void A_real_song_gets_the_tempo_of_its_file_on_one_grid_from_where_its_beat_starts(string excerpt, double bpm, double firstBy)
    {
        var a = BeatAnalyzer.AnalyzeFile(Fixture(excerpt));
        Assert.InRange(a.Bpm, bpm * 0.99, bpm * 1.01);
        Assert.True(a.IsConfident, $"confidence {a.Confidence}");
        Assert.True(a.FirstBeat <= firstBy, $"first beat at {a.FirstBeat:F2} s; the music is heard from the start");
        double share = OnOneGrid(a.Beats, 60 / bpm);
        Assert.True(share >= 0.9, $"{share:P0} of the beats on one grid");
    }
}
