using System.Globalization;
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Video;

namespace Hopbeat.Library;

/// <summary>
/// Plays one of the player's own music files as a run laid on its beats. The beat analysis (kept
/// from one play to the next) and the decoding of the music run in the background while an
/// overlay shows the progress and a cancel control; leaving the menu or the scene cancels them.
/// A file that does not decode, or holds no steady beat, is marked unplayable with the reason.
/// </summary>
public sealed class MyMusicPlayer : Component
{
    public static MyMusicPlayer? instance;

    public SoundLoader? loader;
    public GameObject? overlay;
    public Text? overlayTitle;
    public Text? overlayStatus;
    public Image? overlayBar;
    public DownloadNotice? notice;

    /// <summary>Called with the file and the reason when a track turns out unplayable.</summary>
    public event Action<string, string>? TrackFailed;

    private BeatAnalysisJob? _job;
    private Task<AudioClip>? _decode;
    private CancellationTokenSource? _decodeCancel;
    private string _path = "";
    private string _title = "";
    private int _shownPercent = -1;

    // A video run: the song to fall back on (the random tempo).
    private Song? _videoFallback;

    static MyMusicPlayer()
    {
        Hopbeat.Core.GameStatics.Register(static () => instance = null);
    }

    /// <summary>True while a track is being prepared.</summary>
    public bool Busy => _job != null;

    /// <summary>The analysis's progress, 0 to 1, while busy.</summary>
    public double Progress => _job?.Progress ?? 0;

    public string PreparingPath => _path;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        Cancel();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public override void OnDisable() => Cancel();

    /// <summary>Starts preparing <paramref name="path"/>; when ready the run starts on its beats.</summary>
    public void Play(string path, string title)
    {
        if (Busy)
        {
            Log.Info($"my music: '{_title}' is still being prepared; '{title}' waits");
            return;
        }
        if (UnplayableTracks.Reason(path) is { } known)
        {
            Fail(path, title, known);
            return;
        }
        // Refused before any reader or decoder starts: opening a FIFO waits for a writer for
        // ever, a device never ends, and a decoder started on one outlives every use of it.
        if (FileStatus.Of(path, followLinks: true) is { IsRegular: false } odd)
        {
            Log.Warning($"my music: '{path}' is {odd.Kind}; only a regular file is played");
            notice?.Show($"'{title}' cannot be played: it is {odd.Kind}, not a music file");
            TrackFailed?.Invoke(path, $"it is {odd.Kind}, not a music file");
            return;
        }
        _path = path;
        _title = title;
        _shownPercent = -1;
        Log.Info($"my music: preparing '{title}' ({path})");
        _job = BeatCache.ForGame().Analyse(path);
        _decodeCancel = new CancellationTokenSource();
        var cancel = _decodeCancel.Token;
        _decode = Task.Run(() =>
        {
            cancel.ThrowIfCancellationRequested();
            return AudioClip.FromFile(path, streaming: true);
        }, cancel);
        if (overlayTitle != null)
        {
            overlayTitle.text = title;
        }
        ShowProgress(0);
        overlay?.SetActive(true);
    }

    /// <summary>
    /// Prepares a video run: its tiles on the video's found beats, or, when there are none to trust
    /// or the setting is off, <paramref name="randomTempo"/>. Returns false (nothing started) when
    /// the run should start at once on the random tempo.
    /// </summary>
    public bool PlayVideo(string videoFile, Song randomTempo)
    {
        if (!VideoBeats.Enabled)
        {
            Log.Info($"video: '{Path.GetFileName(videoFile)}': beat-true video runs are off (VIDEOS ON BEAT); the tiles keep a random tempo");
            return false;
        }
        if (Busy || FileStatus.Of(videoFile, followLinks: true) is not { IsRegular: true })
        {
            return false;
        }
        _path = videoFile;
        _title = "Video";
        _videoFallback = randomTempo;
        _shownPercent = -1;
        _job = VideoBeats.Analyse(videoFile);
        if (overlayTitle != null)
        {
            overlayTitle.text = "Your video";
        }
        ShowProgress(0);
        overlay?.SetActive(true);
        return true;
    }

    /// <summary>Stops preparing (the overlay's cancel control, or the player leaving).</summary>
    public void Cancel()
    {
        if (_job == null)
        {
            return;
        }
        Log.Info($"my music: preparing '{_title}' cancelled");
        _job.Dispose();
        _decodeCancel?.Cancel();
        var fallback = _videoFallback;
        bool stillHere = gameObject.activeInHierarchy;
        Clear();
        // A video run whose analysis is cancelled goes on at the random tempo, as it did before.
        if (fallback != null && stillHere)
        {
            (loader ?? SoundLoader.instance)?.StartLevelOnce(fallback);
        }
    }

