/*
 * Tests the command line from two sides: by starting the built hopbeat.dll as a separate process
 * and checking its exit status and output, and by calling the parser directly. The second way also
 * follows an option into the engine settings the bot reads.
 */
using System.Diagnostics;
using Hopbeat.Cli;

namespace Hopbeat.Tests.Core;

public sealed class CommandLineTests
{
    /// <summary>Runs the real game program with <paramref name="args"/>; its exit status and what it wrote.</summary>
    private static (int status, string output, string errors) RunGame(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Uses the dotnet host named in the environment if that file exists, and otherwise leaves
        // it to the system to find `dotnet`.
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "hopbeat.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs: a process that fills a redirected pipe nobody
        // reads blocks and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_a_clear_error_with_status_2()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "not a folder");
            var (status, _, errors) = RunGame("--data-dir", file, "--headless", "--frames", "1");
            Assert.Equal(2, status);
            Assert.Equal($"hopbeat: --data-dir '{file}' is a file, not a folder", errors.Trim());
            // The refusal must come before anything is written, so the file keeps its text.
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_names_the_headless_frame_limit_and_the_deliberate_miss_which_reaches_the_bot()
    {
        var (status, output, _) = RunGame("--help");
        Assert.Equal(0, status);
        Assert.Contains("a headless run stops after 600 unless given", output);
        Assert.Contains("--miss-at N", output);

        var cl = CommandLine.Parse(new[] { "--autoplay", "--miss-at", "15" }, out var error)!;
        Assert.Null(error);
        Assert.Equal("15", GameLauncher.OptionsFrom(cl).Settings["autoplay-miss"]);
        // A value that is no number gives no result at all, only an error that quotes it.
        Assert.Null(CommandLine.Parse(new[] { "--miss-at", "soon" }, out error));
        Assert.Equal("--miss-at needs a positive whole number, not 'soon'", error);
    }
}
