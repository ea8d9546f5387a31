using System.Collections;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Video;

namespace Hopbeat.Library;

/// <summary>
/// Starts the scene's run, whatever its song comes from: a catalogue song or the built-in one
/// (ready at once), a music file of the player's own (prepared by <see cref="MyMusicPlayer"/>),
/// or a stored video (opened by its player, then laid on its beats while the preparing overlay
/// shows, or on a random tempo). A scene runs one level: once one has been laid out, later starts
/// are logged and refused, so a late preparation never lays a second level over the first.
/// </summary>
/// <remarks>Its log lines keep the song loader's words, which players' logs and tools already know.</remarks>
public sealed class RunStarter : Component
{
    public static RunStarter? instance;

    /// <summary>The song menu: its menu and loading screen come back when a run cannot start; its built-in song.</summary>
    public SoundLoader? loader;

    /// <summary>The preparing overlay (shared with music files).</summary>
    public MyMusicPlayer? music;

    private bool _started;

    // A video run whose beats are being found: the file, the analysis, and the song to fall back on.
    private string _videoPath = "";
    private BeatAnalysisJob? _videoJob;
    private Song? _videoFallback;

    static RunStarter()
    {
        GameStatics.Register(static () => instance = null);
    }

    /// <summary>True once this scene's level has been laid out.</summary>
    public bool RunStarted => _started || LevelGenerator.Instance is { platformList.Count: > 0 };

    /// <summary>A handed-over video is being opened; its track is laid when it is ready.</summary>
    public bool VideoRunPending { get; private set; }

    public override void Awake() => instance = this;

    public override void OnDisable() => DropVideoAnalysis();

    public override void OnDestroy()
    {
        DropVideoAnalysis();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// Lays out the level for <paramref name="song"/>, whose sound is ready, and closes the menu;
    /// false (logged) when no level can be laid or one already has been.
    /// </summary>
    public bool StartRun(Song song)
    {
        var generator = LevelGenerator.Instance;
        if (generator == null)
        {
            Log.Error("SoundLoader: no level generator in the scene");
            return false;
        }
        if (RunStarted)
        {
            Log.Info($"the level is already laid out; '{song.name}' is not started again");
            loader?.HideLoading();
            return false;
        }
        if (loader != null && ReferenceEquals(song, loader.ExtraSongLink))
        {
            // The menu's card shows the built-in song as the one played last from now on.
            PrefsStore.SetInt(SoundLoader.DefaultSongPlayedKey, 1);
            LastPlayed.Set(LastPlayed.BuiltIn, "", song.name);
        }
        generator.currentSong = song;
        if (!generator.StartWithSong())
        {
            loader?.BackToMenu();
            return false;
        }
        _started = true;
        // Under the loading cover (a replay, a handed-over video) the menu is not seen again.
        UIManager.Instance?.CloseMenu(atOnce: loader?.LoadingScreen is { activeInHierarchy: true });
        loader?.HideLoading();
        return true;
    }

    /// <summary>Starts the built-in song; false, with the menu shown again, when the scene has none.</summary>
    public bool StartBuiltIn(string what = "the default song") => StartOrReturn(loader?.ExtraSongLink, what);


    /// <summary>
    /// Starts the run of stored video <paramref name="videoFile"/> once <paramref name="video"/>
    /// has opened it: on the video's beats once found, unless that is turned off or there are
    /// none to trust, else on <paramref name="randomTempo"/>. A video that cannot be played shows
    /// the menu again.
    /// </summary>
    public void StartVideo(string videoFile, StreamVideo? video, Song? randomTempo) =>
        StartCoroutine(VideoRun(videoFile, video, randomTempo));

    private IEnumerator VideoRun(string videoFile, StreamVideo? video, Song? randomTempo)
    {
        VideoRunPending = true;
        try
        {
            while (video != null && !video.IsSettled)
            {
                yield return null;
            }
            if (video != null && !video.IsReady)
            {
                Log.Warning("SoundLoader: the video is not playable; showing the menu");
                loader?.BackToMenu();
                yield break;
            }
            // Laid on the video's beats once they are found, unless that is turned off.
            bool onBeats = video is { IsReady: true } && randomTempo != null && BeginVideoAnalysis(videoFile, randomTempo);
            if (!onBeats)
            {
                StartOrReturn(randomTempo, "the song for videos");
            }
        }
        finally
        {
            VideoRunPending = false;
        }
    }

    // Finds the video's beats behind the preparing overlay; false (nothing begun) when the run
    // should start at once on the random tempo.
    private bool BeginVideoAnalysis(string videoFile, Song randomTempo)
    {
        if (!VideoBeats.Enabled)
        {
            Log.Info($"video: '{Path.GetFileName(videoFile)}': beat-true video runs are off (VIDEOS ON BEAT); the tiles keep a random tempo");
            return false;
        }
        // The overlay shows the analysis; without one there is nothing to wait behind.
        if (_videoJob != null || music == null || music.Busy || FileStatus.Of(videoFile, followLinks: true) is not { IsRegular: true })
        {
            return false;
        }
        _videoPath = videoFile;
        _videoFallback = randomTempo;
        _videoJob = VideoBeats.Analyse(videoFile);
        music.ShowOverlay("Your video");
        return true;
    }

    public override void Update()
    {
        var job = _videoJob;
        if (job == null)
        {
            return;
        }
        music?.ShowProgress(job.Progress);
        if (!job.IsDone)
        {
            return;
        }
        var song = VideoBeats.SongFor(_videoPath, job, _videoFallback!);
        string path = _videoPath;
        ClearVideoAnalysis();
        if (!StartRun(song))
        {
            Log.Warning($"video: '{Path.GetFileName(path)}' was ready but no run could start");
        }
    }

    /// <summary>True while a video's beats are being found behind the preparing overlay.</summary>
    public bool PreparingVideo => _videoJob != null;

    /// <summary>The overlay's cancel control during a video's analysis: the run goes on at the random tempo, as it did before.</summary>
    public void CancelVideoAnalysis()
    {
        if (_videoJob == null)
        {
            return;
        }
        Log.Info("video: finding the beats cancelled; the tiles keep a random tempo");
        var fallback = _videoFallback;
        bool stillHere = gameObject.activeInHierarchy;
        _videoJob.Dispose();
        ClearVideoAnalysis();
        if (fallback != null && stillHere)
        {
            StartRun(fallback);
        }
    }

    private void DropVideoAnalysis()
    {
        if (_videoJob == null)
        {
            return;
        }
        _videoJob.Dispose();
        ClearVideoAnalysis();
    }

    private void ClearVideoAnalysis()
    {
        _videoJob = null;
        _videoFallback = null;
        _videoPath = "";
        music?.HideOverlay();
    }

    private bool StartOrReturn(Song? song, string what)
    {
        if (song == null)
        {
            Log.Warning($"SoundLoader: {what} is missing; showing the menu");
            loader?.BackToMenu();
            return false;
        }
        StartRun(song);
        return true;
    }
}
