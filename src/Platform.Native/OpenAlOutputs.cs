using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>
/// The outputs OpenAL Soft knows (every device, where the library can list them all), opened by
/// name; raylib's own output when OpenAL is missing.
/// </summary>
internal sealed unsafe class OpenAlOutputs : IAudioOutputs
{
    private const int AlcDefaultDeviceSpecifier = 0x1004;
    private const int AlcDeviceSpecifier = 0x1005;
    private const int AlcDefaultAllDevicesSpecifier = 0x1012;
    private const int AlcAllDevicesSpecifier = 0x1013;

    private readonly OpenAl? _al;

    public OpenAlOutputs()
    {
        // OpenAL reads its configuration at its first call: the output's periods are set first.
        OpenAlAudioDevice.AskForShortPeriods();
        _al = OpenAl.Load();
    }

    public string DefaultName
    {
        get
        {
            if (_al == null)
            {
                return "raylib";
            }
            byte* p = _al.alcGetString(0, AllListed() ? AlcDefaultAllDevicesSpecifier : AlcDefaultDeviceSpecifier);
            return p == null ? "default" : Marshal.PtrToStringUTF8((nint)p) ?? "default";
        }
    }

    public IReadOnlyList<string> Names()
    {
        if (_al == null)
        {
            return Array.Empty<string>();
        }
        var names = Strings(_al.alcGetString(0, AllListed() ? AlcAllDevicesSpecifier : AlcDeviceSpecifier));
        string first = DefaultName;
        // The default first, then the rest in the library's order.
        return names.Contains(first) ? names.Where(n => n == first).Concat(names.Where(n => n != first)).ToList() : names;
    }

    public AudioDevice? Open(string? name) =>
        (AudioDevice?)OpenAlAudioDevice.TryOpen(name) ?? (name == null ? RaylibAudioDevice.TryOpen() : null);

    private bool AllListed()
    {
        fixed (byte* ext = "ALC_ENUMERATE_ALL_EXT\0"u8)
        {
            return _al!.alcIsExtensionPresent(0, ext) != 0;
        }
    }

    // A list of names, each ended by a NUL, the list by a second one.
    private static List<string> Strings(byte* p)
    {
        var list = new List<string>();
        if (p == null)
        {
            return list;
        }
        while (*p != 0 && list.Count < 256)
        {
            string s = Marshal.PtrToStringUTF8((nint)p) ?? "";
            list.Add(s);
            p += System.Text.Encoding.UTF8.GetByteCount(s) + 1;
        }
        return list;
    }
}
