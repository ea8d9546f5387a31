using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The character: a root that slides forward with <see cref="Player"/>, a jumping part with the
/// body the pickups feel, and the four characters under <see cref="BallScript"/>.
/// </summary>
internal static class CharacterBuilder
{
    /// <summary>Height of the jumping part over a tile's origin at the bottom of its arc.</summary>
    public const float RestHeight = 0.3f;

    public static Player Build(ParticleSystem hitEffect)
    {
        var root = new GameObject("Player");
        root.transform.position = new Vector3(0f, RestHeight, 0f);
        var jumping = new GameObject("JumpingPart", root.transform) { tag = "Player" };
        var body = jumping.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var sphere = jumping.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        Trail(jumping.transform);

        var characters = new GameObject("Characters", jumping.transform);
        var ballScript = characters.AddComponent<BallScript>();
        ballScript.Players = new GameObject?[]
        {
            CharacterModels.Ball(characters.transform),
            CharacterModels.Chick(characters.transform),
            CharacterModels.Frog(characters.transform),
            CharacterModels.Bunny(characters.transform),
        };

        var player = root.AddComponent<Player>();
        player.jumpingPart = jumping.transform;
        player.groundLayer = 1 << GameLayers.Ground;
        player.platformLayer = 1 << GameLayers.Platform;
        player.speed = 10f;
        player.jumpHeigh = 4f;
        player.baseSize = 1f;
        player.scaleMultiplyer = 1.2f;
        player.turnSpeed = 1f;
        player.hitEffect = hitEffect;
        return player;
    }

    /// <summary>A faint stream of sparks left behind in the air.</summary>
    private static void Trail(Transform parent)
    {
        var go = new GameObject("Trail", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = 40f;
        ps.startLifetime = 0.45f;
        ps.startSpeed = 0.4f;
        ps.startSpeedRandom = 0.3f;
        ps.startSize = 0.16f;
        ps.startSizeRandom = 0.06f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.18f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.startColor = Palette.Accent;
        ps.startColorAlternate = Palette.Tile;
        ps.colorOverLifetime = new Gradient((0f, Color.white.WithAlpha(0.7f)), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.1f);
        ps.maxParticles = 64;
    }

    /// <summary>The ring of sparks thrown up from a tile at each landing.</summary>
    public static ParticleSystem HitEffect()
    {
        var go = new GameObject("HitEffect");
        var ps = Shapes.Burst(go, 26, Palette.Tile, Color.white, 4f, 0.5f, 0.14f, playOnAwake: false);
        ps.shapeRadius = 0.9f;
        ps.gravityModifier = 1f;
        return ps;
    }
}
