using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Plays the current song on the music track and reports its progress; plays the beat clicks.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioSource? SFX;
    public AudioSource? track;
    public AudioMixer? mainMixer;
    public AudioClip? blip;
    public AudioClip? blop;
    public int bitCount;

    private static Song? CurrentSong => LevelGenerator.Instance?.currentSong;

    /// <summary>
    /// Plays the current song from a 1-based beat (1 is the start), the character following the
    /// track's clock. A song with no clip of its own (a video run's: the video plays its sound)
    /// leaves the track alone.
    /// </summary>
    public void PlayMusicFromBeat(int beat)
    {
        var current = CurrentSong;
        if (track == null || current?.song == null)
        {
            return;
        }
        track.clip = current.song;
        float from = current.TimeFromBeat(beat - 1);
        track.time = from;
        track.Play();
        GameManager.Instance?.player?.FollowMusic(track.clock, from);
    }

    public void PlayMusic()
    {
        var current = CurrentSong;
        if (track == null || current == null)
        {
            return;
        }
        track.clip = current.song;
        track.Play();
    }

    /// <summary>
    /// The source whose sound is the music heard now: the one whose clock the character follows
    /// while it plays (in a video run, the video's sound; the music track stays silent then), else
    /// the music track.
    /// </summary>
    public AudioSource? MusicHeard() =>
        GameManager.Instance?.player?.music is MusicClock { Source: { isPlaying: true } playing } ? playing : track;

    /// <summary>Pauses the track, keeping its position for a later resume.</summary>
    public void StopTrack() => track?.Pause();

    public void BitSound()
    {
        var clip = bitCount == 0 ? blip : blop;
        if (SFX != null && clip != null)
        {
            SFX.PlayOneShot(clip);
        }
        bitCount++;
        if (bitCount > 3)
        {
            bitCount = 0;
        }
    }

    /// <summary>
    /// The character follows the music, so a slow-motion effect slows the music with it; a
    /// stopped clock (the pause) pauses the track instead.
    /// </summary>
    private void FollowTimeScale(GameManager gm)
    {
        float scale = Time.timeScale;
        if (gm.gameState == GameState.Gameplay && scale > 0f)
        {
            float pitch = Math.Clamp(scale, 0.01f, 1f);
            if (track!.pitch != pitch)
            {
                track.pitch = pitch;
            }
        }
    }

    public override void Update()
    {
        if (PrefsStore.GetString(PrefKeys.VideoPathToPlay, "").Length != 0)
        {
            return;
        }
        var gm = GameManager.Instance;
        var clip = track?.clip;
        if (gm == null || clip == null || clip.length <= 0f)
        {
            return;
        }
        FollowTimeScale(gm);
        gm.UpdateSongProgress(track!.time / clip.length);
    }
}
