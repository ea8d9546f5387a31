namespace Hopbeat.Platform.Fmod;

/// <summary>Options of the studio system; none change anything here.</summary>
[Flags]
public enum STUDIO_INITFLAGS : uint
{
    NORMAL = 0,
}
