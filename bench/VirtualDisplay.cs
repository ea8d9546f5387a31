/*
 * Gives window code an X display: Start keeps a DISPLAY that is already set, or launches Xvfb and
 * points this process's DISPLAY at it, so it must run before a window opens.
 */
using System.Diagnostics;

namespace Hopbeat.Bench;

/// <summary>The X display in DISPLAY, or a virtual one started for the run (and stopped after it).</summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>
    /// Null when no server was started here, so Dispose leaves an existing display running.
    /// </summary>
    private readonly Process? _xvfb;

    private VirtualDisplay(Process? xvfb)
    {
        _xvfb = xvfb;
    }

    public static VirtualDisplay Start()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            return new VirtualDisplay(null);
        }
        string? exe = PulseNullSink.FindProgram("Xvfb");
        // Tries 140 to 179; without an Xvfb program the loop is skipped and DISPLAY stays unset.
        for (int n = 140; exe != null && n < 180; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x1024x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
            // Drains the redirected stderr, as a full pipe would block Xvfb.
            _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            // Polls for the socket for up to 50 x 100 ms = 5 s.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                Thread.Sleep(100);
            }
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                return new VirtualDisplay(p);
            }
            p.Dispose();
        }
        return new VirtualDisplay(null);
    }

    public void Dispose()
    {
        if (_xvfb != null && !_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
    }
}
