namespace Hopbeat.Platform.Fmod;

/// <summary>How a sound's samples are held: always 32-bit floats here.</summary>
public enum SOUND_FORMAT
{
    NONE = 0,
    PCMFLOAT,
}
