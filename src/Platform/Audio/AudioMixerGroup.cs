namespace Hopbeat.Platform;

/// <summary>A named group of a mixer asset that sources can name as their output.</summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(AudioMixer mixer, string name)
    {
        audioMixer = mixer;
        this.name = name;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
}
