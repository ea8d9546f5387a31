namespace Hopbeat.Platform;

/// <summary>A value at a time on an <see cref="AnimationCurve"/>.</summary>
public readonly struct Keyframe
{
    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public float time { get; }
    public float value { get; }
}
