namespace Hopbeat.Platform.Fmod;

/// <summary>The unit of a position or a length.</summary>
public enum TIMEUNIT : uint
{
    MS = 1,
    PCM = 2,
    PCMBYTES = 4,
}
