using System.ComponentModel;
using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using System.Text;

namespace Hopbeat.Platform;

/// <summary>
/// One run of the system's ffmpeg or ffprobe program with its output on a pipe. Started from an
/// argument list (never a shell command line), so a path reaches the program as one argument.
/// Every live run is listed, and the list is ended when the process exits; each is also started
/// with a parent-death signal (<see cref="ChildProcess"/>), so that no decoder outlives the game
/// even when it dies without running its exit handlers (SIGKILL, a crash), blocked or not. The last lines of the program's error output are kept for messages.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int TailChars = 2000;

    private static readonly object ListGate = new();
    private static readonly HashSet<FfmpegProcess> Live = new();

    private readonly Process _process;
    private readonly StringBuilder _tail = new();
    private readonly Task _stderr;
    private int _ended;

    static FfmpegProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
    }

    private FfmpegProcess(Process process)
    {
        _process = process;
        _stderr = Task.Run(DrainErrors);
    }

    /// <summary>The ffmpeg program; a setting or test may point elsewhere.</summary>
    public static string FfmpegProgram { get; set; } = "ffmpeg";

    /// <summary>The ffprobe program that comes with ffmpeg.</summary>
    public static string FfprobeProgram { get; set; } = "ffprobe";

    /// <summary>Runs started and not yet ended, in this process.</summary>
    public static int LiveCount
    {
        get
        {
            lock (ListGate)
            {
                return Live.Count;
            }
        }
    }

    public int Id => _process.Id;

    /// <summary>The program's standard output.</summary>
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/>. Throws an
    /// <see cref="IOException"/> with a plain message when the program is not installed.
    /// </summary>
    public static FfmpegProcess Start(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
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
            throw new IOException($"the {program} program is not installed or not on the PATH ({e.Message})", e);
        }
        var run = new FfmpegProcess(process);
        lock (ListGate)
        {
            Live.Add(run);
        }
        return run;
    }

    /// <summary>
    /// Asks the system for a larger output pipe (Linux; elsewhere, or when refused, it stays as it
    /// is): a frame of a few megabytes then crosses in a few writes instead of dozens, each of
    /// which would wake the reader and put the writer to sleep.
    /// </summary>
    public void WidenOutput(int bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            nint fd = Output switch
            {
                FileStream f => f.SafeFileHandle.DangerousGetHandle(),
                PipeStream p => p.SafePipeHandle.DangerousGetHandle(),
                _ => -1,
            };
            if (fd >= 0)
            {
                // The system's cap (/proc/sys/fs/pipe-max-size, 1 MiB by default) bounds what is granted.
                int max = Math.Min(bytes, PipeMaxSize());
                _ = Fcntl((int)fd, SetPipeSize, max);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private const int SetPipeSize = 1031;

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, int argument);

    private static int PipeMaxSize()
    {
        try
        {
            return int.Parse(File.ReadAllText("/proc/sys/fs/pipe-max-size").Trim());
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or OverflowException)
        {
            return 1 << 20;
        }
    }

    /// <summary>The input argument for a local file: the full path, marked as a file so that a name beginning with a protocol or a dash is read as a name.</summary>
    public static string FileArgument(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>Waits for the program to exit; false on timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }
        // The error pipe closes with the program; let the reader take its last lines.
        _stderr.Wait(TimeSpan.FromSeconds(1));
        return true;
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited
    {
        get
        {
            try
            {
                return _process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <summary>The last line the program wrote to its error output, or empty.</summary>
    public string LastErrorLine
    {
        get
        {
            string text;
            lock (_tail)
            {
                text = _tail.ToString();
            }
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return lines.Length > 0 ? lines[^1] : "";
        }
    }

    /// <summary>All the program's error output kept (its last couple of thousand characters).</summary>
    public string ErrorText
    {
        get
        {
            lock (_tail)
            {
                return _tail.ToString();
            }
        }
    }

    /// <summary>Ends the program now if it still runs. Safe from any thread, any number of times.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It has exited meanwhile.
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
        {
            return;
        }
        Kill();
        try
        {
            _process.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or SystemException)
        {
        }
        lock (ListGate)
        {
            Live.Remove(this);
        }
        _process.Dispose();
    }

    /// <summary>Ends every run still going; the process is exiting.</summary>
    public static void EndAll()
    {
        FfmpegProcess[] all;
        lock (ListGate)
        {
            all = Live.ToArray();
        }
        foreach (var p in all)
        {
            p.Kill();
        }
    }

    private async Task DrainErrors()
    {
        var buffer = new char[512];
        try
        {
            var reader = _process.StandardError;
            int n;
            while ((n = await reader.ReadAsync(buffer, 0, buffer.Length).ConfigureAwait(false)) > 0)
            {
                lock (_tail)
                {
                    _tail.Append(buffer, 0, n);
                    if (_tail.Length > TailChars)
                    {
                        _tail.Remove(0, _tail.Length - TailChars);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
