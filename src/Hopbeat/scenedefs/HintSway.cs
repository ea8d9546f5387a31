using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Swings the steering hint's marker left and right, the way a finger steers the ball.</summary>
public sealed class HintSway : Component
{
    public float width = 200f;
    public float speed = 2.2f;

    public override void Update()
    {
        var p = transform.localPosition;
        transform.localPosition = p with { X = MathF.Sin(Time.unscaledTime * speed) * width };
    }
}
