using System.Diagnostics;

namespace Hopbeat.Tests.Support;

/// <summary>
/// A private PulseAudio daemon with one null sink, in a folder of its own: a sound output that
/// plays in real time on the system's monotonic clock with no sound card, and whose monitor
/// can be recorded. Uses the first of: the server in PULSE_SERVER when it has the sink
/// <see cref="SinkName"/> (the test runner starts one), or a daemon started here.
/// </summary>
public sealed class PulseNullSink : IDisposable
{
    public const string SinkName = "hopbeat_null";

    private readonly Process? _daemon;
    private readonly string? _dir;

    private PulseNullSink(string server, Process? daemon, string? dir)
    {
        Server = server;
        _daemon = daemon;
        _dir = dir;
    }

    /// <summary>The server address for PULSE_SERVER, "unix:PATH".</summary>
    public string Server { get; }

    /// <summary>The monitor source that records what the sink plays.</summary>
    public string Monitor => SinkName + ".monitor";

    /// <summary>Why a sink could not be had, when <see cref="Start"/> returned null.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Starts a daemon (or takes the runner's); null, with <see cref="Problem"/> set, when PulseAudio is missing.</summary>
    public static PulseNullSink? Start()
    {
        var given = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(given) && HasSink(given))
        {
            return new PulseNullSink(given, null, null);
        }
        string? exe = FindProgram("pulseaudio");
        if (exe == null)
        {
            Problem = "PulseAudio is not installed (Debian: apt-get install pulseaudio pulseaudio-utils libopenal1)";
            return null;
        }
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        string socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no",
            "--log-target=stderr", "--log-level=error",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
            $"--load=module-null-sink sink_name={SinkName} rate=48000 channels=2",
        })
        {
            psi.ArgumentList.Add(a);
        }
        // A home and runtime folder of its own: nothing of the user's sound setup is touched.
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["XDG_CONFIG_HOME"] = dir;
        psi.Environment.Remove("PULSE_SERVER");
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        string server = "unix:" + socket;
        if (Wait.Until(() => p.HasExited || (File.Exists(socket) && HasSink(server)), TimeSpan.FromSeconds(10)) && !p.HasExited)
        {
            KeepPaced(server);
            return new PulseNullSink(server, p, dir);
        }
        Problem = p.HasExited ? $"the PulseAudio daemon exited ({p.ExitCode})" : "the PulseAudio daemon did not come up in 10 s";
        try
        {
            p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        return null;
    }

    /// <summary>
    /// A null sink that nobody asks for low latency renders two seconds ahead, and a stream that
    /// joins waits behind that; a small-latency listener on its monitor makes it keep a sound
    /// card's pace. It ends with the daemon.
    /// </summary>
    private static void KeepPaced(string server)
    {
        string? parec = FindProgram("parec");
        if (parec == null)
        {
            return;
        }
        var psi = new ProcessStartInfo(parec, $"-d {SinkName}.monitor --latency-msec=10 --raw")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["PULSE_SERVER"] = server;
        var p = Process.Start(psi)!;
        // Its output is read and dropped, so that it never blocks.
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
    }

    private static bool HasSink(string server)
    {
        string? pactl = FindProgram("pactl");
        if (pactl == null)
        {
            return false;
        }
        var psi = new ProcessStartInfo(pactl, "list short sinks") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["PULSE_SERVER"] = server;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            return false;
        }
        return p.ExitCode == 0 && output.Contains(SinkName, StringComparison.Ordinal);
    }

    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            if (dir.Length == 0)
            {
                continue;
            }
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (_daemon != null)
        {
            try
            {
                _daemon.Kill();
                _daemon.WaitForExit(3000);
            }
            catch (InvalidOperationException)
            {
            }
            _daemon.Dispose();
        }
        if (_dir != null)
        {
            try
            {
                Directory.Delete(_dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
