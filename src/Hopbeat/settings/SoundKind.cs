namespace Hopbeat.Settings;

/// <summary>Which of the two volumes a sound follows.</summary>
public enum SoundKind
{
    Music,
    Effects,
}
