namespace Hopbeat.Platform.Fmod;

/// <summary>How a sound is made: decoded whole or streamed, looping or not.</summary>
[Flags]
public enum MODE : uint
{
    DEFAULT = 0x0,
    LOOP_OFF = 0x1,
    LOOP_NORMAL = 0x2,
    CREATESTREAM = 0x80,
    CREATESAMPLE = 0x100,
    ACCURATETIME = 0x4000,
}
