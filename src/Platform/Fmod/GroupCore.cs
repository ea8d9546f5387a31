namespace Hopbeat.Platform.Fmod;

/// <summary>The state behind a <see cref="ChannelGroup"/>: a volume, mute and pause over its channels.</summary>
internal sealed class GroupCore
{
    public GroupCore(SystemCore system, string name, bool isMaster)
    {
        System = system;
        Name = name;
        IsMaster = isMaster;
    }

    public SystemCore System { get; }
    public string Name { get; }
    public bool IsMaster { get; }
    public bool Released { get; private set; }
    public float Volume = 1f;
    public bool Mute;
    public bool Paused;

    public bool Valid => !Released && !System.Released;

    public IEnumerable<ChannelCore> Members()
    {
        foreach (var c in System.Channels.ToArray())
        {
            if (ReferenceEquals(c.Group, this) && c.Alive)
            {
                yield return c;
            }
        }
    }

    /// <summary>Re-applies the group's settings to its channels.</summary>
    public void Apply()
    {
        foreach (var c in Members())
        {
            c.Apply();
        }
    }

    public void Stop()
    {
        foreach (var c in Members())
        {
            c.Stop();
        }
    }

    /// <summary>Frees the group; its channels carry on in the master group.</summary>
    public void Release()
    {
        if (Released || IsMaster)
        {
            return;
        }
        foreach (var c in Members())
        {
            c.Group = System.Master;
            c.Apply();
        }
        Released = true;
        System.Groups.Remove(this);
    }
}
