using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The bounce track's pieces: the lit platform with its squash glow and its diamond, the burst a
/// taken diamond leaves, the start pad, the ball and its shadow. A platform's origin is the
/// middle of its top face.
/// </summary>
internal static class BouncePrefabs
{
    public const float PlatformSize = 2.4f;
    public const float BallRadius = 0.36f;

    /// <summary>The glow colours the platforms take in turn.</summary>
    private static readonly Color[] Glows =
    {
        Color.FromHex(0x3FE0FF), Color.FromHex(0xB28DFF), Color.FromHex(0xFFC857), Color.FromHex(0x7CF5C8),
    };

    /// <summary>The deep violet the platforms' sides fade towards.</summary>
    private static readonly Color Deep = Color.FromHex(0x24124A);

    /// <summary>The start pad's violet, apart from every ball colour.</summary>
    private static readonly Color PadColour = Color.FromHex(0x8F6BFF);

    public static Prefab Platform(Prefab diamondBurst)
    {
        int made = 0;
        return new Prefab("BouncePlatform", parent =>
        {
            var glow = Glows[made++ % Glows.Length];
            var root = new GameObject("BouncePlatform", parent) { layer = GameLayers.Platform };
            var box = root.AddComponent<BoxCollider>();
            box.size = new Vector3(PlatformSize, 0.4f, PlatformSize);
            box.center = new Vector3(0f, -0.2f, 0f);

            Shapes.Part(PrimitiveType.Cube, "Body", root.transform, Shapes.Mat("BounceBody", Color.Lerp(glow, Deep, 0.6f), glow * 0.12f, 0.25f, 0.5f),
                new Vector3(0f, -0.22f, 0f), new Vector3(PlatformSize, 0.4f, PlatformSize));
            Shapes.Part(PrimitiveType.Cube, "Top", root.transform, Shapes.Mat("BounceTop", (glow * 0.8f).WithAlpha(1f), glow * 0.35f, 0.6f, 0.3f),
                new Vector3(0f, -0.01f, 0f), new Vector3(PlatformSize * 0.86f, 0.04f, PlatformSize * 0.86f));
            var haloMat = Shapes.Mat("BounceHalo", glow.WithAlpha(0f), glow * 0.55f);
            haloMat.blendMode = BlendMode.Additive;
            haloMat.unlit = true;
            Shapes.Part(PrimitiveType.Cylinder, "Halo", root.transform, haloMat, new Vector3(0f, -0.43f, 0f), new Vector3(PlatformSize * 1.7f, 0.005f, PlatformSize * 1.7f));

            var fx = Shapes.Group("JumpEffect", root.transform, new Vector3(0f, 0.02f, 0f));
            fx.transform.localScale = Vector3.Zero;
            var fxMat = Shapes.Mat("BounceSquash", glow.WithAlpha(0f), glow);
            fxMat.blendMode = BlendMode.Additive;
            fxMat.unlit = true;
            Shapes.Part(PrimitiveType.Cylinder, "Ring", fx.transform, fxMat, Vector3.Zero, new Vector3(1f, 0.03f, 1f));
            var sparks = Shapes.Burst(fx, 14, glow, Color.white, 2.6f, 0.45f, 0.12f, playOnAwake: false);
            sparks.simulationSpace = ParticleSimulationSpace.World;

            var diamond = Shapes.Group("Diamond", root.transform, new Vector3(0f, 0.95f, 0f));
            diamond.AddComponent<Rotate>();
            var gem = Shapes.Mat("BounceDiamond", Palette.Gem, new Color(0.15f, 0.55f, 0.45f), 1f, 0.8f);
            Shapes.Part(PrimitiveType.Cube, "Shape", diamond.transform, gem, Vector3.Zero, new Vector3(0.46f, 0.46f, 0.46f), new Vector3(45f, 0f, 45f));
            var sheen = Shapes.Mat("BounceDiamondGlow", Palette.Gem.WithAlpha(0f), Palette.Gem * 0.5f);
            sheen.blendMode = BlendMode.Additive;
            sheen.unlit = true;
            Shapes.Part(PrimitiveType.Sphere, "Glow", diamond.transform, sheen, Vector3.Zero, new Vector3(1.1f, 1.1f, 1.1f));

            var tamba = root.AddComponent<PlatformTamba>();
            tamba.jumpEffect = fx.transform;
            tamba.diamond = diamond;
            tamba.diamondEffect = diamondBurst;
            // The track stays level: the ball's resting height is the same over every platform.
            tamba.loweredY = 0f;
            return root;
        });
    }

