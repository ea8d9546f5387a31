using System.Diagnostics;
using Hopbeat.Cli;

namespace Hopbeat.Tests.Hostile;

/// <summary>The real hopbeat program, run as a player or a script would run it.</summary>
internal static class GameProcess
{
    public static ProcessStartInfo Info(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(SubCommands).Assembly.Location);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }
        return psi;
    }

    /// <summary>Runs to the end; its exit status and what it wrote. Fails the test when it does not end in time.</summary>
    public static (int status, string output, string errors) Run(string[] args, IDictionary<string, string>? environment = null, int timeoutMs = 120_000)
    {
        using var p = Process.Start(Info(args, environment))!;
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"hopbeat {string.Join(' ', args)} did not end within {timeoutMs / 1000} s; it wrote: {errors.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    public static (int status, string output, string errors) Run(params string[] args) => Run(args, null);

    /// <summary>Makes a FIFO with the system's mkfifo.</summary>
    public static void MakeFifo(string path)
    {
        using var mk = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
