using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>The cheapest component that still does per-frame work the JIT cannot drop.</summary>
internal sealed class Spinner : Component
{
    public float angle;

    public override void Update() => angle += Time.deltaTime;
}
