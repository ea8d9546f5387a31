namespace Hopbeat.Platform.Fmod;

/// <summary>The container a sound came from.</summary>
public enum SOUND_TYPE
{
    UNKNOWN = 0,
    OGGVORBIS,
    WAV,
    OTHER,
}
