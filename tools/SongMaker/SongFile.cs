namespace SongMaker;

/// <summary>What the tool knows about a generated song once it is rendered: enough for the catalogue.</summary>
public sealed record SongFile(SongSpec Spec, int Samples, int SampleRate)
{
    public double LengthSeconds => Samples / (double)SampleRate;
}
