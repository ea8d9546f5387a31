using System.Text.Json;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// Watches a run from outside the game's components: the score, landings, stars and gems, how
/// closely the character and the heard music keep together, and how long frames take. Writes
/// the run's summary as JSON when the run ends and again when the program quits.
/// </summary>
public sealed class RunRecorder : RunReporter
{
    private GameState _lastState = GameState.Menu;
    private bool _running;
    private bool _completed;
    private float _z0;
    private int _lastHits;
    private int _lastScore;
    private GameManager? _runManager;
    private int _gemsAtStart;
    private string? _song;
    private int _score;
    private int _stars;
    private int _gems;
    private Song? _songAsset;
    private VideoPlayer? _video;
    private int _videoLook;
    private long _videoDropped = -1;
    private long _videoLastFrame = -1;

    public RunRecorder(string? reportPath)
        : base(reportPath, "run report")
    {
        Timeline = reportPath != null ? new RunTimeline() : null;
    }

    /// <summary>Per frame while the character moves: its track time minus the heard music position.</summary>
    public SampleSeries FrameSync { get; } = new();

    /// <summary>Per landing: the heard music position at the landing minus the landed tile's beat time.</summary>
    public SampleSeries LandingSync { get; } = new();

    /// <summary>Landings and heard estimates against the monotonic clock (kept when a report is written).</summary>
    public RunTimeline? Timeline { get; }

    public int Landings { get; private set; }
    public int PerfectLandings { get; private set; }
    public int Revives { get; private set; }

    protected override bool Recording => _running;

    protected override bool ReportOnExit => _running || _completed || ReportsWritten > 0;

    /// <summary>Adds to the engine, reading the report file from the "report" setting.</summary>
    public static RunRecorder Install(Engine engine) => engine.AddSystem(new RunRecorder(ReportSetting(engine)));

    /// <summary>The landings of the frame just shown take the moment it was shown.</summary>
    protected override void FrameShown() => Timeline?.Shown(Now * 1000.0);

    /// <summary>Seconds on the engine's real-time clock, which the audio output's reports are stamped with.</summary>
    private double Now => Engine.Time.clock.Seconds;

    /// <summary>The moment this frame's heard positions are for.</summary>
    private double FrameMoment => Engine.GetSystem<AudioSystem>()?.FrameClock ?? Now;

    public override void EndUpdate()
    {
        var gm = GameManager.Instance;
        var gen = LevelGenerator.Instance;
        var player = gm?.player;
        if (gm == null || gen == null || player == null)
        {
            _lastState = GameState.Menu;
            return;
        }
        var state = gm.gameState;
        if (_running && !ReferenceEquals(gm, _runManager))
        {
            // The run's scene is gone (the menu after a loss): its figures are final, and the fresh
            // scene's zero score is not the run's.
            _running = false;
        }
        if (_running)
        {
            _score = gm.score;
            _stars = gm.star;
            _gems = gm.gems - _gemsAtStart;
        }
        if (state == GameState.Gameplay && _lastState == GameState.Menu)
        {
            StartRun(gm, gen);
        }
        else if (state == GameState.Gameplay && _lastState == GameState.Lost)
        {
            Revives++;
            Outcome = "unfinished";
        }
        if (_running && state == GameState.Gameplay)
        {
            Observe(gm, gen, player);
            WatchVideo();
        }
        if (_running && state == GameState.Lost && _lastState != GameState.Lost)
        {
            Outcome = "lost";
            WriteReport();
        }
        if (_running && !_completed && gen.GameOver != null && gen.GameOver.activeInHierarchy)
        {
            _completed = true;
            Outcome = "completed";
            _running = false;
            WriteReport();
        }
        _lastState = state;
    }

    private void StartRun(GameManager gm, LevelGenerator gen)
    {
        _video = null;
        _videoDropped = -1;
        _videoLastFrame = -1;
        _running = true;
        _runManager = gm;
        _completed = false;
        _songAsset = gen.currentSong;
        _song = _songAsset?.name;
        _z0 = gen.platformList.Count > 0 ? gen.platformList[0].transform.position.Z : gm.player!.transform.position.Z;
        _lastHits = gm.player!.platformHitCount;
        _lastScore = gm.score;
        _gemsAtStart = gm.gems;
        _score = gm.score;
        _stars = gm.star;
        _gems = 0;
        Landings = 0;
        PerfectLandings = 0;
        Revives = 0;
        Outcome = "unfinished";
        FrameSync.Clear();
        LandingSync.Clear();
        Timeline?.Clear();
        Frames.Clear();
    }

