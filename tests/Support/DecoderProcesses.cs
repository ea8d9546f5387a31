namespace Hopbeat.Tests.Support;

/// <summary>The decoder programs (ffmpeg, ffprobe) this test process has running, read from /proc.</summary>
public static class DecoderProcesses
{
    /// <summary>
    /// ffmpeg and ffprobe processes whose parent is this test process and whose command line names
    /// a file under <paramref name="under"/> (other tests run ffmpeg on other files meanwhile), read from /proc.
    /// </summary>
    public static List<int> Running(string under = "/fixtures/video/")
    {
        int self = Environment.ProcessId;
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
            {
                continue;
            }
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int close = stat.LastIndexOf(')');
                string comm = stat[(stat.IndexOf('(') + 1)..close];
                var rest = stat[(close + 2)..].Split(' ');
                // Zombies are ended processes not yet reaped; they hold nothing.
                if (rest[0] != "Z" && int.Parse(rest[1]) == self && comm is "ffmpeg" or "ffprobe" &&
                    File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(under, StringComparison.Ordinal))
                {
                    found.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
            }
        }
        return found;
    }

    /// <summary>Waits up to a few seconds for this process's decoder children to be gone; returns those left.</summary>
    public static List<int> WaitForNoDecoders(string under = "/fixtures/video/")
    {
        List<int> left = new();
        Wait.Until(() => (left = Running(under)).Count == 0, TimeSpan.FromSeconds(5));
        return left;
    }

}
