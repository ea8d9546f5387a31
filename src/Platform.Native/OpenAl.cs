/*
 * Binds the OpenAL C library at run time by filling a table of unmanaged function pointers. Load
 * finds a library, resolves the core functions by name, then asks the library itself for one
 * extension function, and hands back the finished table. OpenAlAudioDevice.TryOpen calls Load
 * before it makes a device, and every later OpenAL call of that device goes through these fields.
 * A missing library or core function gives null, which the caller must check; a missing extension
 * function leaves just its own field null.
 */
using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>
/// The few OpenAL entry points the audio device uses, looked up in the installed OpenAL Soft at
/// run time, so that a machine without it still runs (on raylib's output).
/// </summary>
internal sealed unsafe class OpenAl
{
    /// <summary>
    /// Tried in order, and the first that loads wins: where both libopenal.so.1 and libopenal.so
    /// exist, the versioned one is used. Names belonging to other platforms simply fail to load.
    /// </summary>
    private static readonly string[] Names = { "libopenal.so.1", "libopenal.so", "libopenal.1.dylib", "OpenAL32.dll", "soft_oal.dll" };

#pragma warning disable CS0649, IDE1006 // set through the function table, named as the C library names them
    /// <summary>
    /// The runtime cannot check these signatures against the C library, so a wrong width or
    /// argument order corrupts the call instead of throwing. Device and context handles are nint,
    /// and C booleans come back as one byte to compare with 0.
    /// </summary>
    public delegate* unmanaged<byte*, nint> alcOpenDevice;
    public delegate* unmanaged<nint, byte> alcCloseDevice;
    /// <summary>
    /// The int* is a list of attribute and value pairs ended by a 0, as OpenAlAudioDevice.Open
    /// builds it.
    /// </summary>
    public delegate* unmanaged<nint, int*, nint> alcCreateContext;
    public delegate* unmanaged<nint, byte> alcMakeContextCurrent;
    public delegate* unmanaged<nint, void> alcDestroyContext;
    public delegate* unmanaged<nint, int, int, int*, void> alcGetIntegerv;
    public delegate* unmanaged<nint, int, byte*> alcGetString;
    public delegate* unmanaged<nint, byte*, byte> alcIsExtensionPresent;
    public delegate* unmanaged<int> alGetError;
    public delegate* unmanaged<byte*, byte> alIsExtensionPresent;
    public delegate* unmanaged<byte*, nint> alGetProcAddress;
    public delegate* unmanaged<int, uint*, void> alGenSources;
    public delegate* unmanaged<int, uint*, void> alDeleteSources;
    public delegate* unmanaged<int, uint*, void> alGenBuffers;
    public delegate* unmanaged<int, uint*, void> alDeleteBuffers;
    /// <summary>
    /// The first int after the data is a size in bytes, not frames: 480 stereo 16-bit frames are
    /// 480 * 2 * 2 = 1920.
    /// </summary>
    public delegate* unmanaged<uint, int, void*, int, int, void> alBufferData;
    public delegate* unmanaged<uint, int, uint*, void> alSourceQueueBuffers;
    /// <summary>
    /// OpenAL gives back only buffers it has finished, so the caller asks for the processed count
    /// first.
    /// </summary>
    public delegate* unmanaged<uint, int, uint*, void> alSourceUnqueueBuffers;
    public delegate* unmanaged<uint, int, int*, void> alGetSourcei;
    public delegate* unmanaged<uint, void> alSourcePlay;
    public delegate* unmanaged<uint, void> alSourceStop;
    /// <summary>
    /// For the offset and latency query this writes two longs, so the target needs room for both:
    /// the offset in frames as 32.32 fixed point (480 * 2^32 means frame 480), then the latency in
    /// nanoseconds.
    /// </summary>
    public delegate* unmanaged<uint, int, long*, void> alGetSourcei64vSOFT;
#pragma warning restore CS0649, IDE1006

    /// <summary>The library's entry points, or null when OpenAL is not installed.</summary>
    public static OpenAl? Load()
    {
        nint lib = 0;
        foreach (var name in Names)
        {
            if (NativeLibrary.TryLoad(name, out lib))
            {
                break;
            }
        }
        // TryLoad sets the handle to 0 when it fails, so 0 here means that no name loaded.
        if (lib == 0)
        {
            return null;
        }
        // GetExport throws at the first name it cannot find, so a partly filled table never leaves
        // this method.
        try
        {
            var al = new OpenAl
            {
                alcOpenDevice = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "alcOpenDevice"),
                alcCloseDevice = (delegate* unmanaged<nint, byte>)NativeLibrary.GetExport(lib, "alcCloseDevice"),
                alcCreateContext = (delegate* unmanaged<nint, int*, nint>)NativeLibrary.GetExport(lib, "alcCreateContext"),
                alcMakeContextCurrent = (delegate* unmanaged<nint, byte>)NativeLibrary.GetExport(lib, "alcMakeContextCurrent"),
                alcDestroyContext = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "alcDestroyContext"),
                alcGetIntegerv = (delegate* unmanaged<nint, int, int, int*, void>)NativeLibrary.GetExport(lib, "alcGetIntegerv"),
                alcGetString = (delegate* unmanaged<nint, int, byte*>)NativeLibrary.GetExport(lib, "alcGetString"),
                alcIsExtensionPresent = (delegate* unmanaged<nint, byte*, byte>)NativeLibrary.GetExport(lib, "alcIsExtensionPresent"),
                alGetError = (delegate* unmanaged<int>)NativeLibrary.GetExport(lib, "alGetError"),
                alIsExtensionPresent = (delegate* unmanaged<byte*, byte>)NativeLibrary.GetExport(lib, "alIsExtensionPresent"),
                alGetProcAddress = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "alGetProcAddress"),
                alGenSources = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(lib, "alGenSources"),
                alDeleteSources = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(lib, "alDeleteSources"),
                alGenBuffers = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(lib, "alGenBuffers"),
                alDeleteBuffers = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(lib, "alDeleteBuffers"),
                alBufferData = (delegate* unmanaged<uint, int, void*, int, int, void>)NativeLibrary.GetExport(lib, "alBufferData"),
                alSourceQueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)NativeLibrary.GetExport(lib, "alSourceQueueBuffers"),
                alSourceUnqueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)NativeLibrary.GetExport(lib, "alSourceUnqueueBuffers"),
                alGetSourcei = (delegate* unmanaged<uint, int, int*, void>)NativeLibrary.GetExport(lib, "alGetSourcei"),
                alSourcePlay = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "alSourcePlay"),
                alSourceStop = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "alSourceStop"),
            };
            // An extension function may be absent from the exports, so it is looked up through
            // alGetProcAddress, which returns null instead of throwing. Load then still succeeds,
            // and OpenAlAudioDevice.Open tests the field before going on.
            fixed (byte* name = "alGetSourcei64vSOFT\0"u8)
            {
                al.alGetSourcei64vSOFT = (delegate* unmanaged<uint, int, long*, void>)al.alGetProcAddress(name);
            }
            return al;
        }
        catch (EntryPointNotFoundException e)
        {
            Log.Warning($"audio: the OpenAL library lacks {e.Message}");
            return null;
        }
    }
}
