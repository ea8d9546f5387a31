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
    private Camera? _restOf;
    private float _glow;
    private Action<float>? _onBeat;
    private BeatDetector? _heard;

    public float Glow => _glow;

    public override void OnEnable() => Listen();

    /// <summary>Follows the detector set now (fields set after the component woke count too).</summary>
    private void Listen()
    {
        if (ReferenceEquals(detector, _heard))
        {
            return;
        }
        _onBeat ??= Beat;
        if (_heard != null)
        {
            _heard.OnBeat -= _onBeat;
        }
        _heard = detector;
        if (_heard != null)
        {
            _heard.OnBeat += _onBeat;
        }
    }

    public override void OnDisable()
    {
        if (_heard != null && _onBeat != null)
        {
            _heard.OnBeat -= _onBeat;
            _heard = null;
        }
        if (cam != null && ReferenceEquals(cam, _restOf))
        {
            cam.skyTopColor = _rest;
        }
        _glow = 0;
    }

    private void Beat(float strength) => _glow = maxGlow * Math.Clamp(0.5f + strength / 20f, 0.5f, 1f);

    public override void LateUpdate()
    {
        Listen();
        if (cam == null)
        {
            return;
        }
        if (!ReferenceEquals(cam, _restOf))
        {
            _restOf = cam;
            _rest = cam.skyTopColor;
        }
        _glow = Math.Max(0, _glow - fadePerSecond * _glow * Time.deltaTime - 0.02f * Time.deltaTime);
        cam.skyTopColor = Color.Lerp(_rest, glowColor, _glow);
    }
}
