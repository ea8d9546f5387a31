using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Lets the sky breathe with the music: on each beat the detector finds, the top of the camera's
/// sky glows towards <see cref="glowColor"/> and fades back within a fraction of a second. Only
/// the sky changes, never the tiles or the character, so the track reads as before.
/// </summary>
public sealed class SkyPulse : Component
{
    public BeatDetector? detector;
    public Camera? cam;
    public Color glowColor = new(0.22f, 0.12f, 0.42f);
    public float maxGlow = 0.45f;
    public float fadePerSecond = 3.5f;

    private Color _rest;
    private float _glow;
    private Action<float>? _onBeat;

    public float Glow => _glow;

    public override void OnEnable()
    {
        if (cam != null)
        {
            _rest = cam.skyTopColor;
        }
        if (detector != null)
        {
            _onBeat ??= Beat;
            detector.OnBeat += _onBeat;
        }
    }

    public override void OnDisable()
    {
        if (detector != null && _onBeat != null)
        {
            detector.OnBeat -= _onBeat;
        }
        if (cam != null)
        {
            cam.skyTopColor = _rest;
        }
        _glow = 0;
    }

    private void Beat(float strength) => _glow = maxGlow * Math.Clamp(0.5f + strength / 20f, 0.5f, 1f);

    public override void LateUpdate()
    {
        if (cam == null)
        {
            return;
        }
        _glow = Math.Max(0, _glow - fadePerSecond * _glow * Time.deltaTime - 0.02f * Time.deltaTime);
        cam.skyTopColor = Color.Lerp(_rest, glowColor, _glow);
    }
}
