namespace Hopbeat.Platform.Fmod;

/// <summary>
/// The state behind a <see cref="LowLevelSystem"/>: the engine mixer it plays through, its channel
/// budget, and everything made through it, so that releasing it stops and frees all of that.
/// </summary>
internal sealed class SystemCore
{
    public SystemCore(SoftwareMixer mixer, int maxChannels)
    {
        Mixer = mixer;
        MaxChannels = maxChannels;
        Master = new GroupCore(this, "master", isMaster: true);
    }

    public SoftwareMixer Mixer { get; }
    public int MaxChannels { get; }
    public GroupCore Master { get; }
    public bool Released { get; private set; }

    public readonly List<ChannelCore> Channels = new();
    public readonly List<SoundCore> Sounds = new();
    public readonly List<GroupCore> Groups = new();
    public readonly List<DspCore> Dsps = new();

    /// <summary>Channels still playing or paused; those the mixer has finished leave the list.</summary>
    public int LiveChannels()
    {
        for (int i = Channels.Count - 1; i >= 0; i--)
        {
            if (!Channels[i].Alive)
            {
                Channels.RemoveAt(i);
            }
        }
        return Channels.Count;
    }

    public void Release()
    {
        if (Released)
        {
            return;
        }
        foreach (var c in Channels.ToArray())
        {
            c.Stop();
        }
        Channels.Clear();
        foreach (var d in Dsps.ToArray())
        {
            d.Release();
        }
        foreach (var s in Sounds.ToArray())
        {
            s.Release();
        }
        foreach (var g in Groups.ToArray())
        {
            g.Release();
        }
        Released = true;
    }
}
