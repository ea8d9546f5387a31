using System.Text.Json;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>The game's own songs decode to their catalogued length, with the kick on every beat.</summary>
public sealed class BundledSongTests
{
    private static string MusicDir => Path.Combine(AudioFixtures.RepoRoot, "src", "Hopbeat", "content", "Music");

    public static TheoryData<string, double, double> Songs()
    {
        var data = new TheoryData<string, double, double>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(MusicDir, "catalogue.json")));
        foreach (var song in doc.RootElement.GetProperty("songs").EnumerateArray())
        {
            data.Add(song.GetProperty("file").GetString()!, song.GetProperty("bpm").GetDouble(), song.GetProperty("length").GetDouble());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Song_has_its_length_and_the_kick_on_the_beat(string file, double bpm, double length)
    {
        var clip = AudioClip.FromOggFile(Path.Combine(MusicDir, file));
        Assert.Equal(length, clip.lengthSeconds, 2);
        var samples = AudioFixtures.Samples(clip);
        var kicks = KickOnsets(samples, clip.channels, clip.frequency, bpm);
        double beat = 60 / bpm;
        int beats = (int)(length / beat);
        Assert.True(kicks.Count >= beats - 1, $"found {kicks.Count} kicks for {beats} beats");
        foreach (var (n, at) in kicks)
        {
            Assert.True(Math.Abs(at - n * beat) <= 0.002, $"beat {n} at {n * beat:0.0000} s, kick at {at:0.0000} s");
        }
    }

    /// <summary>
    /// For each beat, where the kick starts: the first sample within 10 ms of the beat whose level
    /// (both channels averaged) reaches half the loudest level from there to 30 ms after the beat.
    /// The songs are mixed so that the kick is the loudest thing around each beat.
    /// </summary>
    private static List<(int beat, double at)> KickOnsets(float[] data, int channels, int rate, double bpm)
    {
        int frames = data.Length / channels;
        var level = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float x = 0;
            for (int c = 0; c < channels; c++)
            {
                x += data[i * channels + c];
            }
            level[i] = Math.Abs(x / channels);
        }
        var found = new List<(int, double)>();
        double beat = 60 / bpm;
        int near = rate / 100, after = rate * 3 / 100;
        for (int n = 0; n * beat * rate + after < frames; n++)
        {
            int b = (int)Math.Round(n * beat * rate);
            int from = Math.Max(0, b - near);
            float peak = 0;
            for (int i = from; i < b + after; i++)
            {
                peak = Math.Max(peak, level[i]);
            }
            for (int i = from; i < b + near; i++)
            {
                if (level[i] >= peak / 2)
                {
                    found.Add((n, i / (double)rate));
                    break;
                }
            }
        }
        return found;
    }
}
