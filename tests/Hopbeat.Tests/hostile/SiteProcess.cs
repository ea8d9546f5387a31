/*
 * Starts the site as a child process and returns from the constructor only once its first output
 * line has given the address, which callers then use through `BaseUrl`.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hopbeat.Tests.Hostile;

/// <summary>A running "hopbeat video-site" program, stopped by SIGTERM as a service manager would.</summary>
internal sealed class SiteProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;

    public SiteProcess(string root, IDictionary<string, string> environment, params string[] more)
    {
        // Port 0 lets the system pick a free port, hence the address is read from the banner.
        var args = new List<string> { "video-site", "--root", root, "--port", "0" };
        args.AddRange(more);
        _process = Process.Start(GameProcess.Info(args, environment))!;
        _process.StandardInput.Close();
        _errors = _process.StandardError.ReadToEndAsync();
        var banner = _process.StandardOutput.ReadLineAsync();
        if (!banner.Wait(TimeSpan.FromSeconds(60)) || banner.Result is not { } line || Regex.Match(line, @" at (http://\S+)") is not { Success: true } m)
        {
            // Killing comes first, as `_errors.Result` waits until the child's error stream
            // closes.
            _process.Kill();
            throw new InvalidOperationException($"the video site did not start: {(banner.IsCompleted ? banner.Result : "no banner")} {_errors.Result}");
        }
        BaseUrl = m.Groups[1].Value.TrimEnd('/');
        // Keeps draining output, since a full pipe would block the child.
        _ = _process.StandardOutput.ReadToEndAsync();
    }

    public string BaseUrl { get; }

    public void Dispose()
    {
        using (var term = Process.Start("kill", new[] { "-TERM", _process.Id.ToString() }))
        {
            term.WaitForExit();
        }
        // A child that outlasts 20 seconds is killed outright.
        if (!_process.WaitForExit(20_000))
        {
            _process.Kill();
        }
        _process.Dispose();
    }
}
