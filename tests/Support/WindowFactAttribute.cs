namespace Hopbeat.Tests.Support;

/// <summary>A test that opens the real window; skipped, saying why, when there is no X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display: set DISPLAY (./test starts Xvfb) to run the window tests";
        }
    }
}
