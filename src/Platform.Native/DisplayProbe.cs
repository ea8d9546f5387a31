using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the native window library tries:
/// when it cannot reach a display that library goes on and crashes the process.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);

    private const int Attempts = 5;

    /// <summary>Null when a window can be tried; otherwise why not, in words for the player.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display to open the window on (DISPLAY is not set); run under X or with --headless"
                : null;
        }
        try
        {
            // A busy X server now and then turns a connection away; the window library would
            // then crash, so ask a few times here, where a refusal is harmless.
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                IntPtr d = OpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    CloseDisplay(d);
                    if (attempt > 1)
                    {
                        Log.Info($"window: the display {x} answered at try {attempt}");
                    }
                    return null;
                }
                if (attempt < Attempts)
                {
                    Thread.Sleep(100 * attempt);
                }
            }
            return $"the display {x} does not answer; start the X server or run with --headless";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot start either; let it say so.
            return null;
        }
    }
}
