namespace Hopbeat.Platform.Tests.Storage;

/// <summary>A test that mounts a small tmpfs to fill a disk for real; skipped, saying why, when not run as root on Linux.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || FileStatus.CurrentUser != 0)
        {
            Skip = "a full disk is made by mounting a small tmpfs, which needs root on Linux";
        }
    }
}
