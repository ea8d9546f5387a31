using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Ulvar.Modules.Navigation;

/// <summary>
/// Shows a highlight while its button holds the selection, and can make the button the default
/// selection: it takes the selection whenever nothing (or nothing the player can see) is selected
/// and the button itself is in view, not under a panel.
/// </summary>
public sealed class ButtonSelectVisual : Component, ISelectHandler, IDeselectHandler
{
    public bool defaultSelected;
    public GameObject? highlightObject;

    public override void Update()
    {
        if (!defaultSelected)
        {
            return;
        }
        var events = EventSystem.current;
        if (events is null || events.alreadySelecting)
        {
            return;
        }
        var selected = events.currentSelectedGameObject;
        if (selected is not null && selected.activeInHierarchy && !IsCovered(events, selected))
        {
            return;
        }
        if (!IsCovered(events, gameObject) && GetComponent<Selectable>() is { } s && s.IsInteractable())
        {
            events.SetSelectedGameObject(gameObject);
        }
    }

    public void OnSelect(BaseEventData eventData) => highlightObject?.SetActive(true);

    public void OnDeselect(BaseEventData eventData) => highlightObject?.SetActive(false);

    public override void OnDisable() => OnDeselect(null!);

    /// <summary>Whether a press at the control's centre would miss it: something else lies over it.</summary>
    internal static bool IsCovered(EventSystem events, GameObject go)
    {
        var rect = go.GetComponent<RectTransform>();
        if (rect is null)
        {
            return true;
        }
        var hit = events.RaycastAt(rect.screenRect.center);
        return hit is null || (hit != go && !hit.transform.IsChildOf(go.transform));
    }
}
