using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Tile = Hopbeat.Game.Platform;

namespace Hopbeat.Tests.Game;

public sealed class PlayerTests : IDisposable
{
    private readonly GameRig _rig = new(seed: 5);

    public void Dispose() => _rig.Dispose();

    /// <summary>A character at the start of a minute-long song, its tiles one beat of travel apart at height <paramref name="tileY"/>.</summary>
    private (Player player, LevelGenerator gen, GameManager gm) Run(int bpm = 120, float tileY = 0f, float speed = 10f)
    {
        var player = _rig.MakePlayer(speed: speed);
        var gen = _rig.MakeTrack(GameRig.NewSong(60, bpm), player: player, tileY: tileY);
        gen.StartWithSong();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.revivePanel = GameRig.Panel("Revive");
        gm.gameState = GameState.Gameplay;
        return (player, gen, gm);
    }

    [Fact]
    public void After_starting_the_first_frame_fetches_A_the_second_B_and_the_third_arcs()
    {
        var (player, gen, _) = Run();
        var jp = player.jumpingPart!;
        _rig.Frames(2);
        Assert.Null(player.platformA);
        player.StartMoving();

        _rig.Frames(1);
        Assert.Same(gen.platformList[0].transform, player.platformA);
        Assert.Null(player.platformB);
        Assert.Equal(Vector3.Zero, jp.localPosition);
        _rig.Frames(1);
        Assert.Same(gen.platformList[1].transform, player.platformB);
        Assert.Equal(Vector3.Zero, jp.localPosition);
        _rig.Frames(1);
        Assert.True(jp.localPosition.Y > 0f);
        // The root slid forward on all three frames.
        Assert.Equal(0.5f, player.transform.position.Z, 4);
    }

    [Theory]
    [InlineData(120, 0.5f, 2.5f)]
    [InlineData(120, 0.25f, 1.76777f)]
    [InlineData(120, 0f, 0f)]
    [InlineData(20, 0.5f, 10f)]
    [InlineData(20, 0.1f, 4.63525f)]
    public void The_arc_rises_with_the_gap_and_is_capped_at_ten(int bpm, float progress, float height)
    {
        var (player, _, _) = Run(bpm);
        player.StartMoving();
        _rig.Frames(2);
        // Hold the root still and put it where the case wants it between A and B.
        player.speed = 0f;
        float a = player.platformA!.position.Z, b = player.platformB!.position.Z;
        Assert.Equal(bpm == 120 ? 5f : 30f, b - a, 3);
        player.transform.position = new Vector3(0f, 0f, a + progress * (b - a));
        _rig.Frames(1);
        Assert.Equal(height, player.jumpingPart!.localPosition.Y, 3);
        Assert.Equal(progress, player.p, 4);
    }

    [Theory]
    [InlineData(0f, true, 10)]
    [InlineData(0.59f, true, 10)]
    [InlineData(0.6f, false, 5)]
    [InlineData(1.2f, false, 5)]
    public void A_landing_within_0_6_of_the_point_above_the_centre_is_perfect(float sideways, bool perfect, int points)
    {
        // Tiles sit 0.3 low, so the point 0.3 above a centre is level with the landing ball; frames
        // of 1/64 s at 8 units a second bring the root exactly onto the tile, 4 units on.
        _rig.T.Host.FrameSeconds = 1f / 64f;
        var (player, gen, gm) = Run(tileY: -0.3f, speed: 8f);
        var hit = new GameObject("Hit effect").AddComponent<ParticleSystem>();
        hit.playOnAwake = false;
        player.hitEffect = hit;
        var tile1 = gen.platformList[1];
        var tile2 = gen.platformList[2];
        player.turnAmount = sideways;
        player.StartMoving();
        Assert.True(_rig.T.RunUntil(() => player.platformA == tile1.transform || !player.canMove, 60));

        Assert.True(player.canMove);
        Assert.Equal(4f, player.transform.position.Z);
        Assert.Equal(points, gm.score);
        Assert.Same(tile2.transform, player.platformB);
        Assert.Equal(2, player.platformHitCount);
        var anim = tile1.GetComponent<Tile>()!.anim!;
        Assert.True(anim.IsTriggerSet("Hit"));
        Assert.Equal(perfect, anim.IsTriggerSet("Perfect"));
        Assert.True(hit.isPlaying);
        Assert.Equal(tile1.transform.position, hit.transform.position);
    }

    /// <summary>Keeps the ball over its target each frame, as a steady finger would.</summary>
    private void Follow(Player player, Func<bool> until, float miss = 0f)
    {
        Assert.True(_rig.T.RunUntil(() =>
        {
            if (player.platformB != null)
            {
                player.turnAmount = player.platformB.position.X + miss;
            }
            return until();
        }, 600));
    }

