using Hopbeat.Platform;

namespace Hopbeat.Scenes;

/// <summary>Finds a song in the content folder, plays it on loop and reports where it is.</summary>
public sealed class AudioTestPlayer : Component
{
    private AudioSource? _source;
    private int _lastSecond = -1;

    public override void Start()
    {
        var files = Resources.List("Music", "*.ogg");
        AudioClip clip;
        if (files.Length > 0)
        {
            clip = AudioClip.FromOggFile(files[0], streaming: true);
        }
        else
        {
            // No bundled songs: a plain 120 BPM click, so that there is still something to hear.
            Log.Warning("audio test: no songs under content/Music; playing a click track");
            const int rate = 44100;
            var data = new float[rate * 2];
            for (int i = 0; i < data.Length; i++)
            {
                double t = i / (double)rate % 0.5;
                data[i] = t < 0.02 ? 0.5f * (float)Math.Sin(2 * Math.PI * 1000 * t) : 0f;
            }
            clip = AudioClip.Create("click", data, 1, rate);
        }
        _source = gameObject.AddComponent<AudioSource>();
        _source.loop = true;
        _source.clip = clip;
        _source.Play();
        Log.Info($"audio test: playing {clip} on {AudioSystem.Current.Device.Name}");
    }

    public override void Update()
    {
        if (_source == null)
        {
            return;
        }
        int second = (int)Time.realtimeSinceStartup;
        if (second != _lastSecond)
        {
            _lastSecond = second;
            Log.Info($"audio test: position {_source.time:0.000} s, playing {_source.isPlaying}");
        }
    }
}
