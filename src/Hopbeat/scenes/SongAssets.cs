using System.Text.Json;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The bundled song assets (content/Songs/*.json): title, tempo and clip. Songs are decoded once
/// and kept for the rest of the process, so a return to the menu starts them at once.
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

    /// <summary>What one asset file says, before its audio is loaded.</summary>
    public sealed record Asset(string title, int bpm, string clipPath, bool isDefault);

    public static Asset? FindDefault()
    {
        foreach (var file in Resources.List("Songs", "*.json"))
        {
            var a = Read(file);
            if (a is { isDefault: true })
            {
                return a;
            }
        }
        Log.Error("no song asset is marked as the default");
        return null;
    }

    public static Asset? Read(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            string? title = root.TryGetProperty("title", out var t) ? t.GetString() : null;
            string? clip = root.TryGetProperty("clip", out var c) ? c.GetString() : null;
            int bpm = root.TryGetProperty("bpm", out var b) && b.TryGetInt32(out int v) ? v : 0;
            bool isDefault = root.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.True;
            if (string.IsNullOrEmpty(title) || string.IsNullOrEmpty(clip) || bpm <= 0)
            {
                Log.Warning($"song asset {Path.GetFileName(file)} lacks a title, a clip or a tempo");
                return null;
            }
            return new Asset(title, bpm, Resources.PathOf(clip), isDefault);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"song asset {Path.GetFileName(file)} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset's song with its audio, decoded on first use; null when the audio cannot be read.</summary>
    public static Song? Load(Asset asset)
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(asset.title, out var cached))
            {
                return cached;
            }
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromOggFile(asset.clipPath);
        }
        catch (Exception e) when (e is IOException or AudioDecodeException or UnauthorizedAccessException)
        {
            Log.Error($"song '{asset.title}': cannot read {asset.clipPath}: {e.Message}");
            return null;
        }
        var song = new Song(asset.title, asset.bpm, clip);
        lock (Gate)
        {
            Loaded[asset.title] = song;
        }
        return song;
    }
}