    /// <summary>Sparkles where a diamond is taken: a spray of sparks and a few slow glints.</summary>
    public static Prefab DiamondBurst() => new("DiamondTaken", parent =>
    {
        var go = new GameObject("DiamondTaken", parent);
        var burst = Shapes.Burst(go, 28, Palette.Gem, Color.white, 4f, 0.7f, 0.16f, playOnAwake: true);
        burst.shape = ParticleShape.Sphere;
        var glints = Shapes.Group("Glints", go.transform, Vector3.Zero);
        var g = Shapes.Burst(glints, 8, Color.white, Palette.Gold, 1.2f, 1.1f, 0.3f, playOnAwake: true);
        g.gravityModifier = -0.1f;
        return go;
    }, keepDestroyed: 4);

    /// <summary>The wide pad the ball waits on before its first hop.</summary>
    public static GameObject StartPad()
    {
        var root = new GameObject("StartPad") { layer = GameLayers.Platform };
        Shapes.Part(PrimitiveType.Cube, "Body", root.transform, Shapes.Mat("StartBody", Color.Lerp(PadColour, Deep, 0.6f), PadColour * 0.12f, 0.25f, 0.5f),
            new Vector3(0f, -0.22f, 0f), new Vector3(3.4f, 0.4f, 3.4f));
        Shapes.Part(PrimitiveType.Cube, "Top", root.transform, Shapes.Mat("StartTop", (PadColour * 0.75f).WithAlpha(1f), PadColour * 0.3f, 0.6f, 0.3f),
            new Vector3(0f, -0.01f, 0f), new Vector3(3f, 0.04f, 3f));
        return root;
    }

    public sealed record Ball(Transform parent, Transform sphere, Transform body, Transform shadow, Material skin);

    /// <summary>The carrier (moves forward and sideways), the ball on it (moves up and down) and its shadow disc.</summary>
    public static Ball BuildBall()
    {
        var carrier = new GameObject("PlayerParent");
        var sphere = Shapes.Group("PlayerSphere", carrier.transform, new Vector3(0f, BallRadius, 0f));
        // The body's origin is the ball's lowest point, so that a squash keeps it on the platform.
        var body = Shapes.Group("Body", sphere.transform, new Vector3(0f, -BallRadius, 0f));
        var skin = Shapes.Mat("BallSkin", Palette.Accent, Palette.Accent * 0.35f, 0.9f, 0.5f);
        Shapes.Part(PrimitiveType.Sphere, "Ball", body.transform, skin, new Vector3(0f, BallRadius, 0f), new Vector3(BallRadius * 2f));
        var glowMat = Shapes.Mat("BallGlow", Color.white.WithAlpha(0f), new Color(0.35f, 0.3f, 0.4f));
        glowMat.blendMode = BlendMode.Additive;
        glowMat.unlit = true;
        Shapes.Part(PrimitiveType.Sphere, "Glow", body.transform, glowMat, new Vector3(0f, BallRadius, 0f), new Vector3(BallRadius * 3f));

        // At rest the shadow's uniform scale is 0.08; its disc is sized so that this is the ball's width.
        var shadow = Shapes.Group("Shadow", carrier.transform, new Vector3(0f, 0.03f, 0f));
        shadow.transform.localScale = new Vector3(0.08f);
        var shadowMat = Shapes.Mat("BallShadow", new Color(0.02f, 0f, 0.08f, 0.55f));
        shadowMat.blendMode = BlendMode.Transparent;
        shadowMat.unlit = true;
        Shapes.Part(PrimitiveType.Cylinder, "Disc", shadow.transform, shadowMat, Vector3.Zero, new Vector3(BallRadius * 2.2f / 0.08f, 0.05f, BallRadius * 2.2f / 0.08f));
        return new Ball(carrier.transform, sphere.transform, body.transform, shadow.transform, skin);
    }
}
