using System.Diagnostics;
using System.Globalization;

namespace Hopbeat.Platform;

/// <summary>
/// Lists the playable audio files under a music folder, four strings per track (path, title,
/// artist, duration in milliseconds). Titles and artists come from the files' tags, else the
/// file name; the duration of an OGG file from our decoder, of the others from their headers.
/// The walk is bounded in depth, files and time; a link into a folder already walked is not
/// followed again; files that cannot be read or are not audio are skipped with a log line.
/// </summary>
public sealed class MusicFolderScanner
{
    private static readonly string[] Managed = { ".ogg", ".oga", ".wav" };
    private static readonly string[] ThroughFfmpeg = { ".mp3", ".flac", ".m4a", ".aac", ".opus" };

    public int MaxDepth { get; init; } = 8;
    public int MaxFiles { get; init; } = 5000;
    public TimeSpan MaxTime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Files ffmpeg decodes are listed only when ffmpeg is there to play them.</summary>
    public bool IncludeFfmpegFormats { get; init; } = FfmpegOnPath();

    /// <summary>The folder to list: the "music-dir" setting, else XDG_MUSIC_DIR (environment, then user-dirs.dirs), else ~/Music.</summary>
    public static string DefaultFolder()
    {
        if (Engine.HasCurrent && Engine.Current.Settings.MusicDir is { } dir)
        {
            return dir;
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return ExpandHome(env, home);
        }
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var dirsFile = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirsFile))
            {
                foreach (var line in File.ReadLines(dirsFile))
                {
                    var t = line.Trim();
                    if (t.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                    {
                        return ExpandHome(t["XDG_MUSIC_DIR=".Length..].Trim('"'), home);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"music: cannot read {dirsFile}: {e.Message}");
        }
        return Path.Combine(home, "Music");
    }

    private static string ExpandHome(string path, string home) =>
        path.Replace("$HOME", home, StringComparison.Ordinal) is var p && p.StartsWith("~/", StringComparison.Ordinal)
            ? Path.Combine(home, p[2..])
            : path.Replace("$HOME", home, StringComparison.Ordinal);

    /// <summary>The tracks under <paramref name="root"/>, flat, four strings each; empty (and logged) when the folder is missing.</summary>
    public string[] Scan(string root)
    {
        var result = new List<string>();
        if (!Directory.Exists(root))
        {
            Log.Warning($"music: no music folder at '{root}'");
            return Array.Empty<string>();
        }
        var clock = Stopwatch.StartNew();
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<(string Path, string Canonical, int Depth)>();
        string rootCanonical = Canonical(new DirectoryInfo(Path.GetFullPath(root)), null);
        pending.Push((Path.GetFullPath(root), rootCanonical, 0));
        int files = 0;
        bool stopped = false;
        while (pending.Count > 0 && !stopped)
        {
            var (dir, canonical, depth) = pending.Pop();
            if (!visited.Add(canonical))
            {
                Log.Info($"music: '{dir}' leads back into '{canonical}', already listed; not followed");
                continue;
            }
            IEnumerable<FileSystemInfo> entries;
            try
            {
                entries = new DirectoryInfo(dir).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                Log.Warning($"music: cannot list '{dir}': {e.Message}");
                continue;
            }
            foreach (var entry in entries)
            {
                if (clock.Elapsed > MaxTime)
                {
                    Log.Warning($"music: listing stopped after {MaxTime.TotalSeconds:0.#} s with {files} tracks");
                    stopped = true;
                    break;
                }
                if (entry is DirectoryInfo sub)
                {
                    if (depth + 1 > MaxDepth)
                    {
                        Log.Info($"music: '{sub.FullName}' is deeper than {MaxDepth} folders; not listed");
                        continue;
                    }
                    string c = Canonical(sub, canonical);
                    if (c.Length > 0)
                    {
                        pending.Push((sub.FullName, c, depth + 1));
                    }
                    continue;
                }
                if (entry is not FileInfo file || !IsAudioName(file.Name))
                {
                    continue;
                }
                if (files >= MaxFiles)
                {
                    Log.Warning($"music: more than {MaxFiles} tracks; the rest are not listed");
                    stopped = true;
                    break;
                }
                if (Describe(file) is { } track)
                {
                    result.AddRange(track);
                    files++;
                }
            }
        }
        return result.ToArray();
    }

    private bool IsAudioName(string name)
    {
        string ext = Path.GetExtension(name).ToLowerInvariant();
        return Array.IndexOf(Managed, ext) >= 0 || (IncludeFfmpegFormats && Array.IndexOf(ThroughFfmpeg, ext) >= 0);
    }

    /// <summary>Where a folder really is: links resolved, so a loop shows as a folder seen before. Empty for a dangling link.</summary>
    private static string Canonical(DirectoryInfo dir, string? parentCanonical)
    {
        try
        {
            if (dir.LinkTarget != null)
            {
                var target = dir.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists)
                {
                    Log.Warning($"music: '{dir.FullName}' links to nothing; skipped");
                    return "";
                }
                // The target's own parents may be links too: walk them from the top.
                return Canonical(new DirectoryInfo(target.FullName), null);
            }
            if (parentCanonical != null)
            {
                return Path.Combine(parentCanonical, dir.Name);
            }
            var parent = dir.Parent;
            return parent == null ? dir.FullName : Path.Combine(Canonical(parent, null), dir.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"music: cannot follow '{dir.FullName}': {e.Message}");
            return "";
        }
    }

    private static string[]? Describe(FileInfo file)
    {
        string path = file.FullName;
        try
        {
            // A pipe or a device is never opened: it could block the walk or never end.
            if (FileStatus.Of(path, followLinks: true) is { IsRegular: false } odd)
            {
                Log.Warning($"music: '{path}' is {odd.Kind}; skipped");
                return null;
            }
            if (!file.Exists || file.Length < 44)
            {
                Log.Warning($"music: '{path}' is empty or not a regular file; skipped");
                return null;
            }
            string title = Path.GetFileNameWithoutExtension(file.Name);
            string artist = "";
            double ms = -1;
            bool ogg = file.Extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase) || file.Extension.Equals(".oga", StringComparison.OrdinalIgnoreCase);
            if (ogg)
            {
                using var decoder = new OggDecoder(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), file.Name);
                long frames = decoder.TotalFrames;
                ms = frames > 0 ? frames * 1000.0 / decoder.Frequency : -1;
            }
            try
            {
                using var tagged = TagLib.File.Create(path);
                if (!string.IsNullOrWhiteSpace(tagged.Tag.Title))
                {
                    title = tagged.Tag.Title.Trim();
                }
                artist = tagged.Tag.JoinedPerformers?.Trim() ?? "";
                if (ms < 0 && tagged.Properties != null && tagged.Properties.Duration > TimeSpan.Zero)
                {
                    ms = tagged.Properties.Duration.TotalMilliseconds;
                }
            }
            catch (Exception e) when (ogg && e is not OutOfMemoryException)
            {
                // The decoder read it; the tags are just unreadable. Keep the file name.
            }
            if (ms <= 0)
            {
                Log.Warning($"music: '{path}' has no readable length; skipped");
                return null;
            }
            return new[] { path, title, artist, ((long)Math.Round(ms)).ToString(CultureInfo.InvariantCulture) };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"music: '{path}' skipped: {e.Message}");
            return null;
        }
    }

    private static bool FfmpegOnPath()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return dirs.Any(d => File.Exists(Path.Combine(d, FfmpegDecoder.Program)));
    }
}
