using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Opens a connection to the X server named by DISPLAY before the native window library tries,
/// and keeps it open while that library makes its own. An X server that loses its last client
/// resets itself, and a connection that arrives during the reset is dropped; the window library
/// then goes on without a display and crashes the process in its first GL call. While this
/// connection is open the server has a client, so it cannot reset under the window being made.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);

    private const int Attempts = 5;

    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>
    /// An open connection to the display, to hold until the window is made; throws
    /// <see cref="InvalidOperationException"/> with the reason, in words for the player, when no
    /// window can be made. Where there is no X library, or no X display but Wayland, nothing is
    /// held and the window library is left to try.
    /// </summary>
    public static DisplayProbe Hold()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(IntPtr.Zero);
        }
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland)
                ? throw new InvalidOperationException("no display to open the window on (DISPLAY is not set); run under X or with --headless")
                : new DisplayProbe(IntPtr.Zero);
        }
        try
        {
            // A connection made while the server resets is dropped; by the next try it is back.
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                IntPtr d = OpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    if (attempt > 1)
                    {
                        Log.Info($"window: the display {x} answered at try {attempt}");
                    }
                    return new DisplayProbe(d);
                }
                if (attempt < Attempts)
                {
                    Thread.Sleep(100 * attempt);
                }
            }
            throw new InvalidOperationException($"the display {x} does not answer; start the X server or run with --headless");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot start either; let it say so.
            return new DisplayProbe(IntPtr.Zero);
        }
    }

    /// <summary>Whether a connection is held.</summary>
    public bool Holding => _display != IntPtr.Zero;

    /// <summary>Closes the held connection; the window's own keeps the server from resetting after.</summary>
    public void Dispose()
    {
        var d = _display;
        _display = IntPtr.Zero;
        if (d != IntPtr.Zero)
        {
            CloseDisplay(d);
        }
    }
}
