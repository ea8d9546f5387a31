using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Swells its object gently and back, so that a waiting reward catches the eye.</summary>
public sealed class IconPulse : Component
{
    public float amount = 0.08f;
    public float speed = 4f;

    public override void Update()
    {
        float s = 1f + amount * MathF.Sin(Time.unscaledTime * speed);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
