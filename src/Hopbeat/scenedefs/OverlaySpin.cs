using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Turns the loading overlay's mark on real time, so a busy screen visibly lives.</summary>
public sealed class OverlaySpin : Component
{
    public float degreesPerSecond = 180f;

    public override void Update()
    {
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.unscaledTime * degreesPerSecond * MathF.PI / 180f);
    }
}
