using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Autoplay;
using Hopbeat.Bounce;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Bounce;

/// <summary>
/// A fresh headless engine with the game's build list and repeatable randomness, helpers to run
/// the bounce scene with scripted pointer input, and optionally the bounce bot steering.
/// </summary>
internal sealed class BounceRig : IDisposable
{
    public BounceRig(int seed = 11, Action<EngineOptions>? configure = null)
    {
        T = new TestEngine(configure: configure);
        Script = T.Script;
        Util.Seed(seed);
        T.Engine.Scenes.SetBuildList(GameScenes.BuildList());
    }

    public TestEngine T { get; }
    public Engine Engine => T.Engine;

    /// <summary>The scripted pointer (kept: the bot, once installed, sits over it).</summary>
    public ScriptedInput Script { get; }

    public BounceBot? Bot { get; private set; }

    public GameManagerBouncy Gm => GameManagerBouncy.instance ?? throw new InvalidOperationException("no bounce manager");

    public BounceLandingDetector Detector => Gm.GetComponent<BounceLandingDetector>()!;

    public float Width => Engine.Screen.width;
    public float Height => Engine.Screen.height;

    /// <summary>Loads the bounce scene and lets it start.</summary>
    public void Load(Action? beforeStart = null)
    {
        Engine.Scenes.LoadImmediate(Engine.Scenes.IndexOf(BounceScene.Name));
        beforeStart?.Invoke();
        T.Frames(2);
    }

    /// <summary>The bot plays from here on, through the pointer.</summary>
    public BounceBot InstallBot(int missAtHop = 0)
    {
        var pointer = new BotPointer(Engine.Input.Source);
        Engine.Input.Source = pointer;
        Bot = Engine.AddSystem(new BounceBot(pointer) { MissAtHop = missAtHop, ReactionFrames = 2 });
        return Bot;
    }

    /// <summary>Presses on the playfield at the given share of the width and keeps holding, until the first hop starts.</summary>
    public void PressAndStart(float across = 0.5f)
    {
        Script.Press(new Vector2(Width * across, Height * 0.45f));
        Assert.True(T.RunUntil(() => Gm.gameIsStarted, 30), "the first hop never started");
    }

    public void MovePointer(float across) => Script.MoveTo(new Vector2(Width * across, Height * 0.45f));

    /// <summary>Runs until the n-th hop has ended (or the ball fell).</summary>
    public bool RunHops(int n, int maxFrames = 20000) => T.RunUntil(() => Gm.hopsDone >= n || Gm.isGameOver, maxFrames);

    public static GameObject Named(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object named '{name}'");

    /// <summary>Presses and releases the pointer over the middle of a control, a few frames apart.</summary>
    public void Click(string name)
    {
        var rect = Named(name).GetComponent<RectTransform>()!.screenRect;
        var centre = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
        Script.Press(centre).Idle(2).Release().Idle(1);
        T.RunUntil(() => Script.Pending == 0, 20);
        T.Frames(1);
    }

    public void Dispose()
    {
        T.Dispose();
    }
}
