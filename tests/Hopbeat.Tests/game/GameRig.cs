using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Tile = Hopbeat.Game.Platform;

namespace Hopbeat.Tests.Game;

/// <summary>
/// A fresh headless engine with repeatable randomness and builders for the hop game's pieces:
/// tile pools, the level generator, the character, the HUD and panels. Everything is made in code,
/// with only the fields a case needs.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public const int PlatformLayer = 8;
    public const int GroundLayer = 9;

    public GameRig(int seed = 1, Action<EngineOptions>? configure = null)
    {
        T = new TestEngine(configure: configure);
        Util.Seed(seed);
    }

    public TestEngine T { get; }
    public Engine Engine => T.Engine;
    public ScriptedInput Script => T.Script;

    public void Frames(int n = 1) => T.Frames(n);

    public void Dispose()
    {
        T.Dispose();
    }

    /// <summary>A silent mono clip of exactly <paramref name="seconds"/>.</summary>
    public static AudioClip Clip(double seconds, int rate = 1000, string name = "clip") =>
        AudioClip.Create(name, new float[(int)Math.Round(seconds * rate)], 1, rate);

    /// <summary>A mono clip holding one level for its whole length, so that it can be told apart in a mix.</summary>
    public static AudioClip Level(float level, int frames, int rate = 48000, string name = "level")
    {
        var data = new float[frames];
        Array.Fill(data, level);
        return AudioClip.Create(name, data, 1, rate);
    }

    public static Song NewSong(double seconds, int bpm, string name = "Tune") => new(name, bpm, Clip(seconds, name: name));

    /// <summary>A tile template: a thin box on the platform layer with its animator, at height <paramref name="y"/>.</summary>
    public static Prefab TilePrefab(string name, bool moving, float y = 0f) => new(name, parent =>
    {
        var go = new GameObject(name, parent) { layer = PlatformLayer };
        if (moving)
        {
            go.tag = "Moving";
        }
        go.transform.localPosition = new Vector3(0f, y, 0f);
        var anim = go.AddComponent<Animator>();
        go.AddComponent<Tile>().anim = anim;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 2f);
        if (moving)
        {
            go.AddComponent<MovingLoop>();
        }
        return go;
    });

    public static Prefab PickupPrefab<T>(string name) where T : Component, new() => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        go.AddComponent<SphereCollider>().isTrigger = true;
        go.AddComponent<T>();
        return go;
    });

    public Pool MakePool(string name, Prefab item, int startAmount = 1)
    {
        using (Engine.BeginConstruction())
        {
            var pool = new GameObject(name + " pool").AddComponent<Pool>();
            pool.itemPrefab = item;
            pool.startAmount = startAmount;
            return pool;
        }
    }

    /// <summary>The level generator with a song, both pools and the pickups; no tiles laid yet.</summary>
    public LevelGenerator MakeTrack(Song? song, int drawn = 7, float movingChance = 0f, Player? player = null, float tileY = 0f)
    {
        var plain = MakePool("plain", TilePrefab("Tile", false, tileY));
        var moving = MakePool("moving", TilePrefab("MovingTile", true, tileY));
        using (Engine.BeginConstruction())
        {
            var gen = new GameObject("LevelGenerator").AddComponent<LevelGenerator>();
            gen.currentSong = song;
            gen.platformsDrawn = drawn;
            gen.movingPlatformChance = movingChance;
            gen.platformPool = plain;
            gen.movingPlatformPool = moving;
            gen.starPrefab = PickupPrefab<Star>("Star");
            gen.gemsPrefeb = PickupPrefab<Gems>("Gem");
            gen.player = player;
            return gen;
        }
    }

    /// <summary>
    /// The character: a root with <see cref="Player"/> and its jumping part (a kinematic body with
    /// a sphere tagged "Player"). Without a jumping part the character never moves, which suits
    /// cases about the game manager alone.
    /// </summary>
    public Player MakePlayer(bool withJumpingPart = true, float speed = 10f)
    {
        using (Engine.BeginConstruction())
        {
            var root = new GameObject("Character");
            var player = root.AddComponent<Player>();
            player.speed = speed;
            player.platformLayer = 1 << PlatformLayer;
            player.groundLayer = 1 << GroundLayer;
            if (withJumpingPart)
            {
                var jp = new GameObject("Ball", root.transform) { tag = "Player" };
                jp.AddComponent<Rigidbody>().isKinematic = true;
                jp.AddComponent<SphereCollider>().radius = 0.4f;
                player.jumpingPart = jp.transform;
            }
            return player;
        }
    }

    /// <summary>A main camera 20 units up, looking straight down with +Z at the top of the screen.</summary>
    public Camera MakeTopCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0f, 20f, 0f);
        go.transform.rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        return go.AddComponent<Camera>();
    }

    /// <summary>A ground slab on the ground layer covering x in [-20, 20] and z in [zFrom, zTo].</summary>
    public void MakeGround(float zFrom, float zTo)
    {
        var go = new GameObject("Ground") { layer = GroundLayer };
        go.transform.position = new Vector3(0f, -0.05f, (zFrom + zTo) / 2f);
        go.AddComponent<BoxCollider>().size = new Vector3(40f, 0.1f, zTo - zFrom);
    }

    /// <summary>Where a screen point's ray meets the plane y = 0.</summary>
    public static Vector3 GroundPoint(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        float k = -ray.origin.Y / ray.direction.Y;
        return ray.origin + ray.direction * k;
    }

    public static Text Label(string name) => new GameObject(name).AddComponent<Text>();

    public static GameObject Panel(string name, bool active = false)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }

    /// <summary>The persistent ad objects, the networks filling (or not) at once.</summary>
    public static void WithAds(EngineOptions o, bool fill)
    {
        o.Settings["ads.seed"] = "3";
        o.Settings["ads.force"] = fill ? "fill" : "never";
        o.Settings["ads.instant"] = "1";
    }

    public void MakeAds()
    {
        AdsObjects.Create();
        Frames(3);
    }
}
