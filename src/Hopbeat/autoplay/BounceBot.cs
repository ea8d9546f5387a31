using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// Plays the bounce game through the pointer, as a player would: it presses on the playfield to
/// start, keeps the pointer held and, on every frame, moves it to the screen column that steers
/// the ball over the platform the current hop lands on. Asked to, it steers one hop wide of its
/// platform on purpose, and lets go once the ball has fallen.
/// </summary>
public sealed class BounceBot : EngineSystem
{
    /// <summary>How far beside its platform a planned miss comes down.</summary>
    public const float MissBy = 3.5f;

    private readonly BotPointer _pointer;
    private GameManagerBouncy? _seen;
    private int _wait;
    private Phase _phase;

    public BounceBot(BotPointer pointer)
    {
        _pointer = pointer;
    }

    private enum Phase
    {
        Waiting,
        Bouncing,
        Done,
    }

    /// <summary>Hop number (1 is the first) that comes down beside its platform; 0 misses none.</summary>
    public int MissAtHop { get; set; }

    /// <summary>Frames to wait on the start screen before pressing, as a person would.</summary>
    public int ReactionFrames { get; set; } = 20;

    public BotPointer Pointer => _pointer;

    /// <summary>True once the ball has fallen and the pointer was let go.</summary>
    public bool Finished => _phase == Phase.Done;

    public static BounceBot Install(Engine engine, BotPointer pointer)
    {
        var bot = engine.AddSystem(new BounceBot(pointer));
        if (GameSettings.Of(engine).AutoplayMiss is int n)
        {
            bot.MissAtHop = n;
        }
        return bot;
    }

    public override void EndUpdate()
    {
        var gm = GameManagerBouncy.instance;
        if (gm == null || gm.playerParent == null)
        {
            _seen = null;
            return;
        }
        if (!ReferenceEquals(gm, _seen))
        {
            // A fresh bounce scene (the first, or one reloaded by restart) starts from its start screen.
            _seen = gm;
            _phase = Phase.Waiting;
            _wait = ReactionFrames;
            _pointer.Release();
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        switch (_phase)
        {
            case Phase.Waiting:
                Start(gm);
                break;
            case Phase.Bouncing:
                Steer(gm);
                break;
            case Phase.Done:
                break;
        }
    }

    private void Start(GameManagerBouncy gm)
    {
        if (gm.gameIsStarted)
        {
            _phase = Phase.Bouncing;
            return;
        }
        if (Engine.Input.IsCaptured || gm.RevivePanel is { activeInHierarchy: true } || gm.CharacterSelectionPanel is { activeInHierarchy: true })
        {
            return;
        }
        if (_pointer.Held)
        {
            // Still held from a press that did not start the run (it began too early): lift and press again.
            _pointer.Release();
            _wait = 2;
            return;
        }
        // The middle of the playfield, between the title and the hint: no control sits there.
        _pointer.Press(new Vector2(Engine.Screen.width * 0.5f, Engine.Screen.height * 0.45f));
        _wait = 2;
    }

    private void Steer(GameManagerBouncy gm)
    {
        if (gm.isGameOver)
        {
            _pointer.Release();
            _phase = Phase.Done;
            return;
        }
        float w = Engine.Screen.width;
        if (w <= 0f || gm.swipeSensibility <= 0f)
        {
            return;
        }
        float want = LandingX(gm);
        float column = (want / gm.swipeSensibility + 0.5f) * w;
        var at = new Vector2(Math.Clamp(column, 0f, w), _pointer.Position.Y);
        if (_pointer.Held)
        {
            _pointer.MoveTo(at);
        }
        else
        {
            _pointer.Press(at);
        }
    }

    /// <summary>The X the ball should have when the current hop ends: its platform's, or well beside it for the planned miss.</summary>
    private float LandingX(GameManagerBouncy gm)
    {
        var platform = PlatformAt(gm, gm.posZTarget);
        float x = platform?.position.X ?? 0f;
        if (MissAtHop > 0 && gm.hopsDone + 1 == MissAtHop)
        {
            x += x > 0f ? -MissBy : MissBy;
        }
        return x;
    }

    private static Transform? PlatformAt(GameManagerBouncy gm, float z)
    {
        foreach (var t in gm.platforms)
        {
            if (MathF.Abs(t.position.Z - z) < 1f)
            {
                return t;
            }
        }
        return null;
    }
}
