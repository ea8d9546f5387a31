namespace SongMaker;

/// <summary>
/// What the tool knows about a generated song once it is rendered: enough for the catalogue,
/// including the encoded file's exact size and SHA-256, by which the game accepts a download.
/// </summary>
public sealed record SongFile(SongSpec Spec, int Samples, int SampleRate, long Bytes, string Sha256)
{
    public double LengthSeconds => Samples / (double)SampleRate;

    /// <summary>Reads the size and hash of the encoded file in <paramref name="music"/>.</summary>
    public static SongFile Describe(SongSpec spec, int samples, int sampleRate, string music)
    {
        string path = Path.Combine(music, spec.File);
        using var stream = File.OpenRead(path);
        string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
        return new SongFile(spec, samples, sampleRate, stream.Length, sha);
    }
}
