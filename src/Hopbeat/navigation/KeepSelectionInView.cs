using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Navigation;

/// <summary>
/// Scrolls its list when the keyboard's selection moves onto one of its rows, so that the row and
/// part of the one beyond it show: the arrows and Tab, which only reach what can be seen, then
/// always find the next row.
/// </summary>
public sealed class KeepSelectionInView : Component
{
    public ScrollRect? scroll;

    private GameObject? _last;

    public override void LateUpdate()
    {
        var sel = EventSystem.current?.currentSelectedGameObject;
        if (sel == _last)
        {
            return;
        }
        _last = sel;
        scroll ??= GetComponent<ScrollRect>();
        if (sel is null || scroll?.content is not { } content || scroll.viewport is not { } viewport || !sel.transform.IsChildOf(content.transform))
        {
            return;
        }
        var row = sel.transform;
        while (row.parent is { } p && p != content.transform)
        {
            row = p;
        }
        var r = row.gameObject.GetComponent<RectTransform>()!.screenRect;
        var view = viewport.screenRect;
        if (view.height <= 0f || r.height <= 0f)
        {
            return;
        }
        float unitsPerPixel = viewport.rect.height / view.height;
        float margin = MathF.Min(r.height * 0.75f, MathF.Max(0f, (view.height - r.height) / 2f));
        float pixels = 0f;
        if (r.y + r.height + margin > view.y + view.height)
        {
            pixels = r.y + r.height + margin - (view.y + view.height);
        }
        else if (r.y - margin < view.y)
        {
            pixels = r.y - margin - view.y;
        }
        if (pixels != 0f)
        {
            scroll.StopMovement();
            scroll.scrollOffset = Math.Clamp(scroll.scrollOffset + pixels * unitsPerPixel, 0f, scroll.scrollRange);
        }
    }
}
