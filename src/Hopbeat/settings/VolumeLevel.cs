using Hopbeat.Platform;

namespace Hopbeat.Settings;

/// <summary>
/// Scales its sources' volumes by the player's music or effects level: each source keeps the
/// volume its scene gave it (taken when this component wakes) times the level, from the moment
/// the level changes.
/// </summary>
public sealed class VolumeLevel : Component
{
    public SoundKind kind = SoundKind.Music;
    public AudioSource?[] targets = Array.Empty<AudioSource?>();

    private float[] _base = Array.Empty<float>();

    public override void OnEnable()
    {
        SoundLevels.Changed += OnChanged;
        Refresh();
    }

    // The scene's own volumes are taken once, before the level first scales them.
    private void Refresh()
    {
        if (_base.Length != targets.Length)
        {
            _base = targets.Select(t => t?.volume ?? 1f).ToArray();
        }
        Apply(SoundLevels.Get(kind));
    }

    public override void OnDisable() => SoundLevels.Changed -= OnChanged;

    private void OnChanged(SoundKind changed, int level)
    {
        if (changed == kind)
        {
            Apply(level);
        }
    }

    private void Apply(int level)
    {
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is { } source)
            {
                source.volume = (i < _base.Length ? _base[i] : 1f) * level / SoundLevels.Full;
            }
        }
    }

    /// <summary>Follows these sources from now on, in place of the ones before, with the volumes they have now as their own.</summary>
    public void Follow(params AudioSource?[] sources)
    {
        targets = sources;
        _base = Array.Empty<float>();
        Refresh();
    }

    /// <summary>Adds a level to <paramref name="host"/> for the given sources.</summary>
    public static VolumeLevel Attach(GameObject host, SoundKind kind, params AudioSource?[] sources)
    {
        var level = host.AddComponent<VolumeLevel>();
        level.kind = kind;
        level.targets = sources;
        // Made during play (not by a scene), it was enabled before it had its sources.
        level.Refresh();
        return level;
    }
}
