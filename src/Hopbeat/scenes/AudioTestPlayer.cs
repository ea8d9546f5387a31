/*
 * Start picks a clip, either a bundled song or a generated click track, and plays it on a looping
 * source added to the same object. Update then logs the source's position whenever the whole
 * second changes. The song search prefers an asset flagged as default and falls back to the first
 * music file.
 */
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Finds a song in the content folder, plays it on loop and reports where it is.</summary>
public sealed class AudioTestPlayer : Component
{
    private AudioSource? _source;
    /// <summary>
    /// Starts at -1, which no elapsed second equals, so the first Update with a source logs at
    /// once.
    /// </summary>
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
                // The remainder restarts t every half second, so the two-second buffer holds four
                // clicks. Sample 22050 is 0.5 s in, giving t = 0 and a new click. Each click is 20
                // ms of a 1000 Hz sine, 20 whole cycles, so it ends near zero, and the loop joins
                // on the beat.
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

    /// <summary>The clip of the song asset marked as the default, else the first bundled song.</summary>
    private static string? DefaultSongPath()
    {
        foreach (var asset in Resources.List("Songs", "*.json"))
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(asset));
                var root = doc.RootElement;
                // Only a JSON true counts as the flag; the string "true" does not. A null clip is
                // passed over, and a clip of another type throws and is caught below.
                if (root.TryGetProperty("default", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.True
                    && root.TryGetProperty("clip", out var clip) && clip.GetString() is { } relative)
                {
                    return Resources.PathOf(relative);
                }
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                // A broken asset is logged and the search goes on to the next one.
                Log.Warning($"audio test: song asset {Path.GetFileName(asset)} unreadable: {e.Message}");
            }
        }
        var files = Resources.List("Music", "*.ogg");
        return files.Length > 0 ? files[0] : null;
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
