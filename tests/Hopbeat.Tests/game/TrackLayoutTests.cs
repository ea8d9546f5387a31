/*
 * Checks how a track is laid out from a song and how its tiles are recycled. A song of given
 * length and tempo goes to MakeTrack, StartWithSong lays the opening tiles, and reading
 * GetNextPlatform then acts as a landing: it gives the tile left behind back to its pool, lays one
 * at the far end and returns the next target. The tests read the outcome from platformList, kept
 * in track order, and from the two pools, one for plain and one for moving tiles. The last tests
 * take a pool, a moving tile and the pickups without a track.
 */
using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Tile = Hopbeat.Game.Platform;

namespace Hopbeat.Tests.Game;

public sealed class TrackLayoutTests : IDisposable
{
    private readonly GameRig _rig = new(seed: 7);

    public void Dispose() => _rig.Dispose();

    /// <summary>A tile's number along the song, from where it lies (first song of a scene only).</summary>
    private static int Number(GameObject tile, float spacing) => (int)MathF.Round(tile.transform.position.Z / spacing);

    /// <summary>
    /// Searches below the tile too, so a star or gem attached as a child counts.
    /// </summary>
    private static bool Holds<T>(GameObject tile) where T : Component => tile.GetComponentInChildren<T>() != null;

    [Fact]
    public void The_first_four_tiles_lie_on_the_centre_line_and_the_rest_spread_across_the_track()
    {
        var gen = _rig.MakeTrack(GameRig.NewSong(60, 120), drawn: 12);
        gen.StartWithSong();
        var xs = gen.platformList.Select(p => p.transform.position.X).ToArray();
        Assert.Equal(new float[] { 0, 0, 0, 0 }, xs[..4]);
        Assert.All(xs[4..], x =>
        {
            Assert.NotEqual(0f, x);
            Assert.InRange(x, -gen.levelWidth, gen.levelWidth);
        });
        // Eight of the 12 tiles lie off the centre line, enough under the rig's fixed seed for
        // offsets of both signs.
        Assert.True(xs[4..].Min() < 0 && xs[4..].Max() > 0, "offsets go both ways");
        // Turned about the vertical only: every tile stays flat.
        Assert.All(gen.platformList, p => Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, p.transform.rotation).Y, 4));
    }

    [Theory]
    [InlineData(200.0, 120, 10f, 400, 5f)]
    [InlineData(90.0, 100, 12f, 150, 7.2f)]
    [InlineData(61.5, 128, 10f, 131, 4.6947f)]
    public void Tiles_are_one_beat_of_forward_travel_apart(double seconds, int bpm, float speed, int beats, float spacing)
    {
        var player = _rig.MakePlayer(withJumpingPart: false, speed: speed);
        var gen = _rig.MakeTrack(GameRig.NewSong(seconds, bpm), player: player);
        // Beats are length x tempo / 60 as a whole number: 61.5 x 128 / 60 = 131.2 gives 131. The
        // spacing is the distance travelled in the song divided by that whole number, 61.5 x 10 /
        // 131 = 4.6947, not the 4.6875 that the tempo alone would give.
        Assert.Equal(beats, gen.beatPerSong);
        Assert.Equal(spacing, gen.distanceBetweenPlatforms, 3);
        gen.StartWithSong();
        for (int i = 0; i < gen.platformList.Count; i++)
        {
            Assert.Equal(i * spacing, gen.platformList[i].transform.position.Z, 3);
        }
        // lastPlatformZ is where the next tile will go, one spacing past the last tile laid.
        Assert.Equal(gen.platformList.Count * spacing, gen.lastPlatformZ, 3);
    }

    [Fact]
    public void Without_a_character_the_spacing_uses_a_speed_of_ten()
    {
        var gen = _rig.MakeTrack(GameRig.NewSong(200, 120));
        Assert.Equal(5f, gen.distanceBetweenPlatforms, 4);
    }

    [Fact]
    public void The_end_of_a_200_beat_song_comes_on_the_landing_on_tile_193_and_opens_the_panel_two_seconds_later()
    {
        var player = _rig.MakePlayer(withJumpingPart: false);
        var gen = _rig.MakeTrack(GameRig.NewSong(100, 120), player: player);
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.score = 40;
        gm.HighScoreLevelComplete = GameRig.Label("best");
        gm.ScoreTextLevelComplete = GameRig.Label("score");
        gen.GameOver = GameRig.Panel("Level complete");
        gen.StartWithSong();
        player.StartMoving();

        // The n-th landing is on tile n; each one lays the tile six further on.
        for (int landing = 1; landing < 193; landing++)
        {
            // The property is read for its side effect, the landing; the returned target is not
            // needed here.
            _ = gen.GetNextPlatform;
            Assert.True(player.canMove, $"stopped at landing {landing}");
        }
        // Tiles 0 to 6 lie there at the start, so landing 193 lays tile 199, the last of 200. That
        // landing stops the character and sets platformsPassed back to 0, while platformCount
        // stays at the full 200.
        _ = gen.GetNextPlatform;
        Assert.False(player.canMove);
        Assert.Equal(0, gen.platformsPassed);
        Assert.Equal(200, gen.platformCount);
        Assert.Equal(7, gen.platformList.Count);

        // At 60 frames a second, 119 frames fall just short of two seconds and 121 go just past
        // them.
        _rig.Frames(119);
        Assert.False(gen.GameOver.ActiveSelf);
        _rig.Frames(2);
        Assert.True(gen.GameOver.ActiveSelf);
        Assert.Equal("40", gm.ScoreTextLevelComplete.text);
        Assert.Equal(": 40", gm.HighScoreLevelComplete.text);
    }

    [Fact]
    public void Stars_lie_at_30_64_and_99_percent_with_the_last_pulled_back_onto_the_last_tile_reached()
    {
        var gen = _rig.MakeTrack(GameRig.NewSong(100, 120), movingChance: 0f);
        gen.StartWithSong();
        // 30, 64 and 99 percent of 200 beats are 60, 128 and 198. The song ends on the landing on
        // tile 193, so a star on 198 would be out of reach; the last one is held to 200 - 7 = 193.
        Assert.Equal(new[] { 60, 128, 193 }, gen.starIDs);

        // A recycled tile keeps its star, so count the stars made as each tile is laid.
        int StarsMade() => new[] { gen.platformPool!, gen.movingPlatformPool! }
            .Sum(pool => pool.gameObject.GetComponentsInChildren<Star>(true).Length);
        var withStars = new SortedSet<int>();
        int before = 0;
        void Note(GameObject tile)
        {
            // A rise in the total since the previous landing means that the tile just laid was
            // given a new star.
            int now = StarsMade();
            if (now > before)
            {
                withStars.Add(Number(tile, 5f));
            }
            before = now;
        }
        foreach (var tile in gen.platformList)
        {
            Assert.False(Holds<Star>(tile));
        }
        for (int landing = 1; landing <= 193; landing++)
        {
            _ = gen.GetNextPlatform;
            Note(gen.platformList[^1]);
        }
        Assert.Equal(new[] { 60, 128, 193 }, withStars);
    }

    [Theory]
    [InlineData(180.0, 100, 7, new[] { 90, 192, 293 })]
    [InlineData(180.0, 100, 3, new[] { 90, 192, 297 })]
    [InlineData(30.0, 120, 7, new[] { 18, 38, 53 })]
    public void Star_beats_follow_the_song_and_stay_within_reach(double seconds, int bpm, int drawn, int[] expected)
    {
        // The cap depends on the tiles drawn. Of 300 beats the third star falls on 297, which 3
        // drawn tiles allow (300 - 3) but 7 pull back to 293. With 60 beats, 38.4 becomes 38 and
        // the third star is held to 53.
        var gen = _rig.MakeTrack(GameRig.NewSong(seconds, bpm), drawn: drawn);
        gen.SetStarIDs();
        Assert.Equal(expected, gen.starIDs);
    }

    [Fact]
    public void After_the_end_of_a_song_the_next_tile_lies_forty_units_beyond_the_beat()
    {
        var gen = _rig.MakeTrack(GameRig.NewSong(5, 120));
        gen.StartWithSong();
        // Ten beats with seven tiles already laid leave three landings to the end of the song.
        for (int i = 0; i < 3; i++)
        {
            _ = gen.GetNextPlatform;
        }
        Assert.Equal(0, gen.platformsPassed);
        float last = gen.platformList[^1].transform.position.Z;
        _ = gen.GetNextPlatform;
        Assert.Equal(last + 5f + 40f, gen.platformList[^1].transform.position.Z, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_moving_chance_decides_the_pool_but_the_first_tiles_and_the_last_beat_stay_plain(float chance)
    {
        var gen = _rig.MakeTrack(GameRig.NewSong(30, 120), movingChance: chance);
        gen.StartWithSong();
        var moving = new Dictionary<int, bool>();
        void Note(GameObject tile) => moving[Number(tile, 5f)] = tile.CompareTag("Moving");
        gen.platformList.ForEach(Note);
        Assert.All(gen.platformList, p => Assert.False(p.CompareTag("Moving")));
        // Landing 53 lays tile 59, so the dictionary then holds tiles 0 to 59 and the lookups
        // below find each key.
        for (int landing = 1; landing <= 53; landing++)
        {
            _ = gen.GetNextPlatform;
            Note(gen.platformList[^1]);
        }
        for (int n = 7; n < 59; n++)
        {
            Assert.True((chance >= 1f) == moving[n], $"tile {n}");
        }
        // Tile 59 carries the song's last beat.
        Assert.False(moving[59]);
    }

    [Fact]
    public void Each_landing_returns_the_tile_left_behind_to_its_own_pool_and_keeps_the_list_length()
    {
        // Fixes the random draw, so the mix of plain and moving tiles repeats; the last assertion
        // needs a moving tile on the track at the end.
        Util.Seed(11);
        var gen = _rig.MakeTrack(GameRig.NewSong(120, 120), movingChance: 0.5f);
        gen.StartWithSong();
        for (int landing = 1; landing <= 100; landing++)
        {
            var left = gen.platformList[0];
            // The landing is on index 1, so index 2 is the next target.
            var expectedNext = gen.platformList[2];
            var next = gen.GetNextPlatform;
            Assert.Same(expectedNext.transform, next);
            Assert.Equal(7, gen.platformList.Count);
            // Back in its own pool, or already taken again as the tile just laid.
            var pool = left.CompareTag("Moving") ? gen.movingPlatformPool! : gen.platformPool!;
            Assert.True(pool.poolQueue.Contains(left) || ReferenceEquals(gen.platformList[^1], left), $"landing {landing}");
            // A tile taken again at once may stand only in the last of the seven places.
            Assert.DoesNotContain(left, gen.platformList.Take(6));
        }
        // Nothing leaks and nothing crosses over: each pool's objects are queued in it or on the track.
        foreach (var pool in new[] { gen.platformPool!, gen.movingPlatformPool! })
        {
            // A pool's objects stay its children while they lie on the track, so the children are
            // the full set it made.
            var mine = Enumerable.Range(0, pool.transform.childCount).Select(i => pool.transform.GetChild(i).gameObject).ToList();
            Assert.All(pool.poolQueue, o => Assert.Contains(o, mine));
            // A lost object would make the sum too small, and one both queued and on the track too
            // large.
            Assert.Equal(mine.Count, pool.poolQueue.Count + gen.platformList.Count(p => mine.Contains(p)));
        }
        Assert.Contains(gen.platformList, p => p.CompareTag("Moving"));
    }

    [Fact]
    public void A_recycled_tile_keeps_its_uncollected_gem()
    {
        var gen = _rig.MakeTrack(GameRig.NewSong(120, 120));
        gen.StartWithSong();
        // First throws when no opening tile carries a gem, so the test cannot pass without one.
        var carrier = gen.platformList.First(p => Holds<Gems>(p));
        int index = gen.platformList.IndexOf(carrier);
        float z = carrier.transform.position.Z;
        // With no spare in the pool, the tile left behind is the one laid at the far end.
        for (int landing = 0; landing <= index; landing++)
        {
            _ = gen.GetNextPlatform;
        }
        Assert.Same(carrier, gen.platformList[^1]);
        // Landing index + 1 leaves tile number index behind and lays number index + 7, hence seven
        // spacings of 5.
        Assert.Equal(z + 7 * 5f, carrier.transform.position.Z, 3);
        Assert.True(Holds<Gems>(carrier));
    }

    [Fact]
    public void A_moving_tile_draws_a_new_phase_on_each_activation_and_swings_within_its_range()
    {
        var pool = _rig.MakePool("moving", GameRig.TilePrefab("MovingTile", true), startAmount: 0);
        var tile = pool.GetItem;
        var loop = tile.GetComponent<MovingLoop>()!;
        var phases = new HashSet<float>();
        var signs = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            // Switching the tile off and on makes MovingLoop draw again: the speed keeps its size
            // of 2 and only its sign varies.
            Assert.Equal(2f, MathF.Abs(loop.speed));
            // A fraction of a second, its sign following the direction drawn last time.
            Assert.InRange(MathF.Abs(loop.offset), 0f, 0.5f);
            phases.Add(loop.offset);
            signs.Add(MathF.Sign(loop.speed));
            tile.SetActive(false);
            tile.SetActive(true);
        }
        Assert.Equal(12, phases.Count);
        Assert.Equal(2, signs.Count);

        tile.transform.position = new Vector3(0f, 1f, 42f);
        float lo = float.MaxValue, hi = float.MinValue;
        // These four seconds of frames have to bring the tile within 0.05 of both ends, 3 and -3,
        // with its height and its place along the track unchanged.
        for (int f = 0; f < 240; f++)
        {
            _rig.Frames(1);
            var p = tile.transform.position;
            Assert.Equal(1f, p.Y);
            Assert.Equal(42f, p.Z);
            lo = Math.Min(lo, p.X);
            hi = Math.Max(hi, p.X);
        }
        Assert.InRange(lo, -3f, -2.95f);
        Assert.InRange(hi, 2.95f, 3f);
    }

    [Fact]
    public void A_pool_makes_an_object_when_empty_and_takes_them_back_renamed_and_cleared()
    {
        var pool = _rig.MakePool("plain", GameRig.TilePrefab("Tile", false), startAmount: 2);
        Assert.Equal(2, pool.poolQueue.Count);
        Assert.All(pool.poolQueue, o => Assert.False(o.ActiveSelf));

        var a = pool.GetItem;
        var b = pool.GetItem;
        // The two prepared objects are used up, so this request has to make a third, which also
        // becomes a child of the pool.
        var c = pool.GetItem;
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        Assert.Equal(3, pool.transform.childCount);
        Assert.Empty(pool.poolQueue);

        a.transform.position = new Vector3(3f, 0f, 9f);
        var anim = a.GetComponent<Animator>()!;
        a.GetComponent<Tile>()!.Hit(true);
        Assert.True(anim.IsTriggerSet("Hit") && anim.IsTriggerSet("Perfect"));
        // The return resets Perfect but leaves Hit set, and neither deactivates nor moves the
        // object: the tile stays where it lies until it is taken again.
        pool.ReturnItem(a);
        Assert.Equal("Tile", a.name);
        Assert.False(anim.IsTriggerSet("Perfect"));
        Assert.True(anim.IsTriggerSet("Hit"));
        Assert.True(a.ActiveSelf);
        Assert.Equal(new Vector3(3f, 0f, 9f), a.transform.position);

        pool.ReturnItem(c);
        // First in, first out: a came back before c, and b is still in use.
        Assert.Same(a, pool.GetItem);
        Assert.Same(c, pool.GetItem);
    }

    [Fact]
    public void Pickups_count_only_the_character_and_vanish()
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.gems = 10;
        gm.gemsText = GameRig.Label("gems");
        var star = GameRig.PickupPrefab<Star>("Star").Instantiate();
        star.GetComponent<Star>()!.collectedEffect = new Prefab("Sparkle", parent => new GameObject("Sparkle", parent));
        star.transform.position = new Vector3(0f, 0.5f, 5f);
        var gem = GameRig.PickupPrefab<Gems>("Gem").Instantiate();
        gem.transform.position = new Vector3(0f, 0.5f, 10f);

        // A kinematic body with a small sphere, parked at z -50, away from both pickups. The two
        // bodies made here differ only in name and tag.
        Transform Body(string name, string tag)
        {
            var go = new GameObject(name) { tag = tag };
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<SphereCollider>().radius = 0.4f;
            go.transform.position = new Vector3(0f, 0f, -50f);
            return go.transform;
        }
        var other = Body("Other", "Untagged");
        var ball = Body("Ball", "Player");

        other.position = star.transform.position;
        _rig.Frames(3);
        other.position = gem.transform.position;
        _rig.Frames(3);
        Assert.True(star != null && gem != null);
        Assert.Equal(0, gm.star);
        Assert.Equal(10, gm.gems);

        ball.position = star.transform.position;
        _rig.Frames(3);
        float collectedBy = _rig.Engine.Time.time;
        // The variable still refers to the object; the comparison holds because == treats a
        // destroyed object as null.
        Assert.True(star == null);
        Assert.Equal(1, gm.star);
        var fx = GameObject.Find("Sparkle(Clone)")!;
        Assert.Equal(new Vector3(0f, 0.5f, 5f), fx.transform.position);
        // Turned a quarter about x: its forward points straight along the vertical.
        Assert.Equal(1f, MathF.Abs(Vector3.Transform(Vector3.UnitZ, fx.transform.rotation).Y), 4);

        ball.position = gem.transform.position;
        _rig.Frames(3);
        Assert.True(gem == null);
        Assert.Equal(15, gm.gems);
        Assert.Equal("15", gm.gemsText.text);

        Assert.True(_rig.T.RunUntil(() => fx == null, 300));
        // The effect lives three seconds from the pickup. collectedBy is read up to three frames
        // after it, 0.05 seconds, which the lower bound allows for; the upper bound leaves a
        // little over one frame.
        Assert.InRange(_rig.Engine.Time.time, collectedBy + 3f - 0.05f, collectedBy + 3f + 0.02f);
    }
}
