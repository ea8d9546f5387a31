using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// The stored video library on disk: one folder per video id, a direct child of the library
/// folder, holding "Title", "Length", "ThumbnailUrl", perhaps "Thumbnail.png", and "videoFile.mp4"
/// (or "audioFile.ogg") once complete. Only the files this game writes are ever deleted, never
/// through a link and never recursively; folders of other names, and links, are left alone.
/// </summary>
public static class VideoLibrary
{
    public const string VideoFile = "videoFile.mp4";
    public const string AudioFile = "audioFile.ogg";

    /// <summary>Where a download goes until it has been checked; renamed to <see cref="VideoFile"/> then.</summary>
    public const string DownloadFile = "videoFile.download.mp4";

    private const int MaxTextBytes = 64 * 1024;

    // What this game writes into a video folder (the download's own temporary file aside).
    private static readonly string[] OwnFiles = { "Title", "Length", "ThumbnailUrl", "Thumbnail.png", "Thumbnail.png.part", DownloadFile, VideoFile, AudioFile };

    // The fresh names files are written under before they are renamed in (left by a kill or a full disk).
    private static readonly string[] OwnPartPatterns = { ".Title.*.part", ".Length.*.part", ".ThumbnailUrl.*.part", ".Thumbnail.png.*.part", "." + DownloadFile + ".*.part" };

    /// <summary>
    /// Why the library folder cannot be used, or null when it can (a missing one will be made).
    /// A library that is itself a link is refused: imports would land, and clean-ups delete,
    /// wherever it points, outside the data folder.
    /// </summary>
    public static string? LibraryProblem(string libraryFolder)
    {
        string folder = Path.TrimEndingDirectorySeparator(libraryFolder);
        return FileStatus.Of(folder) switch
        {
            null => null,
            { IsLink: true } => $"the video library {folder} is a link; videos are kept only in a folder of the data folder's own",
            { IsDirectory: false } s => $"the video library {folder} is {s.Kind}, not a folder",
            _ => null,
        };
    }

    /// <summary>
    /// A title as it is stored and shown: the results page's character references ("&amp;amp;",
    /// "&amp;#39;") turned into the characters they stand for. Whichever way a video was imported
    /// its title is stored this way, and a title stored raw by an earlier version reads the same.
    /// On one line: a reference may stand for a newline or an escape, which become spaces.
    /// </summary>
    public static string PlainTitle(string? title) => PlainText.Line(System.Net.WebUtility.HtmlDecode(title ?? ""), 300);

    /// <summary>The stored title of the video whose file is <paramref name="videoFile"/>; empty when it has none.</summary>
    public static string TitleOfFile(string videoFile)
    {
        string? folder = Path.GetDirectoryName(videoFile);
        return folder == null ? "" : PlainTitle(ReadText(Path.Combine(folder, "Title"))).Trim();
    }

    /// <summary>The folder of a video; null when the id could not name a direct child of the library.</summary>
    public static string? FolderOf(string libraryFolder, string id) =>
        VideoId.IsValid(id) ? Path.Combine(libraryFolder, id) : null;

