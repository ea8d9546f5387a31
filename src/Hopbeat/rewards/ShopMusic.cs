using Hopbeat.Audio;
using Hopbeat.Platform;

namespace Hopbeat.Rewards;

/// <summary>
/// While the character shop is open a song plays behind it, quietly: each opening starts it at a
/// random place and fades it in; closing fades it out. The menu's MUSIC switch silences it.
/// </summary>
public sealed class ShopMusic : Component
{
    /// <summary>The song to play (the built-in song's file).</summary>
    public string clipPath = "";
    public float volume = 0.35f;
    public float fadePerSecond = 1.5f;
    public float fadeOutSeconds = 1.5f;

    private GameObject? _playing;

    /// <summary>What plays now (for the shop's tests); null when nothing does.</summary>
    public AudioSourceRandSeek? Current => _playing != null ? _playing.GetComponent<AudioSourceRandSeek>() : null;

    public override void OnEnable()
    {
        if (clipPath.Length == 0 || !Library.Setting.IsOn("Music"))
        {
            return;
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromOggFile(clipPath, streaming: true);
        }
        catch (Exception e) when (e is IOException or AudioDecodeException or UnauthorizedAccessException)
        {
            Log.Warning($"shop music: cannot play {clipPath}: {e.Message}");
            return;
        }
        // Kept outside the shop's screen, so that it can fade out after the screen has gone.
        var go = new GameObject("ShopMusicPlayer");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.clip = clip;
        var seek = go.AddComponent<AudioSourceRandSeek>();
        seek.source = source;
        seek.randSeekOnStart = true;
        seek.startVolume = 0f;
        seek.targVolume = volume;
        seek.smoothVolume = fadePerSecond;
        _playing = go;
    }

    public override void OnDisable()
    {
        if (_playing == null)
        {
            return;
        }
        if (_playing.GetComponent<AudioSourceRandSeek>() is { } seek)
        {
            seek.targVolume = 0f;
        }
        Destroy(_playing, fadeOutSeconds);
        _playing = null;
    }
}
