using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Navigation;

/// <summary>
/// A soft glowing edge around whichever control holds the selection, so a keyboard player sees
/// where they are. It sits just behind the control, a little larger and rounded like it; it
/// follows the selection and hides when nothing visible is selected.
/// </summary>
public sealed class SelectionHalo : Component
{
    public Color color = new(1f, 0.9f, 0.55f, 1f);
    public float padding = 14f;

    private GameObject? _halo;
    private Image? _image;
    private GameObject? _following;

    public override void LateUpdate()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected is null || !selected.activeInHierarchy || selected.GetComponent<RectTransform>() is not { } target
            || selected.transform.parent is not { } parent)
        {
            Hide();
            return;
        }
        // A control that covers most of the screen (the tap-anywhere start) needs no edge.
        var area = target.screenRect;
        if (area.width * area.height > 0.5f * Screen.width * Screen.height)
        {
            Hide();
            return;
        }
        if (_halo == null || _image == null)
        {
            _halo = new GameObject("SelectionHalo");
            _halo.AddComponent<RectTransform>();
            _image = _halo.AddComponent<Image>();
            _image.raycastTarget = false;
            _halo.AddComponent<LayoutElement>().ignoreLayout = true;
            _following = null;
        }
        if (_following != selected || _halo.transform.parent != parent)
        {
            _halo.transform.SetParent(parent, worldPositionStays: false);
            _following = selected;
        }
        // Just behind the control: the sibling before it.
        int index = selected.transform.GetSiblingIndex();
        int mine = _halo.transform.GetSiblingIndex();
        if (mine != index - 1)
        {
            _halo.transform.SetSiblingIndex(mine < index ? index - 1 : index);
        }
        var r = _halo.GetComponent<RectTransform>()!;
        r.anchorMin = target.anchorMin;
        r.anchorMax = target.anchorMax;
        r.pivot = target.pivot;
        r.anchoredPosition = target.anchoredPosition;
        r.sizeDelta = target.sizeDelta + new System.Numerics.Vector2(2f * padding, 2f * padding);
        var own = selected.GetComponent<Image>();
        _image.cornerRadius = own is null ? padding : own.cornerRadius + padding;
        float pulse = 0.85f + 0.15f * MathF.Sin(Time.unscaledTime * 5f);
        _image.color = color.WithAlpha(color.a * pulse);
        if (!_halo.ActiveSelf)
        {
            _halo.SetActive(true);
        }
    }

    private void Hide()
    {
        if (_halo != null && _halo.ActiveSelf)
        {
            _halo.SetActive(false);
        }
        _following = null;
    }

    public override void OnDestroy()
    {
        if (_halo != null)
        {
            Destroy(_halo);
        }
    }
}
