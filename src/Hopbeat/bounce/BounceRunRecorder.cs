using System.Diagnostics;
using System.Text.Json;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Glimmo.Tamba;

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

    /// <summary>CPU time of each frame of the run: the update headless, update and drawing in a window.</summary>
    public SampleSeries FrameTimes { get; } = new();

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

    /// <summary>A window host hands in the CPU time of each whole frame, drawing included.</summary>
    public void RecordFrameCpu(double seconds)
    {
        _externalFrameTimes = true;
        if (_running)
        {
            FrameTimes.Add(seconds * 1000.0);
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
        try
        {
            var dir = Path.GetDirectoryName(ReportPath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            string temp = ReportPath + ".tmp";
            using (var stream = File.Create(temp))
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                WriteJson(w);
            }
            File.Move(temp, ReportPath, overwrite: true);
            ReportsWritten++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"bounce run report: could not write {ReportPath}: {e.Message}");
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
        w.WriteStartObject("frame_time");
        w.WriteString("measured", _externalFrameTimes ? "window frame (update and drawing)" : "update");
        w.WriteNumber("samples", FrameTimes.Count);
        w.WriteNumber("mean_ms", Round(FrameTimes.Mean));
        w.WriteNumber("median_ms", Round(FrameTimes.Percentile(0.5)));
        w.WriteNumber("p99_ms", Round(FrameTimes.Percentile(0.99)));
        w.WriteNumber("max_ms", Round(FrameTimes.Max));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static double Round(double v) => Math.Round(v, 3);
}
