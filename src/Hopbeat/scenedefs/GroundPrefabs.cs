using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The ground under the track: long dark slabs with a faint grid, laid end to end by the tile
/// manager, carrying the collider the steering ray aims at and glowing crystals along both sides.
/// </summary>
internal static class GroundPrefabs
{
    public const float Length = 200f;
    public const float Width = 80f;
    public const float Depth = -2.5f;

    private static int _laid;

    /// <summary>Slabs in use at once (the two ahead, the one underfoot, the one just behind) and a spare.</summary>
    public const int Copies = 5;

    /// <summary>
    /// A slab template. Every slab made from it shares one floor material (with one grid texture)
    /// and one set of crystal materials: a texture per slab cost an upload with mipmaps each
    /// time a slab was laid, and materials of their own kept the crystals from being drawn together.
    /// </summary>
    public static Prefab Tile()
    {
        var floorMat = new Material("Ground") { color = Palette.Ground, mainTexture = Grid(), mainTextureScale = new Vector2(Width / 2.5f, Length / 2.5f), specular = 0.05f, rim = 0f };
        if (PrefsStore.GetString(PrefKeys.VideoPathToPlay, "").Length >= 2)
        {
            // A video run: the video behind the track shows through the ground.
            floorMat.color = floorMat.color.WithAlpha(0.45f);
            floorMat.blendMode = BlendMode.Transparent;
        }
        var crystalMats = new Material[CrystalColours.Length];
        for (int i = 0; i < crystalMats.Length; i++)
        {
            crystalMats[i] = Shapes.Mat("Crystal", CrystalColours[i], CrystalColours[i] * 0.55f, 0.9f, 0.6f);
        }
        return Tile(floorMat, crystalMats);
    }

    private static Prefab Tile(Material floorMat, Material[] crystalMats) => new("GroundTile", parent =>
    {
        var root = new GameObject("GroundTile", parent);
        var floor = Shapes.Part(PrimitiveType.Plane, "Floor", root.transform, floorMat,
            new Vector3(0f, Depth, Length * 0.5f), new Vector3(Width / 10f, 1f, Length / 10f));
        floor.layer = GameLayers.Ground;
        var col = new GameObject("FloorCollider", root.transform) { layer = GameLayers.Ground };
        col.transform.localPosition = new Vector3(0f, Depth - 0.1f, Length * 0.5f);
        col.AddComponent<BoxCollider>().size = new Vector3(Width * 4f, 0.2f, Length);
        Crystals(root.transform, crystalMats, _laid++);
        root.AddComponent<GroundRetire>();
        return root;
    }, keepDestroyed: Copies);

    private static readonly Color[] CrystalColours =
    {
        Color.FromHex(0x3FE0FF), Color.FromHex(0xFF5FB4), Color.FromHex(0x9B6BFF), Color.FromHex(0xFFD166),
    };

    private static void Crystals(Transform parent, Material[] mats, int seed)
    {
        var rng = new Random(1234 + seed * 7919);
        for (float z = 6f; z < Length; z += 9f + (float)rng.NextDouble() * 8f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (7f + (float)rng.NextDouble() * 10f);
                float h = 1.2f + (float)rng.NextDouble() * 3.5f;
                var m = mats[rng.Next(mats.Length)];
                Shapes.Part(PrimitiveType.Cube, "Crystal", parent, m, new Vector3(x, Depth + h * 0.5f, z),
                    new Vector3(0.8f, h, 0.8f), new Vector3(0f, (float)rng.NextDouble() * 90f, 0f));
                if (rng.Next(3) == 0)
                {
                    // A floating shard that turns slowly over the crystal.
                    var shard = Shapes.Part(PrimitiveType.Cube, "Shard", parent, m, new Vector3(x, Depth + h + 1.2f, z),
                        new Vector3(0.5f, 0.5f, 0.5f), new Vector3(35f, 0f, 45f));
                    shard.AddComponent<Rotate>();
                }
            }
        }
    }

    /// <summary>Thin light lines on a dark field, tiled over the floor.</summary>
    private static Texture2D Grid()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "GroundGrid", filterMode = FilterMode.Trilinear };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool line = x < 2 || y < 2;
                t.SetPixel(x, y, line ? new Color32(120, 90, 200, 255) : new Color32(64, 54, 112, 255));
            }
        }
        t.Apply();
        return t;
    }

    public static TileManager Manager(Transform player)
    {
        var go = new GameObject("GroundTiles");
        var tm = go.AddComponent<TileManager>();
        var tile = Tile();
        tile.Prewarm(Copies);
        tm.TilePrefeb = new Prefab?[] { tile };
        tm.Playertransform = player;
        tm.tileLength = Length;
        tm.TilesOnScreen = 2;
        tm.spawnZ = -40f;
        return tm;
    }
}
