using Hopbeat.Game;

namespace Hopbeat.Autoplay;

/// <summary>
/// Where to hold the pointer so that the character lands on a chosen x. The character's steering
/// (see <see cref="Player"/>) moves its turn amount a fixed share (<see cref="Player.SteerLerp"/>)
/// of the way toward <c>ground x × turnSpeed + offset</c> on each frame; held still, the pointer
/// makes the turn amount after n frames <c>goal + (turn − goal) × (1 − share)ⁿ</c>. The solver
/// inverts that for the frames left before the landing. The autoplay bot steers with it.
/// </summary>
public static class SteeringSolver
{
    /// <summary>Frames until the character has covered <paramref name="distance"/> at <paramref name="speed"/> units a second; at least 1.</summary>
    public static int FramesToCover(float distance, float speed, float frameSeconds)
    {
        float step = speed * Math.Max(frameSeconds, 1e-4f);
        if (!(step > 0f) || !float.IsFinite(distance))
        {
            return 1;
        }
        return Math.Max(1, (int)MathF.Ceiling(distance / step - 1e-3f));
    }

    /// <summary>
    /// The ground x the pointer must rest on for <paramref name="frames"/> frames so that the turn
    /// amount, starting at <paramref name="turnAmount"/>, is <paramref name="landingX"/> on the last.
    /// </summary>
    public static float PointerGroundX(float landingX, float turnAmount, float turnSpeed, float offsetX, int frames)
    {
        float keep = MathF.Pow(1f - Player.SteerLerp, Math.Max(1, frames));
        float goal = (landingX - turnAmount * keep) / (1f - keep);
        float speed = MathF.Abs(turnSpeed) < 1e-4f ? 1f : turnSpeed;
        return (goal - offsetX) / speed;
    }
}