    /// <summary>
    /// The complete videos, newest first (by their video file), ties by id; incomplete folders
    /// (a download that never finished) are removed.
    /// </summary>
    public static List<VideoClass> Scan(string libraryFolder)
    {
        var found = new List<(VideoClass video, DateTime stamp)>();
        if (LibraryProblem(libraryFolder) is { } problem)
        {
            Log.Warning($"video library: {problem}; it is not listed");
            return new List<VideoClass>();
        }
        if (!Directory.Exists(libraryFolder))
        {
            return new List<VideoClass>();
        }
        List<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(libraryFolder).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video library: cannot list {libraryFolder}: {e.Message}");
            return new List<VideoClass>();
        }
        foreach (var folder in folders)
        {
            string id = Path.GetFileName(folder);
            if (!VideoId.IsValid(id) || new DirectoryInfo(folder).LinkTarget != null)
            {
                continue;
            }
            var video = Complete(folder, VideoFile) ?? Complete(folder, AudioFile);
            if (video != null)
            {
                string title = PlainTitle(ReadText(Path.Combine(folder, "Title")));
                found.Add((new VideoClass(title.Length > 0 ? title : id, PlainText.Line(ReadText(Path.Combine(folder, "Length")), 20), id,
                    PlainText.Line(ReadText(Path.Combine(folder, "ThumbnailUrl")), 2000)), video.LastWriteTimeUtc));
            }
            else
            {
                Log.Info($"video library: removing the unfinished download {id}");
                RemoveFolder(folder);
            }
        }
        return found.OrderByDescending(f => f.stamp).ThenBy(f => f.video.url, StringComparer.Ordinal).Select(f => f.video).ToList();
    }

    /// <summary>Writes the three texts of a video about to be downloaded, creating its folder (and the library's).</summary>
    public static string Prepare(string libraryFolder, VideoClass video)
    {
        string folder = FolderOf(libraryFolder, video.url) ?? throw new ArgumentException($"'{video.url}' cannot name a video folder");
        if (LibraryProblem(libraryFolder) is { } problem)
        {
            throw new IOException(problem);
        }
        if (new DirectoryInfo(folder).LinkTarget != null)
        {
            throw new IOException($"the video folder {folder} is a link; it is left alone");
        }
        Directory.CreateDirectory(folder);
        WriteText(Path.Combine(folder, "Title"), PlainTitle(video.title));
        WriteText(Path.Combine(folder, "Length"), video.length);
        WriteText(Path.Combine(folder, "ThumbnailUrl"), video.thumbnail);
        return folder;
    }

    /// <summary>Deletes one stored video; an id that cannot be one, a missing folder or a link does nothing.</summary>
    public static bool Delete(string libraryFolder, string id)
    {
        string? folder = FolderOf(libraryFolder, id);
        if (folder == null)
        {
            Log.Warning($"video library: no video folder can be named '{Shown(id)}'; nothing deleted");
            return false;
        }
        if (LibraryProblem(libraryFolder) is { } problem)
        {
            Log.Warning($"video library: {problem}; nothing deleted");
            return false;
        }
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget != null)
        {
            Log.Warning($"video library: {folder} is a link, not a video folder of this game; left alone");
            return false;
        }
        if (!info.Exists)
        {
            return false;
        }
        RemoveFolder(folder);
        return true;
    }

    /// <summary>Removes a download's folder that never completed (after a failure): its own files, then the folder if empty.</summary>
    public static void RemoveIncomplete(string libraryFolder, string id)
    {
        if (LibraryProblem(libraryFolder) == null && FolderOf(libraryFolder, id) is { } folder && new DirectoryInfo(folder) is { Exists: true, LinkTarget: null } &&
            Complete(folder, VideoFile) == null && Complete(folder, AudioFile) == null)
        {
            RemoveFolder(folder);
        }
    }

    private static FileInfo? Complete(string folder, string name)
    {
        var f = new FileInfo(Path.Combine(folder, name));
        return f.Exists && f.LinkTarget == null && f.Length > 0 ? f : null;
    }

    // Only this game's files go, and links among them as links; a folder left with anything else stays.
    private static void RemoveFolder(string folder)
    {
        try
        {
            foreach (var name in OwnFiles)
            {
                var f = new FileInfo(Path.Combine(folder, name));
                if (f.Exists || f.LinkTarget != null)
                {
                    f.Delete();
                }
            }
            foreach (var pattern in OwnPartPatterns)
            {
                foreach (var part in Directory.EnumerateFiles(folder, pattern))
                {
                    File.Delete(part);
                }
            }
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder, recursive: false);
            }
            else
            {
                Log.Warning($"video library: {folder} holds files this game did not write; the folder stays");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video library: cannot remove {folder}: {e.Message}");
        }
    }

    // Whole, under a fresh name, renamed in: a link found under the name is replaced, not written through.
    private static void WriteText(string path, string text) => SafeFile.WriteText(path, text);

    // A plain file's whole text; empty when missing, a link, a FIFO or device, or too long.
    private static string ReadText(string path)
    {
        var bytes = SafeFile.ReadPlain(path, MaxTextBytes, out var why);
        if (bytes == null)
        {
            if (why != "missing")
            {
                Log.Warning($"video library: {path} is not read: {why}");
            }
            return "";
        }
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static string Shown(string id) => new(id.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
