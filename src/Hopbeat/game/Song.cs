using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>
/// A song of the hop game: its audio, its tempo and the best star count earned on it. The asset
/// name is the song's title.
/// </summary>
public sealed class Song
{
    public Song(string name, int bpm, AudioClip? clip = null)
    {
        this.name = name;
        BPM = bpm;
        song = clip;
    }

    public string name { get; }

    /// <summary>The song's audio; catalogue songs get theirs when it has been loaded from the cache.</summary>
    public AudioClip? song;

    public int BPM;

    /// <summary>
    /// The time of every beat, in seconds, when the track is laid on the beats found in the music
    /// (a player's own file, a video); null for songs of a known, even tempo.
    /// </summary>
    public double[]? beats;

    /// <summary>Seconds between beats past the last found one (and the even tempo's, when there is no beat list).</summary>
    public double SecondsPerBeat => beats != null && beatPeriod > 0 ? beatPeriod : 60.0 / Math.Max(BPM, 1);

    private double beatPeriod;

    /// <summary>The music's length in seconds for a song on found beats whose sound plays elsewhere (a video's).</summary>
    public float beatsLength;

    private float MusicLength => song?.length ?? beatsLength;

    /// <summary>
    /// A song laid on found beats. Beats are added before the first one found, a period apart, so
    /// that a quiet intro is hopped through as well and the music starts less than a beat before
    /// its first tile.
    /// </summary>
    /// <remarks>
    /// The beats are taken as they can be played: finite, from 0 on, each after the one before
    /// (any other is left out), a period of at least a tenth of a second, and at most
    /// <see cref="MaxIntroBeats"/> beats added before the first.
    /// </remarks>
    public static Song OnBeats(string name, BeatAnalysis analysis, AudioClip? clip)
    {
        double period = analysis.Bpm > 0 && double.IsFinite(analysis.Bpm) ? Math.Max(60.0 / analysis.Bpm, MinPeriod) : 0.5;
        var found = Playable(analysis.Beats);
        int before = found.Length == 0 ? 0 : (int)Math.Min(Math.Floor(found[0] / period + 1e-9), MaxIntroBeats);
        var all = new double[before + found.Length];
        for (int i = 0; i < before; i++)
        {
            all[i] = found[0] - (before - i) * period;
        }
        Array.Copy(found, 0, all, before, found.Length);
        return new Song(name, (int)Math.Round(analysis.Bpm), clip) { beats = all, beatPeriod = period };
    }

    /// <summary>The most beats laid before the first one found (over ten minutes at the fastest tempo).</summary>
    public const int MaxIntroBeats = 8192;

    private const double MinPeriod = 0.1;

    private static double[] Playable(double[] beats)
    {
        var kept = new List<double>(beats.Length);
        foreach (double b in beats)
        {
            if (double.IsFinite(b) && b >= 0 && (kept.Count == 0 || b > kept[^1]))
            {
                kept.Add(b);
            }
        }
        return kept.Count == beats.Length ? beats : kept.ToArray();
    }

    /// <summary>How many beats (tiles) the song holds.</summary>
    public int BeatCount => beats?.Length ?? (song == null ? 0 : (int)(song.length / 60f * BPM));

    /// <summary>Seconds from beat <paramref name="beat"/> to the next.</summary>
    public float SecondsToNextBeat(int beat) => TimeFromBeat(beat + 1) - TimeFromBeat(beat);

    /// <summary>Best number of stars (0 to 3) earned on this song.</summary>
    public int stars;

    private string StarsKey => PrefKeys.Stars(name);

    /// <summary>Seconds at which beat number <paramref name="beat"/> (from 0) starts.</summary>
    public float TimeFromBeat(int beat)
    {
        if (beats is { Length: > 0 } list)
        {
            int i = Math.Max(beat, 0);
            return i < list.Length ? (float)list[i] : (float)(list[^1] + (i - list.Length + 1) * SecondsPerBeat);
        }
        if (song == null)
        {
            return 0f;
        }
        float length = song.length;
        float totalBeats = length / 60f * BPM;
        float secondsPerBeat = length / totalBeats;
        return secondsPerBeat * beat;
    }

    /// <summary>The beat at fraction <paramref name="time"/> of the song (its only use passes a fraction, not seconds).</summary>
    public int BeatFromTime(float time)
    {
        if (beats is { Length: > 0 } list)
        {
            int at = Array.BinarySearch(list, (double)(MusicLength * time));
            return at >= 0 ? at : ~at;
        }
        if (song == null)
        {
            return 0;
        }
        float length = song.length;
        return (int)(length * time / 60f * BPM);
    }

    public void LoadData() => stars = PrefsStore.GetInt(StarsKey, 0);

    /// <summary>Writes the star record; the caller flushes the store.</summary>
    public void SaveData() => PrefsStore.SetInt(StarsKey, stars);

    public override string ToString() => name;
}
