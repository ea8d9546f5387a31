using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// The stored video library on disk: one folder per video id holding its "Title", "Length" and
/// "ThumbnailUrl" texts, perhaps "Thumbnail.png", and "videoFile.mp4" (or "audioFile.ogg") once
/// complete. Folders that are not named like a video id, and links, are never listed or deleted:
/// this game did not make them.
/// </summary>
public static class VideoLibrary
{
    private const int MaxTextBytes = 64 * 1024;

    /// <summary>The complete videos, in the order the file system lists them; incomplete folders are removed.</summary>
    public static List<VideoClass> Scan(string libraryFolder)
    {
        var list = new List<VideoClass>();
        if (!Directory.Exists(libraryFolder))
        {
            return list;
        }
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(libraryFolder).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video library: cannot list {libraryFolder}: {e.Message}");
            return list;
        }
        foreach (var folder in folders)
        {
            string id = Path.GetFileName(folder);
            if (!VideoSite.IsValidId(id) || new DirectoryInfo(folder).LinkTarget != null)
            {
                Log.Warning($"video library: '{id}' is not a video folder of this game; left alone");
                continue;
            }
            if (IsFile(Path.Combine(folder, "videoFile.mp4")) || IsFile(Path.Combine(folder, "audioFile.ogg")))
            {
                string title = ReadText(Path.Combine(folder, "Title")) ?? id;
                string length = ReadText(Path.Combine(folder, "Length")) ?? "";
                string thumbnail = ReadText(Path.Combine(folder, "ThumbnailUrl")) ?? "";
                list.Add(new VideoClass(title, length, id, thumbnail));
            }
            else
            {
                Log.Info($"video library: removing the unfinished download {id}");
                Remove(folder);
            }
        }
        return list;
    }

    /// <summary>Deletes one stored video's folder; an id that is not one, or a missing folder, does nothing.</summary>
    public static void Delete(string libraryFolder, string id)
    {
        if (!VideoSite.IsValidId(id))
        {
            Log.Warning($"video library: no video folder can be named '{id}'; nothing deleted");
            return;
        }
        string folder = Path.Combine(libraryFolder, id);
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget != null)
        {
            // Only the link goes, never what it points at.
            info.Delete();
            return;
        }
        if (info.Exists)
        {
            Remove(folder);
        }
    }

    private static void Remove(string folder)
    {
        try
        {
            // Recursive deletion removes links inside without following them.
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video library: cannot remove {folder}: {e.Message}");
        }
    }

    private static bool IsFile(string path)
    {
        var f = new FileInfo(path);
        return f.Exists && f.Length > 0;
    }

    // A plain file's whole text; null when missing, empty of length (FIFOs too) or too long.
    private static string? ReadText(string path)
    {
        try
        {
            var f = new FileInfo(path);
            if (!f.Exists || f.Length == 0 || f.Length > MaxTextBytes)
            {
                return f.Exists && f.Length == 0 ? "" : null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video library: cannot read {path}: {e.Message}");
            return null;
        }
    }
}
