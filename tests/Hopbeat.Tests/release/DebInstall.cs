using System.Diagnostics;
using System.Text;

namespace Hopbeat.Tests.Release;

/// <summary>Runs the programs the .deb test needs and collects what they print.</summary>
internal static class DebInstall
{
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d.Length > 0 ? d : ".", program))
            .FirstOrDefault(File.Exists);

    /// <summary>The version of an installed hopbeat package, or null when none is installed.</summary>
    public static string? InstalledVersion()
    {
        var (code, output) = Run("dpkg-query", ["-W", "-f=${Status} ${Version}", "hopbeat"], TimeSpan.FromSeconds(30));
        return code == 0 && output.Contains("install ok installed", StringComparison.Ordinal) ? output.Split(' ').Last().Trim() : null;
    }

    /// <summary>
    /// Runs dpkg. Another package manager at work (apt on this machine) holds dpkg's locks, and
    /// dpkg then fails at once with "... lock was locked by another process": that one failure
    /// is waited out, trying again until <paramref name="lockWait"/> has passed; any other
    /// failure is returned as it is.
    /// </summary>
    public static (int Code, string Output) RunDpkg(string[] args, TimeSpan limit, TimeSpan lockWait)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var (code, output) = Run("dpkg", args, limit);
            if (code == 0 || !LockedByAnother(output) || clock.Elapsed >= lockWait)
            {
                return (code, output);
            }
            Thread.Sleep(500);
        }
    }

    /// <summary>True when dpkg's output says its frontend or database lock is held by another process.</summary>
    public static bool LockedByAnother(string dpkgOutput) =>
        System.Text.RegularExpressions.Regex.IsMatch(dpkgOutput, @"dpkg (frontend|database) lock (was|is) locked by another process");

    /// <summary>Runs a program to its end (killed past the limit) and returns its status and its output and errors together.</summary>
    public static (int Code, string Output) Run(string program, string[] args, TimeSpan limit,
        IDictionary<string, string>? environment = null, bool cleanEnvironment = false, string? workingDir = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir ?? Environment.CurrentDirectory,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (cleanEnvironment)
        {
            start.Environment.Clear();
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }
        var output = new StringBuilder();
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output)
            {
                return (-1, output + $"\n(killed after {limit.TotalSeconds:0} s)");
            }
        }
        p.WaitForExit();
        lock (output)
        {
            return (p.ExitCode, output.ToString());
        }
    }
}
