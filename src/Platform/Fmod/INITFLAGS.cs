namespace Hopbeat.Platform.Fmod;

/// <summary>Options of the low-level system; none change anything here.</summary>
[Flags]
public enum INITFLAGS : uint
{
    NORMAL = 0,
}
