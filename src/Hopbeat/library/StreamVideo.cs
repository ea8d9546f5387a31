using System.Collections;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>
/// The background video of a video run: plays the file stored under <see cref="PrefKeys.VideoPathToPlay"/> behind the
/// track, its sound as the run's music. The set-up prepares a video player and an audio output of
/// its own and waits (a bounded time) until the file is ready or has failed; the game manager plays
/// and pauses picture and sound together; the end watch tells the level generator when the video
/// has run to its end. A file that cannot be played clears the stored path, says so in words and
/// goes back to the menu.
/// </summary>
public sealed class StreamVideo : Component
{

    /// <summary>What the player is told when the video cannot be played.</summary>
    public const string CannotPlayText = "This video can't be played";

    /// <summary>Real seconds the set-up waits for the file to be ready before giving up on it.</summary>
    public float prepareTimeoutSeconds = 20f;

    /// <summary>Real seconds the message shows before a run that failed midway goes back to the menu.</summary>
    public float messageSeconds = 3f;

    public VideoPlayer? videoPlayer;
    public AudioSource? audioSource;
    public bool MusicePause;

    /// <summary>Shows <see cref="CannotPlayText"/>; scene content.</summary>
    public GameObject? messagePanel;
    public Text? messageText;

    private int _watch;
    private bool _failed;
    private bool _settled;
    private Settings.VolumeLevel? _musicLevel;

    /// <summary>Length of the prepared video in seconds (0 when none is prepared).</summary>
    public double Length => videoPlayer is { isPrepared: true } v ? v.length : 0.0;

    /// <summary>The set-up is over: the video is ready, or failed, or there was none to play.</summary>
    public bool IsSettled => _settled;

    /// <summary>The video is prepared and can be played.</summary>
    public bool IsReady => !_failed && videoPlayer is { isPrepared: true };

    /// <summary>The video could not be played; the stored path has been cleared.</summary>
    public bool HasFailed => _failed;

    /// <summary>The picture, once the video is prepared.</summary>
    public Texture2D? Picture => IsReady ? videoPlayer!.texture : null;

    private static string StoredPath => PrefsStore.GetString(PrefKeys.VideoPathToPlay, "");

    public override void Start()
    {
        Application.runInBackground = true;
        StartCoroutine(playVideo());
    }

    /// <summary>Starts the set-up again (a new video was handed over).</summary>
    public void PlayVideo() => StartCoroutine(playVideo());

    /// <summary>The set-up: a fresh player and audio output on the stored path, prepared and waited for.</summary>
    public IEnumerator playVideo()
    {
        _settled = false;
        _failed = false;
        _watch++;
        ReleasePlayer();
        var player = gameObject.AddComponent<VideoPlayer>();
        var sound = gameObject.AddComponent<AudioSource>();
        player.playOnAwake = false;
        sound.playOnAwake = false;
        sound.Pause();
        videoPlayer = player;
        audioSource = sound;
        // The video's sound is the run's music: it follows the music volume.
        (_musicLevel ??= Settings.VolumeLevel.Attach(gameObject, Settings.SoundKind.Music)).Follow(sound);
        string path = StoredPath;
        player.path = path;
        player.audioTrackEnabled = true;
        player.targetAudioSource = sound;
        (player.outputWidth, player.outputHeight) = ShownSize(Screen.width, Screen.height);
        player.ErrorReceived += OnError;
        if (path.Length == 0)
        {
            // Nothing stored: a catalogue run; the player stays idle.
            _settled = true;
            yield break;
        }
        player.Prepare();
        Log.Error("Video path: " + path);
        // Opening is the file's and the decoder's own time: measured on the world's clock.
        double deadline = Time.worldTimeSinceStartup + prepareTimeoutSeconds;
        while (!player.isPrepared && !player.isFailed && !_failed)
        {
            if (Time.worldTimeSinceStartup > deadline)
            {
                Fail(player, $"'{Path.GetFileName(path)}' did not open within {prepareTimeoutSeconds:0} s");
                break;
            }
            yield return null;
        }
        _settled = true;
        if (!IsReady || !ReferenceEquals(player, videoPlayer))
        {
            yield break;
        }
        Log.Error("Done Preparing Video");
        Log.Error("Playing Video");
        while (player.isPlaying)
        {
            Log.Warning("Video Time: " + (int)Math.Floor(player.time));
            yield return null;
        }
        Log.Error("Done Playing Video");
    }

    /// <summary>
    /// The size the picture is decoded at: the window's shape and size (it fills the window behind
    /// the track), at most <see cref="MaxDecodedSide"/> on its longer side, in even numbers.
    /// </summary>
    public static (int width, int height) ShownSize(int screenWidth, int screenHeight)
    {
        int w = Math.Max(2, screenWidth), h = Math.Max(2, screenHeight);
        double scale = Math.Min(1.0, MaxDecodedSide / (double)Math.Max(w, h));
        return (Math.Max(2, (int)(w * scale) & ~1), Math.Max(2, (int)(h * scale) & ~1));
    }

