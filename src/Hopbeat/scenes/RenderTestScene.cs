/*
 * Builds a fixed 3D scene entirely in code, with several drawing features in one view. Build sets
 * the global light and fog, then the camera and sun, and then adds the ground, a row of shapes, a
 * path of tiles, a glass ball, an animated cube and a spark emitter. Checker paints the ground's
 * texture pixel by pixel. Build keeps no references; later movement comes from the Animator and
 * the ParticleSystem.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>A look at the 3D drawing: lit shapes on a textured ground under fog, a glowing tile, a glass ball, sparks and an animated cube.</summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.28f, 0.26f, 0.42f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Equal to the camera's lower sky colour, so distant objects melt into the horizon instead
        // of standing out against it.
        RenderSettings.fogColor = new Color(0.16f, 0.1f, 0.3f);
        // Linear fog starts at 12 units and is complete at 45, so it is at half strength at 28.5.
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 45f;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Gradient;
        cam.skyTopColor = new Color(0.03f, 0.03f, 0.12f);
        cam.skyBottomColor = new Color(0.16f, 0.1f, 0.3f);
        cam.fieldOfView = 55f;
        camGo.transform.position = new Vector3(0f, 4.2f, -8.5f);
        // Comes after the position is set, because the direction is worked out from where the
        // camera stands.
        camGo.transform.LookAt(new Vector3(0f, 0.6f, 3f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(48f, -35f, 0f);
        sun.intensity = 1.05f;

        var ground = PrimitiveObject.Create(PrimitiveType.Plane, "Ground", new Material("Ground")
        {
            mainTexture = Checker(),
            mainTextureScale = new Vector2(6f, 10f),
            color = new Color(0.75f, 0.75f, 0.85f),
            specular = 0.1f,
            rim = 0f,
        });
        ground.transform.localScale = new Vector3(2f, 1f, 6f);
        ground.transform.position = new Vector3(0f, 0f, 20f);

        var shapes = new (PrimitiveType type, Color color)[]
        {
            (PrimitiveType.Cube, Color.FromHex(0xE8505B)),
            (PrimitiveType.Sphere, Color.FromHex(0xF9D56E)),
            (PrimitiveType.Cylinder, Color.FromHex(0x14B1AB)),
            (PrimitiveType.Capsule, Color.FromHex(0x8E7CC3)),
        };
        for (int i = 0; i < shapes.Length; i++)
        {
            // Gives -2.1, -0.7, 0.7 and 2.1, a row centred on x = 0.
            float x = -2.1f + 1.4f * i;
            // Cylinder and capsule are the taller shapes, so their centres go higher to stand them
            // on the ground at y = 0.
            float y = shapes[i].type is PrimitiveType.Cylinder or PrimitiveType.Capsule ? 1f : 0.5f;
            var go = PrimitiveObject.Create(shapes[i].type, new Vector3(x, y, 2f), shapes[i].color, shapes[i].type.ToString());
            if (shapes[i].type == PrimitiveType.Cube)
            {
                // Turned so that the camera sees two sides, each lit differently.
                go.transform.rotation = MathUtil.FromEuler(0f, 30f, 0f);
            }
        }

        // A row of tiles into the fog, one glowing.
        for (int k = 0; k < 8; k++)
        {
            // Tiles alternate left and right, from z = 6 to z = 41. With the camera at z = -8.5
            // the last is 49.5 units deep, past the end of the fog. A centre at 0.1 with a height
            // of 0.2 rests each tile on the ground.
            var tile = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(k % 2 == 0 ? -1f : 1f, 0.1f, 6f + 5f * k), Color.FromHex(0x3FA7D6), "Tile" + k);
            tile.transform.localScale = new Vector3(1.6f, 0.2f, 1.6f);
            if (k == 1)
            {
                // Emission is added to the lit colour, so this tile stays bright whatever the
                // light does.
                var m = tile.GetComponent<MeshRenderer>()!.material;
                m.color = Color.FromHex(0xFF8FD0);
                m.emissionColor = new Color(0.55f, 0.2f, 0.45f);
            }
        }

        var glass = PrimitiveObject.Create(PrimitiveType.Sphere, new Vector3(1.2f, 1.9f, 0.4f), new Color(0.6f, 0.9f, 1f, 0.45f), "Glass");
        var gm = glass.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The colour's 0.45 alpha needs this blend mode to let the scene behind the ball show
        // through.
        gm.blendMode = BlendMode.Transparent;
        gm.specular = 0.8f;
        gm.rim = 0.6f;

        var bouncer = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(-2.1f, 2.1f, 2f), Color.FromHex(0x6BCB77), "Bouncer");
        bouncer.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        // The empty path means the Animator's own object. Height and turn both end where they
        // began (1.7, and 360 degrees equal to 0), so the loop has no visible jump. At its lowest
        // the small cube's centre is at 1.7, which keeps it clear of the cube below.
        var clip = new AnimationClip("Bob") { loop = true }
            .AddCurve("", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0f, 1.7f), new Keyframe(0.6f, 2.3f), new Keyframe(1.2f, 1.7f)) { interpolation = CurveInterpolation.Smooth })
            .AddCurve("", AnimatedProperty.RotationY, new Keyframe(0f, 0f), new Keyframe(1.2f, 360f));
        clip.length = 1.2f;
        var controller = new AnimatorController("Bouncer");
        controller.AddLayer("Base").AddState("Bob", clip);
        bouncer.AddComponent<Animator>().controller = controller;

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(0f, 0.3f, 4f);
        // Tips the emitter's forward axis to point straight up.
        sparks.transform.rotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        // At 60 a second, each living 1.6 seconds, about 96 sparks are alive at once.
        ps.emissionRate = 60f;
        ps.startLifetime = 1.6f;
        ps.startSpeed = 4.5f;
        ps.startSpeedRandom = 1.5f;
        ps.startSize = 0.28f;
        ps.gravityModifier = 0.5f;
        ps.shapeAngle = 20f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.startColor = new Color(1f, 0.75f, 0.3f);
        ps.startColorAlternate = new Color(1f, 0.4f, 0.7f);
        // White leaves the start colours unchanged; the fade covers only the last 30 percent of a
        // spark's life.
        ps.colorOverLifetime = new Gradient((0f, Color.white), (0.7f, Color.white), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        // A fixed seed makes the random spread repeat from run to run.
        ps.randomSeed = 7;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64) { name = "Checker", filterMode = FilterMode.Trilinear };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Integer division splits the texture into four 32-pixel squares: (0, 0) gives 0,
                // dark; (40, 10) gives 1, light; (40, 40) gives 2, dark again. The pattern
                // continues unbroken where the texture repeats.
                bool dark = ((x / 32) + (y / 32)) % 2 == 0;
                t.SetPixel(x, y, dark ? new Color32(70, 62, 110) : new Color32(120, 110, 170));
            }
        }
        // Once, after all pixels are set, so the finished image is handed over in one go.
        t.Apply();
        return t;
    }
}
