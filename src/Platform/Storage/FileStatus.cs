using System.Runtime.InteropServices;

namespace Hopbeat.Platform;

/// <summary>
/// What the system says of one name in a folder, without opening it: its type (a link is a link
/// here unless asked to follow it), its permission bits, its owner and its size. This is what a
/// check needs before it trusts a file it did not create a moment ago.
/// </summary>
public readonly record struct FileStatus(int TypeBits, int Permissions, uint Owner, long Size)
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8, StatxSize = 0x200;
    private const int TypeMask = 0xF000;

    private static bool _noStatx;

    public bool IsRegular => TypeBits == 0x8000;
    public bool IsDirectory => TypeBits == 0x4000;
    public bool IsLink => TypeBits == 0xA000;

    /// <summary>True when someone other than the owner may write here (group or others).</summary>
    public bool WritableByOthers => (Permissions & 0b000_010_010) != 0;

    /// <summary>What the name is, in a few words ("a link", "a FIFO").</summary>
    public string Kind => TypeBits switch
    {
        0x8000 => "a regular file",
        0x4000 => "a folder",
        0xA000 => "a link",
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    /// <summary>The user this process runs as (0 where the system has no such notion).</summary>
    public static uint CurrentUser => OperatingSystem.IsWindows() ? 0u : geteuid();

    /// <summary>The status of <paramref name="path"/>; null when nothing is there (or it cannot be looked at).</summary>
    public static FileStatus? Of(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            var buffer = new byte[256];
            try
            {
                if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxMode | StatxUid | StatxSize, buffer) != 0)
                {
                    return null;
                }
                int mode = BitConverter.ToUInt16(buffer, 28);
                return new FileStatus(mode & TypeMask, mode & 0xFFF, BitConverter.ToUInt32(buffer, 20), (long)BitConverter.ToUInt64(buffer, 40));
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _noStatx = true;
            }
        }
        return Portable(path, followLinks);
    }

    // Without statx: files, folders and links only, owned by whoever runs.
    private static FileStatus? Portable(string path, bool followLinks)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null)
            {
                return null;
            }
            if (info.LinkTarget != null && !followLinks)
            {
                return new FileStatus(0xA000, 0x1FF, CurrentUser, 0);
            }
            int perms = OperatingSystem.IsWindows() ? 0x1C0 : (int)info.UnixFileMode;
            return info is DirectoryInfo
                ? new FileStatus(0x4000, perms, CurrentUser, 0)
                : new FileStatus(0x8000, perms, CurrentUser, ((FileInfo)info).Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc")]
    private static extern uint geteuid();
}
