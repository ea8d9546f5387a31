using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace Hopbeat.Platform;

/// <summary>
/// Starts the helper programs (ffmpeg, ffprobe) so that none outlives the game, however the game
/// ends: on Linux each is started through setpriv with a parent-death signal of SIGKILL, so the
/// kernel ends it the moment the game's process is gone, by SIGKILL or a crash as much as by a
/// clean exit. The kernel ties that signal to the thread that started the child, not to the
/// process, so every start is made on one thread of our own that lives as long as the process
/// (a pool thread may retire and take its children with it). Without setpriv, or elsewhere, the
/// program starts directly and only the exit handlers end it.
/// </summary>
internal static class ChildProcess
{
    private static readonly BlockingCollection<(ProcessStartInfo psi, TaskCompletionSource<Process> done)> Requests = new();
    private static readonly Lazy<string?> Guard = new(FindGuard);
    private static readonly object StartGate = new();
    private const string Shell = "/bin/sh";
    private static Thread? _starter;

    /// <summary>True when children are started with a parent-death signal.</summary>
    public static bool Guarded => Guard.Value != null;

    /// <summary>
    /// Starts <paramref name="psi"/> (an argument list, no shell). Throws a <see cref="Win32Exception"/>
    /// when the program is not found, as <see cref="Process.Start(ProcessStartInfo)"/> does.
    /// </summary>
    public static Process Start(ProcessStartInfo psi)
    {
        if (Guard.Value is not { } guard)
        {
            return Process.Start(psi) ?? throw new Win32Exception("the program did not start");
        }
        string program = Resolve(psi.FileName) ?? throw new Win32Exception(2, $"{psi.FileName}: no such program on the PATH");
        psi.FileName = guard;
        // setpriv asks for the signal, then a shell checks that its parent is still the game
        // before it becomes the program: a game killed between the fork and that request would
        // otherwise leave a child whose parent-death signal points at whoever adopted it.
        var front = new List<string> { "--pdeathsig", "KILL", "--" };
        if (File.Exists(Shell))
        {
            front.AddRange(new[] { Shell, "-c", "[ \"$PPID\" = \"$0\" ] && exec \"$@\"", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        front.Add(program);
        for (int i = 0; i < front.Count; i++)
        {
            psi.ArgumentList.Insert(i, front[i]);
        }
        EnsureStarter();
        var done = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        Requests.Add((psi, done));
        try
        {
            return done.Task.GetAwaiter().GetResult();
        }
        catch (InvalidOperationException e)
        {
            throw new Win32Exception(e.Message);
        }
    }

    private static void EnsureStarter()
    {
        lock (StartGate)
        {
            if (_starter != null)
            {
                return;
            }
            _starter = new Thread(() =>
            {
                foreach (var (psi, done) in Requests.GetConsumingEnumerable())
                {
                    try
                    {
                        done.SetResult(Process.Start(psi) ?? throw new InvalidOperationException("the program did not start"));
                    }
                    catch (Exception e)
                    {
                        done.SetException(e);
                    }
                }
            })
            {
                IsBackground = true,
                Name = "child process starter",
            };
            _starter.Start();
        }
    }

    /// <summary>The full path of an executable named on the PATH (or given with a folder); null when there is none.</summary>
    public static string? Resolve(string program)
    {
        if (program.Contains(Path.DirectorySeparatorChar))
        {
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (FileStatus.Of(candidate, followLinks: true) is { IsRegular: true } s && (s.Permissions & 0b001_001_001) != 0)
            {
                return candidate;
            }
        }
        return null;
    }

    // setpriv, when it is there and knows the parent-death signal.
    private static string? FindGuard()
    {
        if (!OperatingSystem.IsLinux() || Resolve("setpriv") is not { } setpriv)
        {
            Log.Info("child processes: no setpriv; helper programs end with the game's exit handlers only");
            return null;
        }
        try
        {
            var psi = new ProcessStartInfo(setpriv) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--pdeathsig", "KILL", "--", "true" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (p.WaitForExit(5000) && p.ExitCode == 0)
            {
                return setpriv;
            }
            Log.Info("child processes: setpriv has no parent-death signal; helper programs end with the game's exit handlers only");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Info($"child processes: setpriv cannot be run ({e.Message})");
        }
        return null;
    }
}
