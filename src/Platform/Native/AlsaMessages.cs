using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>
/// The sound library prints its own errors to standard error while the audio backend probes for a
/// card; on a machine without one that is dozens of lines for a case the game handles (it falls
/// back to the null device and logs one line). This routes those messages to a handler that drops
/// them.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _quiet;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The real handler is variadic; the extra arguments sit in registers or on the caller's
    // stack, which a handler that ignores them never touches.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Drop(nint file, int line, nint function, int err, nint format)
    {
    }

    public static void Silence()
    {
        if (_quiet || !OperatingSystem.IsLinux())
        {
            return;
        }
        _quiet = true;
        try
        {
            SetHandler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing to silence.
        }
    }
}
