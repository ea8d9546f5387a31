namespace Hopbeat.Platform;

public enum FogMode
{
    /// <summary>Fades from <see cref="RenderSettings.fogStartDistance"/> to <see cref="RenderSettings.fogEndDistance"/>.</summary>
    Linear,

    /// <summary>exp(-density * distance).</summary>
    Exponential,

    /// <summary>exp(-(density * distance)^2).</summary>
    ExponentialSquared,
}
