using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Keeps a camera drawing into the screen rectangle of an interface element, whatever the
/// window's shape, so a 3D preview sits in its frame on the panel.
/// </summary>
public sealed class ViewportOnElement : Component
{
    public Camera? target;
    public RectTransform? frame;

    public override void LateUpdate()
    {
        if (target is null || frame is null || Screen.width <= 0 || Screen.height <= 0)
        {
            return;
        }
        var r = frame.screenRect;
        float w = Screen.width, h = Screen.height;
        // Screen rectangles run from the top left; a camera's from the bottom left.
        target.rect = new Platform.Rect(r.x / w, 1f - (r.y + r.height) / h, r.width / w, r.height / h);
    }
}
