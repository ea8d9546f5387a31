using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>Starts a background sound at a random place and eases its volume towards a target.</summary>
public sealed class AudioSourceRandSeek : Component
{
    public AudioSource? source;
    public bool randSeekOnStart;
    public float smoothVolume = 1f;
    public float startVolume;
    public float targVolume;
    public float currVolume;

    public override void Start()
    {
        if (source == null || source.clip == null)
        {
            return;
        }
        // The fade starts from the starting volume, not from silence.
        currVolume = startVolume;
        if (randSeekOnStart)
        {
            source.volume = startVolume;
            source.time = (float)(Glimmo.Tamba.Util.random.NextDouble() * 0.94 * source.clip.length);
            source.Play();
        }
    }

    public override void Update()
    {
        if (source == null || source.clip == null)
        {
            return;
        }
        currVolume += (targVolume - currVolume) * Math.Clamp(smoothVolume * Time.deltaTime, 0f, 1f);
        source.volume = currVolume;
    }
}
