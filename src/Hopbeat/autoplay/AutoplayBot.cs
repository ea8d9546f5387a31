using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;

namespace Hopbeat.Autoplay;

/// <summary>
/// Plays the game by itself through the pointer, as a player would: it presses the menu's play
/// control, then the in-game play button, and for each hop presses on the ground and drags so that
/// the character comes down on the centre of its next tile. It decides after the frame's late
/// updates, when the camera has settled, what the pointer does on the next frame.
/// </summary>
public sealed class AutoplayBot : EngineSystem
{
    /// <summary>The object name of the menu's play control (it starts the default song).</summary>
    public const string MenuPlayButtonName = "PlayButton";

    /// <summary>The object name of the revive panel's control that revives with a rewarded video.</summary>
    public const string ReviveButtonName = "ReviveButton";

    private readonly BotPointer _pointer;
    private Phase _phase = Phase.Menu;
    private int _wait;
    private bool _releaseNext;
    private Transform? _hop;
    private bool _pressNext;
    private int _landingsSeen;
    private bool _songChoiceLogged;
    private readonly GroundAim _aim = new();

    public AutoplayBot(BotPointer pointer)
    {
        _pointer = pointer;
    }

    private enum Phase
    {
        Menu,
        SongChosen,
        Playing,
        Lost,
        Reviving,
        Paused,
        Done,
    }

    /// <summary>
    /// Real-time seconds (the engine's clock) the bot waits for a catalogue song to lay its track
    /// once it is no longer downloading; while its download runs the bot waits on (the download
    /// ends by itself, in success or failure), since a headless run goes faster than any download.
    /// </summary>
    private const double EntryPatienceSeconds = 30.0;

    private double _entryStartedAt;
    private SongStarter? _entry;

    /// <summary>The song asked for with --song, if any.</summary>
    public string? SongId { get; set; }

    /// <summary>Landing number (1 is the first) that the bot misses on purpose; 0 misses none.</summary>
    public int MissAtLanding { get; set; }

    /// <summary>After its planned miss, revive with a rewarded video (else stay on the revive panel).</summary>
    public bool ReviveAfterMiss { get; set; }

    /// <summary>Seconds from the start the bot waits at most for the sound output to settle before its first run.</summary>
    public const float SettleSeconds = 12f;

    /// <summary>Frames to wait after a control shows before pressing it, as a person would.</summary>
    public int ReactionFrames { get; set; } = 12;

    /// <summary>Landings (1 is the first) after which the bot pauses the game, then resumes it after <see cref="PauseFrames"/> frames.</summary>
    public int[] PauseAtLandings { get; set; } = Array.Empty<int>();

    /// <summary>Frames a planned pause lasts.</summary>
    public int PauseFrames { get; set; } = 90;

    private int _pausesDone;

    public BotPointer Pointer => _pointer;

    /// <summary>True once the level-complete panel shows or the run was lost for good: no more input.</summary>
    public bool Finished => _phase == Phase.Done;

    public int Revives { get; private set; }

    /// <summary>Layers the bot's pointer over the engine's input source and adds the bot.</summary>
    public static AutoplayBot Install(Engine engine)
    {
        var pointer = new BotPointer(engine.Input.Source);
        engine.Input.Source = pointer;
        var bot = engine.AddSystem(new AutoplayBot(pointer));
        var settings = GameSettings.Of(engine);
        if (settings.Song is { } id)
        {
            bot.SongId = id;
        }
        if (settings.AutoplayMiss is int n)
        {
            bot.MissAtLanding = n;
            bot.ReviveAfterMiss = settings.AutoplayRevive;
        }
        if (settings.AutoplayPauses.Count > 0)
        {
            bot.PauseAtLandings = settings.AutoplayPauses.ToArray();
        }
        if (settings.AutoplayPauseFrames is int frames)
        {
            bot.PauseFrames = frames;
        }
        return bot;
    }

