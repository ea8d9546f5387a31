namespace Hopbeat.Audio;

/// <summary>One playable track: its file, title, artist (empty when unknown) and duration text.</summary>
public readonly struct AudioTrackInfo
{
    public readonly string path;
    public readonly string title;
    public readonly string artist;
    public readonly string time_ms;

    public AudioTrackInfo(string path, string title, string artist, string time_ms)
    {
        this.path = path;
        this.title = title;
        this.artist = artist;
        this.time_ms = time_ms;
    }

    public override string ToString() => $"{title} - {artist} ({time_ms} ms) {path}";
}
