using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Shrinks a block of the interface evenly so that it fits the room its parent leaves (less a
/// margin above and below), and never grows it: a screen laid out for a tall window stays whole
/// in a wide, low one.
/// </summary>
public sealed class FitInParent : Component
{
    public Vector2 size = new(1080f, 1400f);
    public float marginTop;
    public float marginBottom;

    public override void LateUpdate()
    {
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent is null || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        var room = parent.rect.size;
        float s = MathF.Min(1f, MathF.Min(room.X / size.X, (room.Y - marginTop - marginBottom) / size.Y));
        s = MathF.Max(0.2f, s);
        if (MathF.Abs(transform.localScale.X - s) > 1e-4f)
        {
            transform.localScale = new Vector3(s, s, 1f);
        }
    }
}
