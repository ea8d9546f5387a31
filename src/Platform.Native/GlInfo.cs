using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>Reads what the current GL context says about itself.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>True for Mesa's CPU rasterisers, where multisampling costs a few milliseconds a frame.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);
}
