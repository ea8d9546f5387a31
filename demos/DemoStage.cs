/*
 * Builds the 3D half of a demo scene through static calls that create game objects and keep no
 * fields of their own. Stage sets the fog and light and returns the camera, while Ground, Shapes,
 * TileRow and Sparks place objects at positions the caller chooses. Those positions must agree
 * between calls, because nothing here checks that a ball or a fountain sits on a tile. Ground
 * draws its texture through Checker, which paints it in code.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Demos;

/// <summary>The 3D pieces the demo scenes have in common: a lit, fogged stage with shapes, tiles and sparks.</summary>
internal static class DemoStage
{
    /// <summary>Fog, a camera whose sky fades into the fog colour, and one sun.</summary>
    public static Camera Stage(Color ambient, Color fog, float fogStart, float fogEnd, float fieldOfView, Vector3 eye, Vector3 target, float sunIntensity)
    {
        // RenderSettings is static, so these values reach everything drawn afterwards, and a
        // second call to Stage replaces them.
        RenderSettings.ambientLight = ambient;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = fog;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Gradient;
        cam.skyTopColor = new Color(0.03f, 0.03f, 0.12f);
        // The lower sky takes the fog colour, so ground that has faded out completely at fogEnd
        // blends into the horizon instead of ending in a visible edge.
        cam.skyBottomColor = fog;
        cam.fieldOfView = fieldOfView;
        camGo.transform.position = eye;
        camGo.transform.LookAt(target);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(48f, -35f, 0f);
        sun.intensity = sunIntensity;
        return cam;
    }

    /// <summary>A long checkered plane running away from the camera.</summary>
    public static GameObject Ground(string textureName, Vector2 textureScale, Color tint, float centreZ)
    {
        var ground = PrimitiveObject.Create(PrimitiveType.Plane, "Ground", new Material("Ground")
        {
            mainTexture = Checker(textureName),
            mainTextureScale = textureScale,
            color = tint,
            specular = 0.1f,
            rim = 0f,
        });
        ground.transform.localScale = new Vector3(2f, 1f, 6f);
        ground.transform.position = new Vector3(0f, 0f, centreZ);
        return ground;
    }

    /// <summary>A red cube (turned a little), a yellow sphere, a teal cylinder and a violet capsule, where given.</summary>
    public static void Shapes(Vector3 cube, Vector3 sphere, Vector3 cylinder, Vector3 capsule)
    {
        // Each vector is a centre, so the caller sets the height: y = 0.5 for the cube and sphere,
        // and y = 1 for the cylinder and capsule, rests them on the ground at y = 0.
        var c = PrimitiveObject.Create(PrimitiveType.Cube, cube, Color.FromHex(0xE8505B), nameof(PrimitiveType.Cube));
        c.transform.rotation = MathUtil.FromEuler(0f, 30f, 0f);
        PrimitiveObject.Create(PrimitiveType.Sphere, sphere, Color.FromHex(0xF9D56E), nameof(PrimitiveType.Sphere));
        PrimitiveObject.Create(PrimitiveType.Cylinder, cylinder, Color.FromHex(0x14B1AB), nameof(PrimitiveType.Cylinder));
        PrimitiveObject.Create(PrimitiveType.Capsule, capsule, Color.FromHex(0x8E7CC3), nameof(PrimitiveType.Capsule));
    }

    /// <summary>Flat tiles zig-zagging into the distance, the second one glowing pink.</summary>
    public static void TileRow(int count, float sideX, float firstZ, float stepZ, float width)
    {
        // With sideX 0.6, firstZ 5 and stepZ 4, tile 0 lies at x = -0.6, z = 5 and tile 1 at x =
        // 0.6, z = 9. The showcase ball's keyframes repeat these numbers, so change both together.
        for (int k = 0; k < count; k++)
        {
            var tile = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(k % 2 == 0 ? -sideX : sideX, 0.1f, firstZ + stepZ * k), Color.FromHex(0x3FA7D6), "Tile" + k);
            // A height of 0.2 around a centre at y = 0.1 puts the underside on the ground and the
            // top at 0.2.
            tile.transform.localScale = new Vector3(width, 0.2f, width);
            if (k == 1)
            {
                var m = tile.GetComponent<MeshRenderer>()!.material;
                m.color = Color.FromHex(0xFF8FD0);
                m.emissionColor = new Color(0.55f, 0.2f, 0.45f);
            }
        }
    }

    /// <summary>A fountain of warm sparks shooting up from a point and fading out; the seed fixes their pattern.</summary>
    public static ParticleSystem Sparks(Vector3 at, float rate, float lifetime, float speed, float speedRandom, float size, float spread, int seed)
    {
        var sparks = new GameObject("Sparks");
        sparks.transform.position = at;
        // Tips the emitter's forward axis upwards, so spread is measured around the vertical.
        sparks.transform.rotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        ps.startSpeed = speed;
        ps.startSpeedRandom = speedRandom;
        ps.startSize = size;
        ps.gravityModifier = 0.5f;
        ps.shapeAngle = spread;
        // In world space, sparks already in flight keep their paths if the emitter moves.
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.startColor = new Color(1f, 0.75f, 0.3f);
        ps.startColorAlternate = new Color(1f, 0.4f, 0.7f);
        // Full strength for the first 70% of a spark's life, then a fade to nothing: with a
        // lifetime of 1.6 seconds the fade starts at 1.12.
        ps.colorOverLifetime = new Gradient((0f, Color.white), (0.7f, Color.white), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        ps.randomSeed = seed;
        return ps;
    }

    private static Texture2D Checker(string name)
    {
        var t = new Texture2D(64, 64) { name = name, filterMode = FilterMode.Trilinear };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Integer division picks the 32-pixel square, giving two by two squares per image.
                // Pixel (40, 10) gives 1 + 0, odd and light; (40, 40) gives 1 + 1, even and dark.
                bool dark = ((x / 32) + (y / 32)) % 2 == 0;
                t.SetPixel(x, y, dark ? new Color32(70, 62, 110) : new Color32(120, 110, 170));
            }
        }
        t.Apply();
        return t;
    }
}
