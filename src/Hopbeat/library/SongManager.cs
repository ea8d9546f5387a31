using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// Builds the song library when the menu is created: one row per catalogue song asset, in the
/// order of the entries' IDs, each with its title, stars and download address; and hands the rows
/// and the built-in default song to the sound loader.
/// </summary>
public sealed class SongManager : Component
{
    public Prefab? songHolderPrefab;
    public Transform? contentHolder;
    public Song[] songs = Array.Empty<Song>();

    /// <summary>The scene's loader, which gets the rows (by position: ID n at n - 1) and the default song.</summary>
    public SoundLoader? soundLoader;

    public override void Awake()
    {
        var assets = SongCatalogue.LoadAssets();
        var entries = SongCatalogue.CatalogueEntries(assets);
        songs = entries.Select(e => e.Song).ToArray();
        var rows = new List<GameObject>();
        if (songHolderPrefab == null || contentHolder == null)
        {
            Log.Error("SongManager: no row template or no place for the rows");
        }
        else
        {
            foreach (var entry in entries)
            {
                var row = songHolderPrefab.Instantiate(contentHolder);
                row.name = "Song" + entry.CatalogueId;
                var holder = row.GetComponent<SongHolder>();
                if (holder == null)
                {
                    Log.Error("SongManager: the row template has no SongHolder");
                    Destroy(row);
                    continue;
                }
                holder.ID = entry.CatalogueId!;
                holder.SongLink = SongServerLocator.FileUrl(entry.FileName);
                holder.SongSize = entry.Size;
                holder.SongSha256 = entry.Sha256;
                holder.SongClicked ??= row;
                holder.song = entry.Song;
                holder.UpdateInfo();
                rows.Add(row);
            }
        }
        if (soundLoader == null)
        {
            return;
        }
        soundLoader.Songs = rows.ToArray();
        soundLoader.SongHolders = rows.ToArray();
        if (soundLoader.ExtraSongLink == null && SongCatalogue.FindDefault(assets) is { } fallback)
        {
            soundLoader.ExtraSongLink = WithAudio(fallback);
        }
    }

    // The default song ships with the game; it decodes in the background while the menu shows.
    private static Song WithAudio(SongAsset asset)
    {
        try
        {
            asset.Song.song = AudioClip.FromOggFile(asset.ClipPath, streaming: true);
        }
        catch (AudioDecodeException e)
        {
            Log.Error($"the default song '{asset.Song.name}' cannot be read: {e.Message}");
        }
        return asset.Song;
    }
}
