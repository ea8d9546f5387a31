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

    /// <summary>What starts the run once the track is ready; it shares this overlay while a video's beats are found.</summary>
    public RunStarter? runs;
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

    static MyMusicPlayer()
    {
        Hopbeat.Core.GameStatics.Register(static () => instance = null);
    }

    private RunStarter? Runs => runs ?? loader?.Runs ?? RunStarter.instance;

    /// <summary>True while a track is being prepared, or a video's beats found, behind the overlay.</summary>
    public bool Busy => _job != null || Runs is { PreparingVideo: true };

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
        ShowOverlay(title);
    }

    /// <summary>Shows the preparing overlay at 0 %, under <paramref name="title"/>.</summary>
    public void ShowOverlay(string title)
    {
        _shownPercent = -1;
        if (overlayTitle != null)
        {
            overlayTitle.text = title;
        }
        ShowProgress(0);
        overlay?.SetActive(true);
    }

    public void HideOverlay() => overlay?.SetActive(false);

    /// <summary>Stops preparing (the overlay's cancel control, or the player leaving); a video's analysis too.</summary>
    public void Cancel()
    {
        if (_job == null)
        {
            Runs?.CancelVideoAnalysis();
            return;
        }
        Log.Info($"my music: preparing '{_title}' cancelled");
        _job.Dispose();
        _decodeCancel?.Cancel();
        Clear();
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
        if (Runs is not { } starter || !starter.StartRun(song))
        {
            Log.Warning($"my music: '{title}' was ready but no run could start");
        }
    }

    /// <summary>Shows <paramref name="progress"/> (0 to 1) on the overlay.</summary>
    public void ShowProgress(double progress)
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
        HideOverlay();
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
