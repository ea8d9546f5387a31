using System.Diagnostics;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// No helper program outlives the game, however it ends. The game plays a video while its
/// ffmpeg and ffprobe are stuck opening a FIFO (the PATH leads to wrappers that point the real
/// programs at one); then the game is ended by SIGTERM or by SIGKILL, which runs no handler of
/// the game's at all.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ChildLifetimeTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-children-" + Guid.NewGuid().ToString("N"));
    private readonly string _fifo;

    public ChildLifetimeTests()
    {
        Directory.CreateDirectory(Path.Combine(_top, "bin"));
        _fifo = Path.Combine(_top, "stuck.fifo");
        GameProcess.MakeFifo(_fifo);
        // Both wrappers must block in opening the FIFO. ffprobe knows no "null" output format
        // and would refuse "-f null -" at once: a helper that ends by itself after a few
        // milliseconds is no stuck helper, and one seen and gone before the game is killed
        // proves nothing either way.
        var stuckCommands = new Dictionary<string, string>
        {
            ["ffmpeg"] = $"-v error -i 'file:{_fifo}' -f null -",
            ["ffprobe"] = $"-v error -i 'file:{_fifo}'",
        };
        foreach (var (program, arguments) in stuckCommands)
        {
            string wrapper = Path.Combine(_top, "bin", program);
            File.WriteAllText(wrapper, $"#!/bin/sh\nexec /usr/bin/{program} {arguments}\n");
            File.SetUnixFileMode(wrapper, (UnixFileMode)0x1ED);
        }
    }

    public void Dispose()
    {
        foreach (var pid in Readers())
        {
            try
            {
                Process.GetProcessById(pid).Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
            }
        }
        Directory.Delete(_top, true);
    }

    // The processes whose command line names the FIFO.
    private List<int> Readers()
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
            {
                continue;
            }
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(_fifo, StringComparison.Ordinal))
                {
                    found.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    private static string Describe(int pid)
    {
        try
        {
            string status = File.ReadAllText($"/proc/{pid}/status");
            string cmd = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
            return string.Join(" ", status.Split('\n').Where(l => l.StartsWith("PPid") || l.StartsWith("Name"))) + " " + cmd;
        }
        catch (IOException)
        {
            return "(gone)";
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public async Task Helpers_stuck_on_a_fifo_end_with_the_game(string signal)
    {
        var args = new[] { "--headless", "--video", global::Hopbeat.Tests.Runs.RunRig.VideoPath("counter.mp4"), "--frames", "1000000", "--data-dir", Path.Combine(_top, "data") };
        var env = new Dictionary<string, string> { ["PATH"] = Path.Combine(_top, "bin") + ":" + Environment.GetEnvironmentVariable("PATH") };
        using var game = Process.Start(GameProcess.Info(args, env))!;
        game.StandardInput.Close();
        _ = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Wait.Until(() => Readers().Count > 0 || game.HasExited, TimeSpan.FromSeconds(60));
        var stuck = Readers();
        if (stuck.Count == 0)
        {
            game.Kill();
            Assert.Fail($"the game started no helper on the FIFO: {await errors}");
        }

        using (var kill = Process.Start("kill", new[] { "-" + signal, game.Id.ToString() }))
        {
            kill.WaitForExit();
        }
        Assert.True(game.WaitForExit(20_000), "the game did not end on SIG" + signal);
        Assert.True(Wait.Until(() => Readers().Count == 0, TimeSpan.FromSeconds(10)), $"after SIG{signal} of the game, helpers still wait on the FIFO: " +
            string.Join("; ", Readers().Select(p => $"{p} {Describe(p)}")));
    }
}