    /// <summary>The longest side a background picture is decoded at: dimmed behind the track, more would not show.</summary>
    public const int MaxDecodedSide = 1280;

    /// <summary>
    /// Starts or resumes picture and sound together, and a fresh end watch; the character follows
    /// the video's clock (its sound as heard) from where it stands.
    /// </summary>
    public void SoundPlay()
    {
        MusicePause = false;
        if (!IsReady)
        {
            return;
        }
        // The video player starts its audio output itself, at the picture's position.
        var player = videoPlayer!;
        player.Play();
        GameManager.Instance?.player?.FollowMusic(player.clock, player.time);
        StartCoroutine(CheckSongPlaying(++_watch));
    }

    /// <summary>Starts or resumes picture and sound together from <paramref name="seconds"/> into the video (a run on its beats, on a tile's beat).</summary>
    public void PlayFrom(double seconds)
    {
        if (IsReady)
        {
            videoPlayer!.time = seconds;
        }
        SoundPlay();
    }

    /// <summary>Pauses picture and sound together.</summary>
    public void SoundPause()
    {
        MusicePause = true;
        _watch++;
        videoPlayer?.Pause();
    }

    /// <summary>
    /// The end watch: once playback has been seen, waits while it plays; a natural end (not a
    /// pause, not a failure, not a newer watch) ends the song's level.
    /// </summary>
    public IEnumerator CheckSongPlaying() => CheckSongPlaying(++_watch);

    private IEnumerator CheckSongPlaying(int watch)
    {
        var player = videoPlayer;
        while (player != null && !player.isPlaying)
        {
            if (watch != _watch || MusicePause || _failed || player.isFailed)
            {
                yield break;
            }
            yield return null;
        }
        while (player != null && player.isPlaying)
        {
            yield return null;
        }
        if (watch != _watch || MusicePause || _failed || player == null || player.isFailed)
        {
            yield break;
        }
        LevelGenerator.Instance?.IncreaseDificulty();
    }

    public override void Update()
    {
        // The video's sound is the run's music: it follows the music switch, as the music track does.
        if (audioSource != null && SoundManager.Instance?.track is { } music && audioSource.mute != music.mute)
        {
            audioSource.mute = music.mute;
        }
        var player = videoPlayer;
        if (player == null || !player.isPlaying || !(player.length > 0))
        {
            return;
        }
        GameManager.Instance?.UpdateSongProgress((float)(player.time / player.length));
    }

    private void OnError(VideoPlayer player, string why)
    {
        if (ReferenceEquals(player, videoPlayer))
        {
            Fail(player, why);
        }
    }

    private void Fail(VideoPlayer player, string why)
    {
        if (_failed)
        {
            return;
        }
        _failed = true;
        _watch++;
        player.Stop();
        Log.Error($"{CannotPlayText}: {why}");
        PrefsStore.DeleteKey(PrefKeys.VideoPathToPlay);
        PrefsStore.Save();
        // Tell the player only when the video was asked for: handed over to be played, or playing.
        var gm = GameManager.Instance;
        bool asked = PrefsStore.GetInt(PrefKeys.YT, 0) == 1 || SoundLoader.instance is { VideoRunPending: true } ||
            (gm != null && gm.gameState != GameState.Menu);
        if (!asked)
        {
            return;
        }
        if (messageText != null)
        {
            messageText.text = CannotPlayText;
        }
        messagePanel?.SetActive(true);
        StartCoroutine(BackToMenu());
    }

    /// <summary>
    /// Before the run, the loader shows the menu itself (it waits for this set-up); a run that
    /// failed midway stops, shows the message a moment, and goes to the menu.
    /// </summary>
    private IEnumerator BackToMenu()
    {
        var gm = GameManager.Instance;
        bool running = gm != null && gm.gameState != GameState.Menu;
        if (running)
        {
            if (gm!.player != null)
            {
                gm.player.canMove = false;
            }
        }
        yield return new WaitForSecondsRealtime(messageSeconds);
        messagePanel?.SetActive(false);
        if (running && GameManager.Instance is { } manager)
        {
            manager.Menu();
        }
    }

    /// <summary>Ends the player and audio output there are (their decoders with them); a new set-up also removes them.</summary>
    private void ReleasePlayer(bool remove = true)
    {
        if (videoPlayer != null)
        {
            videoPlayer.ErrorReceived -= OnError;
            videoPlayer.Stop();
            if (remove)
            {
                Destroy(videoPlayer);
            }
        }
        if (audioSource != null)
        {
            audioSource.Stop();
            if (remove)
            {
                Destroy(audioSource);
            }
        }
        videoPlayer = null;
        audioSource = null;
    }

    public override void OnDestroy()
    {
        _watch++;
        ReleasePlayer(remove: false);
    }
}
