/*
 * Start lays a first run of tiles end to end along z, and Update adds at most one more per frame
 * as the character advances. Both go through SpawnTile, which keeps spawnZ at the z of the next
 * tile.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Lays ground tiles ahead of the character without end.</summary>
public sealed class TileManager : Component
{
    public Prefab?[] TilePrefeb = Array.Empty<Prefab?>();
    public Transform? Playertransform;
    public float spawnZ;
    public float tileLength = 200f;
    public int TilesOnScreen = 5;

    public override void Start()
    {
        Playertransform ??= GameObject.FindWithTag("Player")?.transform;
        for (int i = 0; i < TilesOnScreen; i++)
        {
            SpawnTile();
        }
    }

    public override void Update()
    {
        // With the defaults and spawnZ starting at 0, five tiles bring it to 1000, so the sixth is
        // laid once the character passes z 0 and the seventh past 200.
        if (Playertransform != null && Playertransform.position.Z > spawnZ - tileLength * TilesOnScreen)
        {
            SpawnTile();
        }
    }

    private void SpawnTile()
    {
        if (TilePrefeb.Length == 0 || TilePrefeb[0] == null)
        {
            Log.Error("TileManager has no ground tile template");
            // Disabling the component keeps Update from repeating the error on each frame.
            enabled = false;
            return;
        }
        var tile = TilePrefeb[0]!.Instantiate(transform);
        tile.transform.position = new Vector3(0f, 0f, spawnZ);
        spawnZ += tileLength;
    }
}
