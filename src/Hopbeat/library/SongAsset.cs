using Hopbeat.Game;

namespace Hopbeat.Library;

/// <summary>
/// One bundled song asset: its <see cref="Game.Song"/> (title and tempo), its place in the catalogue
/// (null for the built-in default song), the bundled audio file it was made from, and that file's
/// exact size and SHA-256 as the catalogue gives them (-1 and null when it gives none).
/// </summary>
public sealed record SongAsset(Song Song, string? CatalogueId, string ClipPath, bool IsDefault, long Size = -1, string? Sha256 = null)
{
    /// <summary>The audio file's name on the song server ("velvet-lanterns.ogg").</summary>
    public string FileName => Path.GetFileName(ClipPath);
}
