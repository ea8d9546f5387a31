namespace Hopbeat.Platform;

/// <summary>Scene-wide lighting and fog, one set per engine.</summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.32f, 0.33f, 0.4f);
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.5f, 0.5f, 0.55f);
    public float fogStartDistance = 20f;
    public float fogEndDistance = 80f;
    public float fogDensity = 0.02f;

    /// <summary>The fog factor at a distance: 1 is no fog, 0 is all fog colour (the shader does the same).</summary>
    public float FogFactor(float distance)
    {
        if (!fog)
        {
            return 1f;
        }
        float f = fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance
                ? (distance < fogStartDistance ? 1f : 0f)
                : (fogEndDistance - distance) / (fogEndDistance - fogStartDistance),
            FogMode.Exponential => MathF.Exp(-fogDensity * distance),
            _ => MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}
