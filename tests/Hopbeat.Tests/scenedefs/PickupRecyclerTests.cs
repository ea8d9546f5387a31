/*
 * Checks that a gem and a star parented to a tile are removed when the tile moves ahead along Z,
 * but survive a move sideways. It needs only a bare engine and one tile object, and steps frames
 * after each move so that the pickups can react to it.
 */
using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

public sealed class PickupRecyclerTests
{
    [Fact]
    public void A_pickup_left_on_a_tile_goes_when_the_tile_is_laid_again_ahead_and_stays_while_it_is_not()
    {
        using var t = new TestEngine();
        var tile = new GameObject("Tile");
        tile.transform.position = new Vector3(0f, 0f, 10f);
        var gem = TrackPrefabs.Gem(TrackPrefabs.GemBurst()).Instantiate(tile.transform);
        var star = TrackPrefabs.Star(TrackPrefabs.StarBurst()).Instantiate(tile.transform);
        t.Frames(5);
        // A swing sideways is not a new place.
        tile.transform.position = new Vector3(2f, 0f, 10f);
        t.Frames(5);
        Assert.True(gem != null && star != null, "pickups went while their tile stayed in place");

        // Recycled: the pool lays the same tile seven places further on.
        tile.transform.position = new Vector3(0f, 0f, 45f);
        // The tile went from Z 10 to Z 45, which is seven places of 5 units each.
        t.Frames(3);
        Assert.True(gem == null, "the uncollected gem rode along to the tile's new place");
        Assert.True(star == null, "the uncollected star rode along to the tile's new place");
        // The true argument includes inactive children, so a gem that was merely hidden would
        // still fail here.
        Assert.Empty(tile.GetComponentsInChildren<Gems>(true));
    }
}