    public override void Update()
    {
        var job = _job;
        if (job == null)
        {
            return;
        }
        ShowProgress(job.Progress);
        if (!job.IsDone)
        {
            return;
        }
        if (_videoFallback != null)
        {
            FinishVideo(job);
            return;
        }
        if (job.Result is not { } analysis)
        {
            string reason = job.Error ?? "the analysis stopped";
            Clear();
            Log.Info($"my music: the analysis of '{_path}' failed: {reason}");
            Fail(_path, _title, InWords(_path, reason));
            return;
        }
        if (!analysis.IsConfident)
        {
            Clear();
            // A file cut short (a broken copy or download) decodes to a moment of sound: say so,
            // rather than blame the beat.
            Fail(_path, _title, analysis.Duration < TooShortSeconds
                ? string.Create(CultureInfo.InvariantCulture, $"only {analysis.Duration:0.0} s of it decodes")
                : "no steady beat to hop to");
            return;
        }
        if (_decode == null || !_decode.IsCompleted)
        {
            return;
        }
        if (!_decode.IsCompletedSuccessfully)
        {
            string reason = _decode.Exception?.InnerException?.Message ?? "the decoder stopped";
            Clear();
            Log.Info($"my music: decoding '{_path}' failed: {reason}");
            Fail(_path, _title, InWords(_path, reason));
            return;
        }
        var song = Song.OnBeats(_title, analysis, _decode.Result);
        string title = _title;
        string path = _path;
        Clear();
        song.LoadData();
        Log.Info($"my music: '{title}' at {analysis.Bpm:0.##} BPM, first beat {analysis.FirstBeat:0.###} s, {analysis.Beats.Length} beats, confidence {analysis.Confidence:0.00}");
        // A local track is not a video run.
        PrefsStore.DeleteKey(PrefKeys.VideoPathToPlay);
        LastPlayed.Set(LastPlayed.Music, path, title);
        var l = loader ?? SoundLoader.instance;
        if (l == null || !l.StartLevelOnce(song))
        {
            Log.Warning($"my music: '{title}' was ready but no run could start");
        }
    }

    private void FinishVideo(BeatAnalysisJob job)
    {
        var song = VideoBeats.SongFor(_path, job, _videoFallback!);
        string path = _path;
        Clear();
        var l = loader ?? SoundLoader.instance;
        if (l == null || !l.StartLevelOnce(song))
        {
            Log.Warning($"video: '{Path.GetFileName(path)}' was ready but no run could start");
        }
    }

    private void ShowProgress(double progress)
    {
        int percent = (int)Math.Round(progress * 100);
        if (percent == _shownPercent)
        {
            return;
        }
        _shownPercent = percent;
        if (overlayBar != null)
        {
            overlayBar.fillAmount = (float)progress;
        }
        if (overlayStatus != null)
        {
            overlayStatus.text = percent >= 100 ? "Getting the track ready..." : $"Finding the beat... {percent} %";
        }
    }

    private void Clear()
    {
        _job = null;
        _decode = null;
        _decodeCancel = null;
        _videoFallback = null;
        overlay?.SetActive(false);
    }

    /// <summary>Less sound than this holds no run to speak of.</summary>
    public const double TooShortSeconds = 5;

    private void Fail(string path, string title, string reason)
    {
        Log.Warning($"my music: '{title}' cannot be played: {reason}");
        UnplayableTracks.Mark(path, reason);
        notice?.Show($"'{title}' cannot be played: {reason}");
        TrackFailed?.Invoke(path, reason);
    }

    /// <summary>A decoder's failure in a player's words (the log keeps the decoder's own).</summary>
    internal static string InWords(string path, string message)
    {
        // Whether the file is there is asked of the file: a decoder's "not found" may be about
        // its codec.
        if (!File.Exists(path))
        {
            return "the file is gone";
        }
        if (message.Contains("denied", StringComparison.OrdinalIgnoreCase))
        {
            return "the file cannot be read";
        }
        if (message.Contains("ffmpeg", StringComparison.OrdinalIgnoreCase) && message.Contains("not installed", StringComparison.OrdinalIgnoreCase))
        {
            return "this kind of file needs ffmpeg";
        }
        return "it does not decode";
    }
}
