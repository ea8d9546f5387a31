namespace Hopbeat.Tests.Release;

/// <summary>
/// A test that installs the game's .deb on this machine: it needs root, dpkg and
/// desktop-file-validate, and no hopbeat package of someone else's already installed (one that
/// another test run installed and will purge does not count).
/// </summary>
public sealed class DebInstallFactAttribute : FactAttribute
{
    public DebInstallFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess)
        {
            Skip = "not root: installing the .deb needs root (./test runs it as root in CI)";
        }
        else if (DebInstall.Find("dpkg") == null || DebInstall.Find("dpkg-deb") == null)
        {
            Skip = "no dpkg: the .deb can only be installed on a Debian system";
        }
        else if (DebInstall.Find("desktop-file-validate") == null)
        {
            Skip = "no desktop-file-validate (./test installs desktop-file-utils as root on Debian)";
        }
        else
        {
            // A package installed while another test run holds the lock is that run's, gone by
            // the time this test has the lock; one installed with the lock free is a player's own.
            using var free = DebTestLock.TryTake();
            if (free != null && DebInstall.InstalledVersion() is { } v)
            {
                Skip = $"a hopbeat package ({v}) is already installed here; this test would replace it";
            }
        }
    }
}
