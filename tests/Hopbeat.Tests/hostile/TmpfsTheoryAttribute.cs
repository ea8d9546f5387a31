using Hopbeat.Platform;

namespace Hopbeat.Tests.Hostile;

/// <summary>A test that mounts a small tmpfs to fill a disk for real; skipped, saying why, when not run as root on Linux.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || FileStatus.CurrentUser != 0 || !File.Exists("/bin/mount") && !File.Exists("/usr/bin/mount"))
        {
            Skip = "a full disk is made by mounting a small tmpfs, which needs root on Linux (./test runs as root in CI)";
        }
    }
}
