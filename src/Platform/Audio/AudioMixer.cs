namespace Hopbeat.Platform;

/// <summary>
/// A mixer asset as scenes hold it: a name and named groups. Sound does not pass through it; every
/// source goes straight to the engine's mixer.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name, params string[] groups)
    {
        this.name = name;
        _groups.Add(new AudioMixerGroup(this, "Master"));
        foreach (var g in groups)
        {
            if (g != "Master")
            {
                _groups.Add(new AudioMixerGroup(this, g));
            }
        }
    }

    public string name { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Groups whose name contains the text (all for an empty text).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.name.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();
}
