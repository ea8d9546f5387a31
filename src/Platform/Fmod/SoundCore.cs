namespace Hopbeat.Platform.Fmod;

/// <summary>The state behind a <see cref="Sound"/>: its decoded clip and how it was made.</summary>
internal sealed class SoundCore
{
    public SoundCore(SystemCore system, AudioClip clip, MODE mode, SOUND_TYPE type)
    {
        System = system;
        Clip = clip;
        Mode = mode;
        Type = type;
    }

    public SystemCore System { get; }
    public AudioClip Clip { get; }
    public MODE Mode { get; }
    public SOUND_TYPE Type { get; }
    public bool Released { get; private set; }

    public bool Loops => (Mode & MODE.LOOP_NORMAL) != 0;

    public void Release()
    {
        if (Released)
        {
            return;
        }
        Released = true;
        // A channel cannot outlive the samples it reads.
        foreach (var c in System.Channels.ToArray())
        {
            if (ReferenceEquals(c.Sound, this))
            {
                c.Stop();
            }
        }
        System.Sounds.Remove(this);
    }
}
