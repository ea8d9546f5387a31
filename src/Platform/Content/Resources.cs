namespace Hopbeat.Platform;

/// <summary>Built-in content shipped in the content folder beside the program.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Prefab> Prefabs = new(StringComparer.Ordinal);

    /// <summary>Makes a template built in code loadable by path, as a template shipped as content would be.</summary>
    public static void RegisterPrefab(string path, Prefab prefab)
    {
        lock (Prefabs)
        {
            Prefabs[path] = prefab;
        }
    }

    /// <summary>The template registered under a path, or null (logged) when there is none.</summary>
    public static Prefab? LoadPrefab(string path)
    {
        lock (Prefabs)
        {
            if (Prefabs.TryGetValue(path, out var p))
            {
                return p;
            }
        }
        Log.Warning($"no built-in template at '{path}'");
        return null;
    }

    public static string Root => Engine.HasCurrent ? Engine.Current.App.contentRoot : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The full path of a content file; refuses paths that climb out of the content folder.</summary>
    public static string PathOf(string relative)
    {
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != root)
        {
            throw new ArgumentException($"'{relative}' is outside the content folder");
        }
        return full;
    }

    /// <summary>The files of one content folder matching a pattern, sorted by name so every run lists them alike.</summary>
    public static string[] List(string folder, string pattern = "*")
    {
        var dir = PathOf(folder);
        if (!Directory.Exists(dir))
        {
            Log.Warning($"content folder '{folder}' is missing");
            return Array.Empty<string>();
        }
        var files = Directory.GetFiles(dir, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static string? ReadText(string relative)
    {
        try
        {
            return File.ReadAllText(PathOf(relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"content '{relative}' could not be read: {e.Message}");
            return null;
        }
    }

    public static byte[]? ReadBytes(string relative)
    {
        try
        {
            return File.ReadAllBytes(PathOf(relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"content '{relative}' could not be read: {e.Message}");
            return null;
        }
    }
}
