/*
 * Each frame's EndUpdate polls the current bounce manager and moves through three states: armed
 * when a new manager appears, running once its game has started, over when the ball falls. While
 * running, it copies the figures into its own fields, and WriteJson reads only those, so a report
 * written on quitting doesn't need the manager. The base class times frames while Recording is
 * true and handles the file.
 */
using System.Text.Json;
using Glimmo.Tamba;
using Hopbeat.Bounce;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// Watches a bounce run from outside its components: the score, diamonds and hops, the landings
/// and the fall, the gem balance before and after, and how long frames take. Writes the summary
/// as JSON when the ball falls and again when the program quits.
/// </summary>
public sealed class BounceRunRecorder : RunReporter
{
    private GameManagerBouncy? _gm;
    private bool _running;
    /// <summary>
    /// Keeps a finished run from starting again under the same manager, whose gameIsStarted may
    /// still be true; only a different manager clears it.
    /// </summary>
    private bool _over;
    private int _balanceBefore;
    private int _balanceAfter;
    private int _best;

    public BounceRunRecorder(string? reportPath)
        : base(reportPath, "bounce run report")
    {
    }

    public int Score { get; private set; }
    public int Diamonds { get; private set; }
    public int Hops { get; private set; }
    public int Landings { get; private set; }

    protected override bool Recording => _running;

    /// <summary>
    /// After a fall this stays true until a fresh manager clears _over; quitting before the next
    /// run starts then leaves the last report as it was.
    /// </summary>
    protected override bool ReportOnExit => _running || _over;

    public static BounceRunRecorder Install(Engine engine) => engine.AddSystem(new BounceRunRecorder(ReportSetting(engine)));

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
            // Read again here so that gems gained or spent on the start screen don't count towards
            // the run.
            _balanceBefore = Util.GetDiamond();
            Outcome = "unfinished";
            Frames.Clear();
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
        // Checked after the copying above, so the report includes the figures of the frame in
        // which the ball fell.
        if (gm.isGameOver)
        {
            _running = false;
            _over = true;
            Outcome = "lost";
            WriteReport();
        }
    }

    public override void WriteJson(Utf8JsonWriter w)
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
        Frames.WriteJson(w);
        w.WriteEndObject();
    }
}
