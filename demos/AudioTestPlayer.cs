using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Demos;

/// <summary>Finds a song among the bundled files, plays it on loop and reports where it is.</summary>
public sealed class AudioTestPlayer : Component
{
    /// <summary>Filled with the heard position over the clip's length.</summary>
    public Image? bar;

    /// <summary>Shows what plays and where.</summary>
    public Text? status;

    private AudioSource? _source;
    private int _lastSecond = -1;

    public override void Start()
    {
        string? path = DefaultSongPath();
        AudioClip clip;
        if (path != null)
        {
            clip = AudioClip.FromOggFile(path, streaming: true);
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

    /// <summary>The first song bundled with the demos, if any.</summary>
    private static string? DefaultSongPath()
    {
        var files = Resources.List("Music", "*.ogg");
        return files.Length > 0 ? files[0] : null;
    }

    public override void Update()
    {
        if (_source?.clip is not { } clip)
        {
            return;
        }
        if (bar != null && clip.length > 0f)
        {
            bar.fillAmount = Math.Clamp(_source.time / clip.length, 0f, 1f);
        }
        int second = (int)Time.realtimeSinceStartup;
        if (second != _lastSecond)
        {
            _lastSecond = second;
            Log.Info($"audio test: position {_source.time:0.000} s, playing {_source.isPlaying}");
            if (status != null)
            {
                status.text = $"{clip.name}  {Clock(_source.time)} / {Clock(clip.length)}";
            }
        }
    }

    private static string Clock(float seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:00}";
}
