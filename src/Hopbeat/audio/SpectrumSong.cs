using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Plays one song through an <see cref="AudioPlayer"/> with its <see cref="SpectrumFlow"/> listening,
/// from the start again when it ends; pauses and resumes it on request.
/// </summary>
public sealed class SpectrumSong : Component
{
    public AudioPlayer? player;
    public SpectrumFlow? flow;
    public string path = "";
    public float startDelay = 0.2f;

    private Platform.Fmod.Sound _sound;
    private bool _paused;

    /// <summary>True once the song has been decoded and handed to the player.</summary>
    public bool Ready => _sound.hasHandle();

    public bool Paused => _paused;

    public override void Start()
    {
        if (player == null)
        {
            return;
        }
        _sound = FmodManager.CreateSound(path);
        if (!_sound.hasHandle())
        {
            Log.Error($"Spectrum: the song '{path}' cannot be played");
            return;
        }
        Hand(startDelay);
    }

    private void Hand(float delay)
    {
        player!.SetSound(_sound);
        flow?.Init();
        if (!_paused)
        {
            player.PlayDelayed(delay);
        }
    }

    public override void Update()
    {
        if (player == null || !_sound.hasHandle() || _paused)
        {
            return;
        }
        // A finished channel is gone: start the song again on a new one.
        player.ChannelObj.isPlaying(out bool playing);
        if (!playing && !player.IsPaused())
        {
            Hand(0f);
        }
    }

    public void TogglePause()
    {
        if (player == null)
        {
            return;
        }
        _paused = !_paused;
        if (_paused)
        {
            player.Pause();
        }
        else
        {
            player.UnPause();
        }
    }

    public override void OnDestroy()
    {
        if (_sound.hasHandle())
        {
            _sound.release();
        }
    }
}
