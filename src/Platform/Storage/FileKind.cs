using System.Runtime.InteropServices;

namespace Hopbeat.Platform;

/// <summary>
/// What sits at a path: a regular file, a folder, or something else (a FIFO, a device, a socket)
/// that must not be opened as a file, since opening a FIFO blocks and a device may never end.
/// Links are followed. On Linux this asks the kernel for the file's type; elsewhere it can only
/// tell files from folders.
/// </summary>
public static class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    private static bool _noStatx;

    /// <summary>True when <paramref name="path"/> names a regular file (after links).</summary>
    public static bool IsRegularFile(string path) => Describe(path) == null;

    /// <summary>Null for a regular file; otherwise what the path is instead, in a few words ("a FIFO", "missing").</summary>
    public static string? Describe(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            var buffer = new byte[256];
            try
            {
                if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0)
                {
                    return "missing or unreadable";
                }
                int mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
                return mode switch
                {
                    RegularType => null,
                    DirectoryType => "a folder",
                    0x1000 => "a FIFO",
                    0x2000 => "a character device",
                    0x6000 => "a block device",
                    0xC000 => "a socket",
                    _ => "not a regular file",
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _noStatx = true;
            }
        }
        if (Directory.Exists(path))
        {
            return "a folder";
        }
        return File.Exists(path) ? null : "missing or unreadable";
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
