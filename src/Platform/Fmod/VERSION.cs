namespace Hopbeat.Platform.Fmod;

/// <summary>The interface version callers pass when they create a system.</summary>
public static class VERSION
{
    public const uint number = 0x00011004;
}
