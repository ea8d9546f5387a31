namespace Hopbeat.Platform.Tests;

/// <summary>A window test on an X server the test starts itself; skipped, saying why, without a display or the Xvfb program.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display: set DISPLAY (./test starts Xvfb) to run the window tests";
        }
        else if (Program == null)
        {
            Skip = "the Xvfb program is not installed";
        }
    }

    /// <summary>Where the Xvfb program is, from the PATH, or null.</summary>
    public static string? Program =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb"))
            .FirstOrDefault(File.Exists);
}
