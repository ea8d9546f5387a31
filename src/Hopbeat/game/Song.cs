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

    /// <summary>Best number of stars (0 to 3) earned on this song.</summary>
    public int stars;

    private string StarsKey => name + "Stars";

    /// <summary>Seconds at which beat number <paramref name="beat"/> (from 0) starts.</summary>
    public float TimeFromBeat(int beat)
    {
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
