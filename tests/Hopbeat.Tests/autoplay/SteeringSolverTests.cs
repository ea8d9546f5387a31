/*
 * Checks the bot's steering arithmetic against the game's own steering. The first test asks
 * SteeringSolver for a ground point, turns it into a screen position through the camera, holds the
 * scripted pointer there and compares where the player ends up. The second checks the frame count
 * for a distance, including input that has no sensible answer.
 */
using System.Numerics;
using Hopbeat.Autoplay;
using Hopbeat.Game;
using Hopbeat.Tests.Game;

namespace Hopbeat.Tests.Autoplay;

public sealed class SteeringSolverTests : IDisposable
{
    private readonly GameRig _rig = new(seed: 5);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(2f, 1, 1f)]
    [InlineData(2f, 6, 1f)]
    [InlineData(-3.5f, 12, 1f)]
    [InlineData(0.5f, 30, 1f)]
    [InlineData(4f, 8, 1.5f)]
    [InlineData(-1f, 3, 0.7f)]
    public void The_real_steering_held_at_the_solver_s_point_reaches_the_landing_x_on_the_last_frame(float landingX, int frames, float turnSpeed)
    {
        var player = _rig.MakePlayer();
        player.turnSpeed = turnSpeed;
        var cam = _rig.MakeTopCamera();
        _rig.MakeGround(-30f, 30f);
        // The press takes the grip (the offset between the ball and the ground under the finger).
        var press = new Vector2(300f, 420f);
        _rig.Script.Press(press);
        _rig.Frames(1);
        Assert.True(player.isTurning);
        // Read after the press has been handled, because the solver needs both the turn and the
        // grip offset as they stand when the hold begins.
        float start = player.turnAmount;

        float groundX = SteeringSolver.PointerGroundX(landingX, start, player.turnSpeed, player.playerOffset.X, frames);
        // Keeps the depth of the press, so the pointer moves only sideways over the ground.
        float groundZ = GameRig.GroundPoint(cam, press).Z;
        var screen = cam.WorldToScreenPoint(new Vector3(groundX, 0f, groundZ));
        _rig.Script.MoveTo(new Vector2(screen.X, screen.Y));
        _rig.Frames(frames);
        Assert.Equal(landingX, player.turnAmount, 2);
    }

    /// <summary>
    /// 10 units at speed 10 take one second, which is 60 frames of 1/60. A distance of 0.05 needs
    /// 0.3 of a frame and rounds up to 1; zero, negative and NaN distances and a zero speed give 1
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 1f / 60f, 60)]
    [InlineData(10f, 10f, 1f / 30f, 30)]
    [InlineData(0.05f, 10f, 1f / 60f, 1)]
    [InlineData(0f, 10f, 1f / 60f, 1)]
    [InlineData(-4f, 10f, 1f / 60f, 1)]
    [InlineData(5f, 0f, 1f / 60f, 1)]
    [InlineData(float.NaN, 10f, 1f / 60f, 1)]
    public void Frames_to_cover_a_distance_round_up_and_are_never_fewer_than_one(float distance, float speed, float dt, int expected) =>
        Assert.Equal(expected, SteeringSolver.FramesToCover(distance, speed, dt));
}
