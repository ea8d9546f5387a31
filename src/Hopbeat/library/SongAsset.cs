using Hopbeat.Game;

namespace Hopbeat.Library;

/// <summary>
/// One bundled song asset: its <see cref="Game.Song"/> (title and tempo), its place in the catalogue
/// (null for the built-in default song) and the bundled audio file it was made from.
/// </summary>
public sealed record SongAsset(Song Song, string? CatalogueId, string ClipPath, bool IsDefault)
{
    /// <summary>The audio file's name on the song server ("velvet-lanterns.ogg").</summary>
    public string FileName => Path.GetFileName(ClipPath);
}
