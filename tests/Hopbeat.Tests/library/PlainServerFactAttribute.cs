namespace Hopbeat.Tests.Library;

/// <summary>A test that needs python3 for its plain static server; skipped, saying so, where there is none.</summary>
public sealed class PlainServerFactAttribute : FactAttribute
{
    public PlainServerFactAttribute()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "python3")));
        if (!found)
        {
            Skip = "no python3: the plain static server of this test is its http.server (./test installs python3 as root on Debian)";
        }
    }
}
