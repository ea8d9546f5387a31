namespace SongMaker;

/// <summary>Maps beats to sample indices; every event in a song is placed through it.</summary>
public sealed class BeatClock(int bpm, int sampleRate)
{
    public int Bpm => bpm;

    public int SampleRate => sampleRate;

    public double SecondsPerBeat => 60.0 / bpm;

    /// <summary>round(beat * 60 / BPM * sampleRate): the contract the kick-onset tests check against.</summary>
    public int SampleAt(double beat) => (int)Math.Round(beat * 60.0 / bpm * sampleRate);

    public int Samples(double seconds) => (int)Math.Round(seconds * sampleRate);
}
