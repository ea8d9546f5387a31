using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    public override void Start() => angle = transform.eulerAngles;

    public override void Update()
    {
        angle.Y += 100f * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}
