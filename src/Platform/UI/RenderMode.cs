namespace Hopbeat.Platform.UI;

/// <summary>Canvases are drawn over the 3D view in screen space; the camera mode is drawn the same way.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}
