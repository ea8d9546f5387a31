using System.ComponentModel;
using System.Diagnostics;

namespace Hopbeat.Platform;

/// <summary>Runs ffmpeg or ffprobe with an argument list (never a command line) and a time limit.</summary>
public static class MediaTool
{
    /// <summary>Exit status and standard output; null when the program is missing, hung or failed to start.</summary>
    public static (int exitCode, string output, string errors)? Run(string program, IEnumerable<string> args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        Process process;
        try
        {
            process = ChildProcess.Start(psi);
        }
        catch (Win32Exception e)
        {
            Log.Warning($"{program} cannot be run ({e.Message}); is it installed?");
            return null;
        }
        using (process)
        {
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(limit))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended on its own meanwhile.
                }
                Log.Warning($"{program} did not finish within {limit.TotalSeconds:0} s; stopped");
                return null;
            }
            process.WaitForExit();
            return (process.ExitCode, output.Result, errors.Result);
        }
    }
}
