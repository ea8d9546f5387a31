using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Swings a platform from side to side; each activation draws a new phase and maybe a new direction.</summary>
public sealed class MovingLoop : Component
{
    public float range = 3f;
    public float speed = 2f;
    public float xPos;
    public float offset;
    public Vector3 newPos;

    public override void OnEnable()
    {
        offset = Util.GetRandomNumber(0f, 1f) / speed;
        speed *= Util.GetRandomNumber(0f, 1f) > 0.5f ? 1f : -1f;
    }

    /// <summary>The swing's x at game time <paramref name="time"/> (the autoplay bot predicts landings with it).</summary>
    public static float XAt(float range, float speed, float offset, float time)
    {
        float k = (MathF.Cos((time + offset) * speed) + 1f) * 0.5f;
        return MathUtil.Lerp(-range, range, k);
    }

    public override void Update()
    {
        xPos = XAt(range, speed, offset, Time.time);
        var p = transform.position;
        newPos = new Vector3(xPos, p.Y, p.Z);
        transform.position = newPos;
    }
}
