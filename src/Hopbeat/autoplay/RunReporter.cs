using System.Text.Json;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// What the run recorders of both games share: the report file, written whole when a run ends
/// and again when the program quits, the run's outcome, and the frame times while a run is
/// recorded. A recorder says when it records and writes its own figures.
/// </summary>
public abstract class RunReporter : EngineSystem
{
    private readonly string _what;

    protected RunReporter(string? reportPath, string what)
    {
        ReportPath = reportPath;
        _what = what;
    }

    /// <summary>Where the report goes; null writes none.</summary>
    public string? ReportPath { get; }

    /// <summary>The run's frames, timed headless or by the window.</summary>
    public FrameTimeRecorder Frames { get; } = new();

    /// <summary>Time of each frame of the run: the update headless; in a window the whole frame to the end of its swap, less the frame cap's wait.</summary>
    public SampleSeries FrameTimes => Frames.Whole;

    /// <summary>In a window: each frame until its drawing is handed to the driver.</summary>
    public SampleSeries FrameTimesBeforeSwap => Frames.BeforeSwap;

    /// <summary>"unfinished" until the run ends ("lost", or "completed" where a run can be).</summary>
    public string Outcome { get; protected set; } = "unfinished";

    public int ReportsWritten { get; private set; }

    /// <summary>True while a run is being recorded: its frames count.</summary>
    protected abstract bool Recording { get; }

    /// <summary>True when quitting should write the report once more: a run was seen.</summary>
    protected abstract bool ReportOnExit { get; }

    /// <summary>The report file the "report" setting names, or null.</summary>
    protected static string? ReportSetting(Engine engine) => GameSettings.Of(engine).Report;

    /// <summary>A window host hands in each frame's time as the swap returns: whole (to the end of the swap) and before the swap.</summary>
    public void RecordWindowFrame(double wholeSeconds, double beforeSwapSeconds)
    {
        FrameShown();
        Frames.WindowFrame(wholeSeconds, beforeSwapSeconds, Recording);
    }

    /// <summary>The frame just drawn is on the screen now.</summary>
    protected virtual void FrameShown() { }

    public override void BeginFrame() => Frames.BeginFrame(Recording);

    public override void Dispose()
    {
        if (ReportPath != null && ReportOnExit)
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
        if (RunReportJson.Write(ReportPath, WriteJson, _what))
        {
            ReportsWritten++;
        }
    }

    /// <summary>The whole report, one JSON object.</summary>
    public abstract void WriteJson(Utf8JsonWriter w);
}