    public override void EndUpdate()
    {
        if (_releaseNext)
        {
            _pointer.Release();
            _releaseNext = false;
            _wait = Math.Max(_wait, 2);
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (_phase == Phase.Done)
        {
            // The run is over and the release went out: the player's own pointer takes over.
            _pointer.Driving = false;
            return;
        }
        if (CloseFinishedAd())
        {
            return;
        }
        var gm = GameManager.Instance;
        var gen = LevelGenerator.Instance;
        if (gm == null || gen == null || gm.player == null)
        {
            // Not in the game scene (the start or loading scene): a new game scene starts from its menu.
            if (_phase != Phase.Done)
            {
                _phase = Phase.Menu;
            }
            _hop = null;
            return;
        }
        switch (_phase)
        {
            case Phase.Menu:
                ChooseSong(gen);
                break;
            case Phase.SongChosen:
                PressPlay(gm);
                break;
            case Phase.Playing:
                Play(gm, gen);
                break;
            case Phase.Lost:
                OnRevivePanel(gm);
                break;
            case Phase.Reviving:
                AfterRevive(gm);
                break;
            case Phase.Paused:
                EndPause(gm);
                break;
            case Phase.Done:
                break;
        }
    }

    private void ChooseSong(LevelGenerator gen)
    {
        if (gen.platformList.Count > 0)
        {
            _phase = Phase.SongChosen;
            _wait = ReactionFrames;
            return;
        }
        if (PrefsStore.GetInt(PrefKeys.YT, 0) == 1 || Hopbeat.Library.SoundLoader.instance is { VideoRunPending: true })
        {
            // A handed-over video lays its own track once it is ready.
            return;
        }
        if (SongId != null && !_songChoiceLogged)
        {
            _songChoiceLogged = true;
            // The library's own row plays it, downloading the song first when it is not cached
            // yet; the track is laid once the audio is in.
            _entry = SongStarter.Begin(SongId);
            _entryStartedAt = Time.worldTimeSinceStartup;
            if (_entry == null)
            {
                Log.Warning($"autoplay: nothing plays song '{SongId}' in this scene; playing the default song");
            }
        }
        if (_entry != null)
        {
            _entry.Poll();
            if (_entry.Downloading)
            {
                _entryStartedAt = Time.worldTimeSinceStartup;
                return;
            }
            if (_entry.Failed)
            {
                Log.Warning($"autoplay: song '{SongId}' did not start; playing the default song");
                _entry = null;
            }
        }
        if (_entry != null && Time.worldTimeSinceStartup - _entryStartedAt < EntryPatienceSeconds)
        {
            return;
        }
        if (Click(GameObject.Find(MenuPlayButtonName)))
        {
            _wait = ReactionFrames;
        }
    }

    private void PressPlay(GameManager gm)
    {
        if (gm.gameState == GameState.Gameplay)
        {
            BeginPlaying(gm);
            return;
        }
        // A player looks at the menu for some seconds before the first run; the bot gives a sound
        // output that has only just opened that time to settle (see AudioDevice.Settled), so a run
        // started at once from the command line is not heard a few milliseconds off in its first
        // seconds.
        if (Engine.GetSystem<AudioSystem>() is { Device.Settled: false } && Time.realtimeSinceStartup < SettleSeconds)
        {
            return;
        }
        if (Click(gm.playButton))
        {
            _wait = 1;
        }
    }

    private void BeginPlaying(GameManager gm)
    {
        _phase = Phase.Playing;
        _hop = null;
        _pressNext = false;
        _landingsSeen = gm.player!.platformHitCount - 1;
    }

    private void Play(GameManager gm, LevelGenerator gen)
    {
        var player = gm.player!;
        if (gen.GameOver != null && gen.GameOver.activeInHierarchy)
        {
            Stop();
            return;
        }
        if (gm.gameState == GameState.Lost)
        {
            _pointer.Release();
            _phase = Phase.Lost;
            _wait = ReactionFrames;
            return;
        }
        if (!player.canMove || player.jumpingPart == null || player.platformB == null)
        {
            // Fetching targets, or stopped at the song's end until the panel opens.
            return;
        }
        if (_pausesDone < PauseAtLandings.Length && player.platformHitCount - 1 >= PauseAtLandings[_pausesDone] && !_pointer.Held)
        {
            _pausesDone++;
            if (Click(GameObject.Find("PauseButton")))
            {
                _phase = Phase.Paused;
                _wait = PauseFrames;
                return;
            }
        }
        var b = player.platformB;
        if (b != _hop)
        {
            // A new hop: lift the finger left down from the last one, then press again.
            _hop = b;
            _landingsSeen = player.platformHitCount - 1;
            if (_pointer.Held)
            {
                _pointer.Release();
                _pressNext = true;
                return;
            }
            _pressNext = true;
        }
        var cam = player.mainCamera ?? Camera.main;
        if (cam == null)
        {
            return;
        }
        float row = _aim.Row(cam, player.groundLayer, Engine.Screen.width, Engine.Screen.height);
        if (float.IsNaN(row))
        {
            return;
        }
        if (_pressNext)
        {
            _pressNext = false;
            _pointer.Press(new Vector2(Engine.Screen.width * 0.5f, row));
            return;
        }
        float target = LandingX(player, b);
        float hitX = PointerGroundX(player, target);
        if (GroundAim.PointAt(cam, player.groundLayer, Engine.Screen.width, row, hitX, out var screen))
        {
            _pointer.MoveTo(screen);
        }
    }

    /// <summary>Where the ground ray must hit from the next frame on so that the character's own steering lands it on the landing x.</summary>
    private static float PointerGroundX(Player player, float landingX) =>
        SteeringSolver.PointerGroundX(landingX, player.turnAmount, player.turnSpeed, player.playerOffset.X, FramesToLanding(player));

    private static int FramesToLanding(Player player) =>
        SteeringSolver.FramesToCover(player.platformB!.position.Z - player.transform.position.Z, player.Speed, Time.deltaTime);

    /// <summary>The steering value (the jumping part's local x) that puts the character on the tile's centre when it lands.</summary>
    private float LandingX(Player player, Transform tile)
    {
        float x = tile.position.X;
        var loop = tile.gameObject.GetComponent<MovingLoop>();
        if (loop != null && loop.enabled && loop.gameObject.activeInHierarchy)
        {
            float landTime = Time.time + FramesToLanding(player) * Time.deltaTime;
            x = MovingLoop.XAt(loop.range, loop.speed, loop.offset, landTime);
        }
        if (MissAtLanding > 0 && _landingsSeen + 1 == MissAtLanding && Revives == 0)
        {
            // A planned miss: come down well beside the tile.
            x += x >= 0f ? -7f : 7f;
        }
        var parent = player.jumpingPart!.parent;
        float baseX = parent != null ? parent.position.X : 0f;
        return x - baseX;
    }

    private void OnRevivePanel(GameManager gm)
    {
        if (gm.gameState == GameState.Gameplay)
        {
            BeginPlaying(gm);
            return;
        }
        if (!ReviveAfterMiss || Revives > 0)
        {
            Stop();
            return;
        }
        if (gm.revivePanel == null || !gm.revivePanel.activeInHierarchy)
        {
            return;
        }
        var control = FindUnder(gm.revivePanel.transform, ReviveButtonName);
        if (Click(control))
        {
            Revives++;
            _phase = Phase.Reviving;
            _wait = ReactionFrames;
        }
    }

    private void AfterRevive(GameManager gm)
    {
        if (gm.gameState == GameState.Gameplay)
        {
            BeginPlaying(gm);
            return;
        }
        if (gm.revivePanel != null && gm.revivePanel.activeInHierarchy)
        {
            if (gm.noAdsavailable != null && gm.noAdsavailable.activeInHierarchy)
            {
                // No video was ready: the run is over; the countdown takes the game back to the menu.
                Stop();
            }
            return;
        }
        if (Engine.Input.IsCaptured)
        {
            // The rewarded video is showing; the play button is under it.
            return;
        }
        // A player looks at the menu for some seconds before the first run; the bot gives a sound
        // output that has only just opened that time to settle (see AudioDevice.Settled), so a run
        // started at once from the command line is not heard a few milliseconds off in its first
        // seconds.
        if (Engine.GetSystem<AudioSystem>() is { Device.Settled: false } && Time.realtimeSinceStartup < SettleSeconds)
        {
            return;
        }
        if (Click(gm.playButton))
        {
            _wait = 1;
        }
    }

    /// <summary>Presses "Resume" on the pause panel; play goes on from the next frame.</summary>
    private void EndPause(GameManager gm)
    {
        var panel = GameObject.Find("PausePanel");
        var resume = panel != null ? FindUnder(panel.transform, "ResumeButton") : null;
        if (resume == null || Click(resume))
        {
            BeginPlaying(gm);
            _wait = 1;
        }
    }

    /// <summary>A full-screen ad whose close control shows (a video played out, a card past its delay) is closed.</summary>
    private bool CloseFinishedAd()
    {
        var overlay = Engine.GetSystem<HouseAds>()?.Overlay;
        if (overlay == null || !overlay.IsOpen || !overlay.CloseVisible)
        {
            return false;
        }
        var close = overlay.LayoutFor(Engine.Screen.width, Engine.Screen.height).Close;
        _pointer.Press(new Vector2(close.X + close.Width * 0.5f, close.Y + close.Height * 0.5f));
        _releaseNext = true;
        return true;
    }

    private void Stop()
    {
        _pointer.Release();
        _phase = Phase.Done;
    }

    /// <summary>Presses a shown, laid-out control at its centre; the release follows on the next frame.</summary>
    private bool Click(GameObject? control)
    {
        if (control == null || !control.activeInHierarchy || Engine.Input.IsCaptured)
        {
            return false;
        }
        var rect = control.GetComponent<RectTransform>();
        if (rect == null || rect.screenRect.width <= 0f || rect.screenRect.height <= 0f)
        {
            return false;
        }
        var r = rect.screenRect;
        _pointer.Press(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
        _releaseNext = true;
        return true;
    }

    private static GameObject? FindUnder(Transform root, string name)
    {
        if (root.gameObject.name == name)
        {
            return root.gameObject;
        }
        for (int i = 0; i < root.childCount; i++)
        {
            var found = FindUnder(root.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