    /// <summary>
    /// In a run with a video behind the track: how far its picture got and how many frames it
    /// passed over (a destroyed player compares equal to null, so a new one is looked for).
    /// </summary>
    private void WatchVideo()
    {
        if (_video == null && _videoLook++ % 30 == 0)
        {
            _video = Engine.FindObjectOfType<VideoPlayer>();
        }
        if (_video != null && _video.isPlaying)
        {
            _videoDropped = Math.Max(_videoDropped, _video.droppedFrames);
            _videoLastFrame = Math.Max(_videoLastFrame, _video.frame);
        }
    }

    /// <summary>
    /// The run against its music: the clock the character follows (the song's track, a music
    /// file, a video's sound), found by reference, so a video run is measured against the video's
    /// sound as heard.
    /// </summary>
    private void Observe(GameManager gm, LevelGenerator gen, Player player)
    {
        var music = player.music;
        float speed = player.speed;
        float rootZ = player.transform.position.Z;
        double nowMs = Now * 1000.0;
        if (player.platformHitCount > _lastHits)
        {
            int beat = player.platformHitCount - 1;
            // The landing happened inside the frame, when the root crossed the tile.
            double since = player.platformA != null && speed > 0f ? (rootZ - player.platformA.position.Z) / speed : 0;
            if (speed > 0f)
            {
                // The music's position at the tile's centre, by the character's footing on it.
                double tile = player.platformA != null ? player.MusicTimeAt(player.platformA.position.Z) : double.NaN;
                Timeline?.Landing(beat, nowMs, (rootZ - _z0) / speed, FrameMoment * 1000.0, tile, player.MusicTimeAt(rootZ) - tile);
            }
            Landings += player.platformHitCount - _lastHits;
            if (gm.score - _lastScore >= 10)
            {
                PerfectLandings++;
            }
            if (music != null && music.Running && player.platformA != null && _songAsset != null && speed > 0f)
            {
                // The heard position at the crossing was the position now less the time since,
                // against the tile's beat; a song with no times of its own (a video run's random
                // tempo) against the tile's place on the music by the character's footing.
                double heard = music.Seconds - since;
                bool timed = _songAsset.beats != null || _songAsset.song != null;
                double beatTime = timed ? _songAsset.TimeFromBeat(beat) : player.MusicTimeAt(player.platformA.position.Z);
                LandingSync.Add((heard - beatTime) * 1000.0);
            }
        }
        _lastHits = player.platformHitCount;
        _lastScore = gm.score;
        if (music != null && (music.Running || Time.timeScale == 0f))
        {
            Timeline?.Heard(FrameMoment * 1000.0, music.Seconds);
        }
        if (player.canMove && music != null && music.Running && speed > 0f)
        {
            double trackTime = (rootZ - _z0) / speed;
            FrameSync.Add((trackTime - music.Seconds) * 1000.0);
        }
    }

    public override void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("song", _song);
        w.WriteString("outcome", Outcome);
        w.WriteNumber("score", _score);
        w.WriteNumber("landings", Landings);
        w.WriteNumber("perfect_landings", PerfectLandings);
        w.WriteNumber("stars", _stars);
        w.WriteNumber("gems", _gems);
        w.WriteNumber("revives", Revives);
        Timeline?.WriteJson(w);
        w.WriteStartObject("beat_sync");
        WriteSpread(w, "frame", FrameSync);
        WriteSpread(w, "landing", LandingSync);
        w.WriteEndObject();
        Frames.WriteJson(w);
        // The picture advances where it is drawn: in the window, not in a headless run.
        if (_videoLastFrame > 0)
        {
            w.WriteStartObject("video");
            w.WriteNumber("last_frame_shown", _videoLastFrame);
            w.WriteNumber("dropped_frames", _videoDropped);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>Mean offset, then how far samples stray from it (p99 and max of the distance).</summary>
    private static void WriteSpread(Utf8JsonWriter w, string name, SampleSeries s)
    {
        w.WriteStartObject(name);
        w.WriteNumber("samples", s.Count);
        w.WriteNumber("mean_ms", Round(s.Mean));
        w.WriteNumber("p99_ms", Round(s.SpreadPercentile(0.99)));
        w.WriteNumber("max_ms", Round(s.SpreadMax));
        w.WriteEndObject();
    }

    private static double Round(double v) => RunReportJson.Round(v);
}
