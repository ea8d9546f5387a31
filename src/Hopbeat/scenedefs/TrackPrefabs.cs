/*
 * Supplies prefabs whose build callbacks assemble the run's tiles, pickups and collection effects
 * from primitive shapes. Both tile kinds share BuildTile, and both pickups start from Pickup,
 * which gives them their trigger, spin and recycling. A pickup factory takes the prefab of its
 * effect, so the burst prefabs have to be created before the star and gem prefabs. Prewarm then
 * fills the prefabs it is handed, using the same counts that limit how many destroyed copies they
 * keep.
 */
using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The templates of the track: the plain and the moving tile, the star and the gem, and their
/// effects. A tile's origin is the centre of its top face; the character rests 0.3 above it.
/// </summary>
internal static class TrackPrefabs
{
    public const float TileRadius = 1.15f;

    // Copies kept for reuse: pickups on the laid tiles, and effects still playing out.
    public const int StarCopies = 3;
    /// <summary>
    /// Passed both to keepDestroyed and to Prewarm, so the number built ahead and the number kept
    /// stay equal.
    /// </summary>
    public const int GemCopies = 8;
    public const int StarBurstCopies = 3;
    public const int GemBurstCopies = 6;

    public static Prefab PlainTile() => new("Platform", parent => BuildTile(parent, "Platform", Palette.Tile, Palette.TileGlow, moving: false));

    /// <summary>
    /// The range is captured by the build callback, so every tile made from one prefab shares it;
    /// another range needs another prefab.
    /// </summary>
    public static Prefab MovingTile(float range) => new("MovingPlatform", parent =>
    {
        var go = BuildTile(parent, "MovingPlatform", Palette.MovingTile, Palette.MovingTileGlow, moving: true);
        var loop = go.AddComponent<MovingLoop>();
        loop.range = range;
        loop.speed = 1.6f;
        return go;
    });

    private static GameObject BuildTile(Transform? parent, string name, Color top, Color glow, bool moving)
    {
        var root = new GameObject(name, parent) { layer = GameLayers.Platform };
        if (moving)
        {
            root.tag = "Moving";
        }
        var box = root.AddComponent<BoxCollider>();
        // The top face lies at y = 0, the tile's origin, since a 0.3 high box is centred at -0.15.
        // Its sides are 1.15 * 1.7 = 1.955, a little less than the 2.3 disc diameter, though the
        // square's corners reach about 1.38 from the centre, beyond the 1.15 radius.
        box.size = new Vector3(TileRadius * 1.7f, 0.3f, TileRadius * 1.7f);
        box.center = new Vector3(0f, -0.15f, 0f);

        // TileAnimations addresses parts by the paths "Tile", "Tile/Top" and "Glow", so these
        // names and this nesting must change together with its curves.
        var tile = Shapes.Group("Tile", root.transform, Vector3.Zero);
        float d = TileRadius * 2f;
        Shapes.Part(PrimitiveType.Cylinder, "Body", tile.transform, Shapes.Mat("TileBody", Color.FromHex(0x231B52), glow * 0.25f, 0.2f, 0.5f),
            new Vector3(0f, -0.2f, 0f), new Vector3(d, 0.18f, d));
        Shapes.Part(PrimitiveType.Cylinder, "Top", tile.transform, Shapes.Mat("TileTop", top, glow, 0.6f, 0.4f),
            new Vector3(0f, -0.03f, 0f), new Vector3(d * 0.9f, 0.03f, d * 0.9f));
        Shapes.Part(PrimitiveType.Cylinder, "Core", tile.transform, Shapes.Mat("TileCore", Color.white, glow * 1.2f, 0.8f, 0.2f),
            new Vector3(0f, -0.005f, 0f), new Vector3(d * 0.26f, 0.01f, d * 0.26f));

        // Starts at zero alpha, so the ring stays unseen until the "Perfect" clip sets its alpha
        // to 1 and fades it back to 0.
        var ringMat = Shapes.Mat("TileRing", top.WithAlpha(0f), top);
        ringMat.blendMode = BlendMode.Additive;
        ringMat.unlit = true;
        // Hung on the root and not on the tile group, so the ring keeps its place and size while
        // "Spawn" and "Hit" move and scale the group.
        Shapes.Part(PrimitiveType.Cylinder, "Glow", root.transform, ringMat, new Vector3(0f, 0.02f, 0f), new Vector3(d, 0.01f, d));

        var anim = root.AddComponent<Animator>();
        anim.controller = TileAnimations.Controller(top);
        // Hands the platform component the animator whose controller answers the "Spawn", "Hit"
        // and "Perfect" triggers.
        root.AddComponent<Game.Platform>().anim = anim;
        return root;
    }

