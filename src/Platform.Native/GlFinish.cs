using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>
/// The GL driver's glFinish, looked up at run time in the system's GL library (the one the window's
/// context was made with): it returns once every drawing command so far has been carried out.
/// Where no such library is found, <see cref="Run"/> does nothing and says so.
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> Finish = Find();

    public static bool Available => Finish != null;

    /// <summary>Completes the drawing; false when there is no glFinish to call.</summary>
    public static bool Run()
    {
        if (Finish == null)
        {
            return false;
        }
        Finish();
        return true;
    }

    private static delegate* unmanaged<void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var fn))
            {
                return (delegate* unmanaged<void>)fn;
            }
        }
        Log.Info("window: no glFinish found; frames are swapped as soon as they are drawn");
        return null;
    }
}
