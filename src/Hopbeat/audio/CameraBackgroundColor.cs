using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>Gives the main camera a random background colour: a new hue each time, always dark enough for what is drawn on it.</summary>
public sealed class CameraBackgroundColor : Component
{
    public float saturation = 0.6f;
    public float brightness = 0.32f;

    /// <summary>The colour last given.</summary>
    public Color Current { get; private set; }

    private float _hue = -1f;

    public void SetRandomColor()
    {
        var cam = Camera.main;
        if (cam == null)
        {
            return;
        }
        // At least a sixth of the colour wheel away from the last hue, so every change shows.
        float step = 1f / 6f + (float)Glimmo.Tamba.Util.random.NextDouble() * (2f / 3f);
        _hue = _hue < 0 ? (float)Glimmo.Tamba.Util.random.NextDouble() : (_hue + step) % 1f;
        Current = FromHsv(_hue, saturation, brightness);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Current;
    }

    public static Color FromHsv(float h, float s, float v)
    {
        float c = v * s;
        float x = c * (1 - Math.Abs(h * 6 % 2 - 1));
        float m = v - c;
        (float r, float g, float b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
