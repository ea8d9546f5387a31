using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Ulvar.Modules.Navigation;

namespace Hopbeat.Navigation;

/// <summary>
/// The desktop keys of a scene's interface, bound through the navigation module while the scene
/// lives: Tab and Shift+Tab step through the controls in reading order, Escape presses the back
/// control of the topmost open panel (closing it, or pausing a run). The arrow keys, Return and
/// Space are the event system's own.
/// </summary>
public sealed class KeyboardMenus : Component
{
    /// <summary>Checked in order: the first whose panel shows and whose control can be pressed wins.</summary>
    public BackRoute[] routes = Array.Empty<BackRoute>();

    private Action? _tab;
    private Action? _back;

    public override void Awake()
    {
        NavigationModule.Init();
        _tab = NextControl;
        _back = () => Back();
        NavigationModule.Subscribe(KeyCode.Tab, _tab);
        NavigationModule.Subscribe(KeyCode.Escape, _back);
    }

    public override void OnDestroy()
    {
        if (_tab is not null)
        {
            NavigationModule.Unsubscribe(KeyCode.Tab, _tab);
        }
        if (_back is not null)
        {
            NavigationModule.Unsubscribe(KeyCode.Escape, _back);
        }
    }

    /// <summary>Presses the back control of the first open panel; true when one was pressed.</summary>
    public bool Back()
    {
        foreach (var r in routes)
        {
            if (r.panel is { activeInHierarchy: true } && r.back is { } b && b.gameObject.activeInHierarchy && b.IsInteractable()
                && (r.when is null || r.when()))
            {
                b.onClick.Invoke();
                if (r.selectAfter is { activeInHierarchy: true } next && EventSystem.current is { alreadySelecting: false } events)
                {
                    events.SetSelectedGameObject(next);
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves the selection to the next control the player can reach (Shift: the previous one), in reading order, wrapping.</summary>
    public void NextControl()
    {
        var events = EventSystem.current;
        if (events is null)
        {
            return;
        }
        bool backwards = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var list = Reachable(events);
        if (list.Count == 0)
        {
            return;
        }
        var current = events.currentSelectedGameObject;
        int at = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].gameObject == current)
            {
                at = i;
                break;
            }
        }
        int next = at < 0 ? (backwards ? list.Count - 1 : 0) : (at + (backwards ? list.Count - 1 : 1)) % list.Count;
        events.SetSelectedGameObject(list[next].gameObject);
    }

    /// <summary>The controls shown, enabled and not under another panel, top to bottom and left to right.</summary>
    public static List<Selectable> Reachable(EventSystem events)
    {
        var all = EngineObject.FindObjectsOfType<Selectable>();
        var reachable = new List<Selectable>(all.Count);
        foreach (var s in all)
        {
            if (s.isActiveAndEnabled && s.gameObject.activeInHierarchy && s.IsInteractable() && !ButtonSelectVisual.IsCovered(events, s.gameObject)
                && s.gameObject.GetComponent<NotInTabOrder>() is null)
            {
                reachable.Add(s);
            }
        }
        // Top to bottom by their middles; a control whose middle lies within the height of the
        // first control of a line belongs to that line, and each line reads left to right. The
        // line follows the controls' own size, so a small window reads as a large one does.
        reachable.Sort((a, b) =>
        {
            var ra = a.gameObject.GetComponent<RectTransform>()!.screenRect;
            var rb = b.gameObject.GetComponent<RectTransform>()!.screenRect;
            int byY = ra.center.Y.CompareTo(rb.center.Y);
            return byY != 0 ? byY : ra.center.X.CompareTo(rb.center.X);
        });
        int start = 0;
        while (start < reachable.Count)
        {
            var first = reachable[start].gameObject.GetComponent<RectTransform>()!.screenRect;
            int end = start + 1;
            while (end < reachable.Count && reachable[end].gameObject.GetComponent<RectTransform>()!.screenRect.center.Y <= first.y + first.height)
            {
                end++;
            }
            reachable.Sort(start, end - start, LeftToRight);
            start = end;
        }
        return reachable;
    }

    private static readonly Comparer<Selectable> LeftToRight = Comparer<Selectable>.Create((a, b) =>
        a.gameObject.GetComponent<RectTransform>()!.screenRect.center.X.CompareTo(b.gameObject.GetComponent<RectTransform>()!.screenRect.center.X));
}
