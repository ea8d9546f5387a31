namespace Hopbeat.Library;

/// <summary>
/// One song of the catalogue the song server serves: its ID (1, 2, ...), title, tempo, the name of
/// its OGG file beside the catalogue, and that file's exact size and SHA-256 (-1 and null when the
/// bundled catalogue gives none; a fetched catalogue always gives both).
/// </summary>
public sealed record CatalogueEntry(string Id, string Title, int Bpm, string File, long Size, string? Sha256);
