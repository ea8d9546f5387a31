using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Bobs a first-run marker up and down so that the eye finds it.</summary>
public sealed class GuidePulse : Component
{
    public float height = 14f;
    public float speed = 5f;

    public override void Update()
    {
        var p = transform.localPosition;
        transform.localPosition = p with { Y = MathF.Sin(Time.unscaledTime * speed) * height };
    }
}
