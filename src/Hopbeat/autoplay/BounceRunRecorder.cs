using System.Diagnostics;
using System.Text.Json;
using Glimmo.Tamba;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// Watches a bounce run from outside its components: the score, diamonds and hops, the landings
/// and the fall, the gem balance before and after, and how long frames take. Writes the summary
/// as JSON when the ball falls and again when the program quits.
/// </summary>
public sealed class BounceRunRecorder : EngineSystem
{
    private long _frameStart;
    private bool _externalFrameTimes;
    private GameManagerBouncy? _gm;
    private bool _running;
    private bool _over;
    private int _balanceBefore;
    private int _balanceAfter;
    private int _best;

    public BounceRunRecorder(string? reportPath)
    {
        ReportPath = reportPath;
    }

    public string? ReportPath { get; }

    /// <summary>Time of each frame of the run: the update headless; in a window the whole frame to the end of its swap.</summary>
    public SampleSeries FrameTimes { get; } = new();

    /// <summary>In a window: each frame until its drawing is handed to the driver.</summary>
    public SampleSeries FrameTimesBeforeSwap { get; } = new();

    /// <summary>"lost" once the ball fell, before that "unfinished".</summary>
    public string Outcome { get; private set; } = "unfinished";

    public int Score { get; private set; }
    public int Diamonds { get; private set; }
    public int Hops { get; private set; }
    public int Landings { get; private set; }
    public int ReportsWritten { get; private set; }

    public static BounceRunRecorder Install(Engine engine)
    {
        engine.Options.Settings.TryGetValue("report", out var path);
        return engine.AddSystem(new BounceRunRecorder(string.IsNullOrEmpty(path) ? null : path));
    }

    /// <summary>A window host hands in each frame's time: whole (to the end of the swap) and before the swap.</summary>
    public void RecordWindowFrame(double wholeSeconds, double beforeSwapSeconds)
    {
        _externalFrameTimes = true;
        if (_running)
        {
            FrameTimes.Add(wholeSeconds * 1000.0);
            FrameTimesBeforeSwap.Add(beforeSwapSeconds * 1000.0);
        }
    }

    public override void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (!_externalFrameTimes && _running && _frameStart != 0)
        {
            FrameTimes.Add(Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds);
        }
        _frameStart = now;
    }

    public override void EndUpdate()
    {
        var gm = GameManagerBouncy.instance;
        if (gm == null)
        {
            return;
        }
        if (!ReferenceEquals(gm, _gm))
        {
            _gm = gm;
            _over = false;
            _balanceBefore = Util.GetDiamond();
        }
        if (!_running && gm.gameIsStarted && !_over)
        {
            _running = true;
            _balanceBefore = Util.GetDiamond();
            Outcome = "unfinished";
            FrameTimes.Clear();
            FrameTimesBeforeSwap.Clear();
        }
        if (!_running)
        {
            return;
        }
        Score = gm.point;
        Diamonds = gm.DiamondsTaken;
        Hops = gm.hopsDone;
        Landings = gm.GetComponent<BounceLandingDetector>()?.landings ?? 0;
        _balanceAfter = Util.GetDiamond();
        _best = Util.GetBestScore();
        if (gm.isGameOver)
        {
            _running = false;
            _over = true;
            Outcome = "lost";
            WriteReport();
        }
    }

    public override void Dispose()
    {
        if (ReportPath != null && (_running || _over))
        {
            WriteReport();
        }
    }

    /// <summary>Writes the summary to <see cref="ReportPath"/> (replacing an earlier one); a failure is logged.</summary>
    public void WriteReport()
    {
        if (ReportPath == null)
        {
            return;
        }
        if (RunReportJson.Write(ReportPath, WriteJson, "bounce run report"))
        {
            ReportsWritten++;
        }
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("game", "bounce");
        w.WriteString("outcome", Outcome);
        w.WriteNumber("score", Score);
        w.WriteNumber("diamonds", Diamonds);
        w.WriteNumber("hops", Hops);
        w.WriteNumber("landings", Landings);
        w.WriteNumber("balance_before", _balanceBefore);
        w.WriteNumber("balance_after", _balanceAfter);
        w.WriteNumber("best_score", _best);
        RunReportJson.WriteFrameTimes(w, _externalFrameTimes, FrameTimes, FrameTimesBeforeSwap);
        w.WriteEndObject();
    }


}
