using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Turns its object about the vertical axis, on real time, so a preview keeps turning while the game is paused.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 50f;
    public float tilt = 8f;

    private float _angle = 200f;

    public override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        transform.localRotation = MathUtil.FromEuler(tilt, _angle, 0f);
    }
}
