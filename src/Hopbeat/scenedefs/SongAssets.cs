using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The audio of the bundled song assets, which <see cref="SongCatalogue"/> reads: each song is
/// decoded once and kept for the rest of the process, so a return to the menu starts it at once.
/// </summary>
public static class SongAssets
{
    private static readonly Dictionary<string, Song> Loaded = new();
    private static readonly object Gate = new();

    static SongAssets()
    {
        GameStatics.Register(static () =>
        {
            lock (Gate)
            {
                Loaded.Clear();
            }
        });
    }

    /// <summary>The asset marked as the default song, or null (logged) when there is none.</summary>
    public static SongAsset? FindDefault() => SongCatalogue.FindDefault(SongCatalogue.LoadAssets());

    /// <summary>The asset's song with its audio, decoded on first use; null when the audio cannot be read.</summary>
    public static Song? Load(SongAsset asset)
    {
        string title = asset.Song.name;
        lock (Gate)
        {
            if (Loaded.TryGetValue(title, out var cached))
            {
                return cached;
            }
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromOggFile(asset.ClipPath);
        }
        catch (Exception e) when (e is IOException or AudioDecodeException or UnauthorizedAccessException)
        {
            Log.Error($"song '{title}': cannot read {asset.ClipPath}: {e.Message}");
            return null;
        }
        var song = new Song(title, asset.Song.BPM, clip);
        lock (Gate)
        {
            Loaded[title] = song;
        }
        return song;
    }
}
