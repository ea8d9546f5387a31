namespace Hopbeat.Platform;

/// <summary>The "lighting" setting: light worked out per vertex, per pixel, or chosen by the renderer (per vertex under software GL).</summary>
public enum LightingChoice
{
    Auto,
    Vertex,
    Pixel,
}
