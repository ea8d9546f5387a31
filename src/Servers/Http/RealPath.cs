using System.Runtime.InteropServices;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// The canonical path of an existing file or folder: absolute, with every link along the way
/// followed. This is what decides whether a path stays inside a folder; comparing the text of a
/// path does not, as a link inside the folder may point anywhere.
/// </summary>
public static class RealPath
{
    /// <summary>The resolved path, or null when nothing exists there.</summary>
    public static string? Get(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return WalkLinks(path);
        }
        IntPtr resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    /// <summary>True when <paramref name="path"/> (already real) is <paramref name="root"/> or lies beneath it.</summary>
    public static bool IsUnder(string path, string root)
    {
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(path, root, cmp))
        {
            return true;
        }
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, cmp);
    }

    // Without realpath: resolve each component's link in turn, restarting from a link's target.
    private static string? WalkLinks(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var rest = new Queue<string>(full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        int hops = 0;
        while (rest.Count > 0)
        {
            string next = Path.Combine(current, rest.Dequeue());
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists)
            {
                return null;
            }
            if (info.LinkTarget != null)
            {
                if (++hops > 40)
                {
                    return null;
                }
                string target = Path.GetFullPath(info.LinkTarget, current);
                var remaining = rest.ToArray();
                current = Path.GetPathRoot(target)!;
                rest = new Queue<string>(target[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(remaining));
                continue;
            }
            current = next;
        }
        return current;
    }

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void free(IntPtr pointer);
}