    public static Prefab Star(Prefab collected) => new("Star", parent =>
    {
        var root = Pickup("Star", parent, 1.15f, 0.65f);
        root.AddComponent<Star>().collectedEffect = collected;
        var gold = Shapes.Mat("Star", Palette.Gold, new Color(0.55f, 0.38f, 0.05f), 0.9f, 0.5f);
        var body = Shapes.Group("Shape", root.transform, Vector3.Zero);
        Shapes.Part(PrimitiveType.Sphere, "Centre", body.transform, gold, Vector3.Zero, new Vector3(0.34f, 0.34f, 0.16f));
        for (int k = 0; k < 5; k++)
        {
            float a = k * 72f;
            float rad = a * MathF.PI / 180f;
            // Sets each point 0.2 from the centre, in the direction its long y axis takes when
            // turned by the same angle about z. For k = 1 the angle is 72 degrees and the place
            // about (-0.19, 0.06), up and to the left.
            var at = new Vector3(-MathF.Sin(rad) * 0.2f, MathF.Cos(rad) * 0.2f, 0f);
            Shapes.Part(PrimitiveType.Cube, "Point" + k, body.transform, gold, at, new Vector3(0.13f, 0.36f, 0.1f), new Vector3(0f, 0f, a));
        }
        return root;
    }, keepDestroyed: StarCopies);

    public static Prefab Gem(Prefab collected) => new("Gem", parent =>
    {
        var root = Pickup("Gem", parent, 0.95f, 0.55f);
        var gems = root.AddComponent<Gems>();
        gems.collectedEffect = collected;
        root.AddComponent<PickupSparkle>().effect = collected;
        var mat = Shapes.Mat("Gem", Palette.Gem, new Color(0.1f, 0.45f, 0.35f), 1f, 0.7f);
        Shapes.Part(PrimitiveType.Cube, "Shape", root.transform, mat, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(45f, 0f, 45f));
        return root;
    }, keepDestroyed: GemCopies);

    /// <summary>A spinning trigger that floats over the middle of its tile and goes when the tile is laid again.</summary>
    private static GameObject Pickup(string name, Transform? parent, float height, float radius)
    {
        var root = new GameObject(name, parent) { layer = GameLayers.Pickup };
        // Relative to the parent, so the height counts from the tile's top face when a tile is the
        // parent. A star's trigger then spans 0.5 to 1.8 above it, and a gem's 0.4 to 1.5.
        root.transform.localPosition = new Vector3(0f, height, 0f);
        var col = root.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = radius;
        root.AddComponent<Rotate>();
        root.AddComponent<PickupRecycler>();
        return root;
    }

    public static Prefab StarBurst() => new("StarCollected", parent =>
    {
        var go = new GameObject("StarCollected", parent);
        Shapes.Burst(go, 36, Palette.Gold, Color.white, 5f, 0.8f, 0.22f, playOnAwake: true);
        return go;
    }, keepDestroyed: StarBurstCopies);

    /// <summary>Builds the pickups and their effects ahead of the run, so that laying and collecting them allocates nothing.</summary>
    public static void Prewarm(Prefab star, Prefab starBurst, Prefab gem, Prefab gemBurst)
    {
        // Each factory call returns a new Prefab, so the arguments must be the very instances the
        // run will use; warming fresh ones would leave those in use empty.
        star.Prewarm(StarCopies);
        starBurst.Prewarm(StarBurstCopies);
        gem.Prewarm(GemCopies);
        gemBurst.Prewarm(GemBurstCopies);
    }

    public static Prefab GemBurst() => new("GemCollected", parent =>
    {
        var go = new GameObject("GemCollected", parent);
        Shapes.Burst(go, 20, Palette.Gem, Color.white, 3.5f, 0.6f, 0.16f, playOnAwake: true);
        return go;
    }, keepDestroyed: GemBurstCopies);
}
