namespace Hopbeat.Tests.Release;

/// <summary>
/// One .deb test on this machine at a time. The package goes into the system's one package
/// database, so two test runs side by side (two checkouts, say) would install, replace and purge
/// the same "hopbeat" package under each other. The lock is a file in /run (root's own, and the
/// test runs as root only) locked for as long as the holder keeps it open; the system lets it go
/// when the holding process ends however it ends, so a killed run never leaves it held.
/// </summary>
internal sealed class DebTestLock : IDisposable
{
    private static readonly string LockPath = Directory.Exists("/run") ? "/run/hopbeat-deb-test.lock" : Path.Combine(Path.GetTempPath(), "hopbeat-deb-test.lock");

    private readonly FileStream _held;

    private DebTestLock(FileStream held) => _held = held;

    /// <summary>The lock, or null when another process holds it.</summary>
    public static DebTestLock? TryTake()
    {
        try
        {
            // FileShare.None takes an exclusive advisory lock on the open file.
            return new DebTestLock(new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Waits for the lock up to <paramref name="limit"/>; null when it was still held by then.</summary>
    public static DebTestLock? Take(TimeSpan limit)
    {
        DebTestLock? taken = null;
        Wait.Until(() => (taken = TryTake()) != null, limit);
        return taken;
    }

    public void Dispose() => _held.Dispose();
}