    [Fact]
    public void A_miss_hands_the_ball_to_physics_and_fails_the_run_once()
    {
        var (player, gen, gm) = Run();
        var jp = player.jumpingPart!;
        var rb = jp.gameObject.GetComponent<Rigidbody>()!;
        player.StartMoving();
        Follow(player, () => player.platformHitCount == 3);
        Follow(player, () => !player.canMove, miss: 3f);

        Assert.Equal(GameState.Lost, gm.gameState);
        Assert.True(gm.revivePanel!.ActiveSelf);
        Assert.Equal(20, gm.score);
        Assert.False(rb.isKinematic);
        Assert.Equal(10f, rb.velocity.Length(), 3);
        Assert.Equal(0f, Vector3.Distance(jp.forward * 10f, rb.velocity), 3);
        Assert.True(rb.velocity.Z > 0f);

        gm.revivePanel.SetActive(false);
        float z = jp.position.Z, rootZ = player.transform.position.Z;
        _rig.Frames(60);
        Assert.False(gm.revivePanel.ActiveSelf);
        Assert.Equal(20, gm.score);
        Assert.True(jp.position.Y < -2f, "the ball falls");
        Assert.True(jp.position.Z > z + 5f, "and flies on");
        Assert.Equal(rootZ, player.transform.position.Z);
    }

    [Fact]
    public void Revive_puts_the_character_back_on_its_tile_still_and_centred()
    {
        var (player, gen, gm) = Run();
        var jp = player.jumpingPart!;
        player.StartMoving();
        Follow(player, () => player.platformHitCount == 5);
        var standing = player.platformA!;
        Assert.NotEqual(0f, standing.position.X);
        Follow(player, () => !player.canMove, miss: 3f);
        _rig.Frames(30);

        player.Revive();
        Assert.False(player.canMove);
        Assert.True(jp.gameObject.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(standing.position.Z, player.transform.position.Z);
        Assert.Equal(0f, player.turnAmount);
        Assert.Equal(new Vector3(standing.position.X, 0f, 0f), jp.localPosition);
        Assert.Equal(5, player.platformHitCount);
        _rig.Frames(10);
        Assert.Equal(new Vector3(standing.position.X, 0f, 0f), jp.localPosition);

        // Unless the player steers, the next arc starts from the centre line.
        player.StartMoving();
        _rig.Frames(1);
        Assert.Equal(0f, jp.localPosition.X);
        Assert.True(jp.localPosition.Y > 0f);
    }

    [Fact]
    public void Revive_on_a_moving_tile_stops_its_swing_until_the_tile_is_laid_again()
    {
        var (player, gen, _) = Run();
        var moving = gen.movingPlatformPool!.GetItem;
        moving.transform.position = new Vector3(1.5f, 0f, 12f);
        player.platformA = moving.transform;
        player.Revive();
        Assert.False(moving.GetComponent<MovingLoop>()!.enabled);
        _rig.Frames(30);
        Assert.Equal(new Vector3(1.5f, 0f, 12f), moving.transform.position);
        Assert.Equal(12f, player.transform.position.Z);

        // Recycled and laid ahead, the same tile swings again.
        gen.movingPlatformPool.ReturnItem(moving);
        gen.movingPlatformChance = 1f;
        _ = gen.GetNextPlatform;
        Assert.Same(moving, gen.platformList[^1]);
        Assert.True(moving.GetComponent<MovingLoop>()!.enabled);
        var xs = new HashSet<float>();
        for (int f = 0; f < 30; f++)
        {
            _rig.Frames(1);
            xs.Add(moving.transform.position.X);
        }
        Assert.True(xs.Count > 20, $"the recycled tile stands still: {xs.Count} places in 30 frames");
    }

    [Fact]
    public void Steering_follows_a_drag_that_starts_on_the_ground()
    {
        var player = _rig.MakePlayer();
        var cam = _rig.MakeTopCamera();
        // Ground under the top half of the screen only.
        _rig.MakeGround(0f, 30f);
        var onGround = new Vector2(270f, 200f);
        var right = new Vector2(370f, 200f);
        var left = new Vector2(170f, 200f);
        var offGround = new Vector2(370f, 800f);
        float dx = GameRig.GroundPoint(cam, right).X - GameRig.GroundPoint(cam, onGround).X;
        Assert.True(dx > 1f);

        // A press off the ground starts nothing, even when the finger then slides onto it.
        _rig.Script.Press(offGround).MoveTo(right).Idle(10).Release();
        _rig.Frames(14);
        Assert.False(player.isTurning);
        Assert.Equal(0f, player.turnAmount);

        // On the ground: a fifth of the way on the first frame, then all the way.
        _rig.Script.Press(onGround).MoveTo(right);
        _rig.Frames(1);
        Assert.True(player.isTurning);
        Assert.Equal(0f, player.turnAmount, 4);
        _rig.Frames(1);
        Assert.Equal(0.2f * dx, player.turnAmount, 3);
        _rig.Script.Idle(60);
        _rig.Frames(60);
        Assert.Equal(dx, player.turnAmount, 3);

        // Let go on the ground: steering stops there.
        _rig.Script.Release().MoveTo(left).Idle(30);
        _rig.Frames(32);
        Assert.False(player.isTurning);
        Assert.Equal(dx, player.turnAmount, 3);

        // Let go off the ground: the release is not seen, and steering goes on when the pointer returns.
        _rig.Script.Press(onGround).MoveTo(offGround).Release().Idle(5).MoveTo(left).Idle(90);
        _rig.Frames(4);
        Assert.True(player.isTurning);
        float before = player.turnAmount;
        _rig.Frames(100);
        Assert.True(player.isTurning);
        Assert.NotEqual(before, player.turnAmount);
        // The grip is taken from the ball where it stands (still on the centre line: it is not running).
        float grip = player.jumpingPart!.position.X - GameRig.GroundPoint(cam, onGround).X;
        Assert.Equal(GameRig.GroundPoint(cam, left).X + grip, player.turnAmount, 2);
    }
}
