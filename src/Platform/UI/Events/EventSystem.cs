using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// Routes the pointer and keys to the UI. A press goes to the topmost graphic that takes hits;
/// each event then goes to the first object, from the one hit up through its parents, that has a
/// handler for it. A click is a press and release on the same handler without a drag in between.
/// One object at a time is selected; the arrow keys move the selection to the nearest control in
/// that direction that a press could reach (not one under a panel), and Return or Space submits
/// it. While an overlay holds the input capture the UI gets no input.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem _ui;
    private readonly PointerEventData _pointer = new();
    private readonly BaseEventData _base = new();
    private GameObject? _selected;
    private GameObject? _hover;
    private bool _selecting;
    private bool _hadPointer;

    internal InputField? focusedField;

    internal EventSystem(UISystem ui)
    {
        _ui = ui;
        _pointer.eventSystem = this;
        _base.eventSystem = this;
    }

    /// <summary>The running engine's event system.</summary>
    public static EventSystem? current => Engine.HasCurrent ? UISystem.Of(Engine.Current)?.events : null;

    /// <summary>Pixels the pointer must travel, pressed, before a drag starts (and the click is off).</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Whether the arrow keys, Return and Space reach the selection.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>Whether Space submits the selection as Return does (a screen that plays on Space turns it off).</summary>
    public bool submitWithSpace = true;

    public GameObject? currentSelectedGameObject => _selected is not null && _selected.destroyed ? null : _selected;

    public bool alreadySelecting => _selecting;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>Whether the pointer is over a UI graphic that takes hits (the game should not steer then).</summary>
    public bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.gameObject is { destroyed: false };

    public GameObject? RaycastAt(Vector2 screenPoint) => _ui.Raycast(screenPoint);

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting)
        {
            Log.Warning($"SetSelectedGameObject({go?.name}) called while a selection change is running; ignored");
            return;
        }
        if (go is not null && go.destroyed)
        {
            go = null;
        }
        if (go == _selected && (go is null || !go.destroyed))
        {
            return;
        }
        _selecting = true;
        try
        {
            var old = _selected;
            _selected = go;
            if (old is not null && !old.destroyed)
            {
                _base.Reset();
                Execute<IDeselectHandler, BaseEventData>(old, _base, static (h, d) => h.OnDeselect(d));
            }
            if (go is not null)
            {
                _base.Reset();
                Execute<ISelectHandler, BaseEventData>(go, _base, static (h, d) => h.OnSelect(d));
            }
        }
        finally
        {
            _selecting = false;
        }
    }

    internal void Reset()
    {
        _selected = null;
        _hover = null;
        focusedField = null;
        ClearPress();
        _pointer.pointerEnter = null;
        _pointer.pointerCurrentRaycast = default;
    }

    internal void Forget(GameObject go)
    {
        if (_selected == go)
        {
            _selected = null;
        }
        if (_hover == go)
        {
            _hover = null;
        }
        if (focusedField is not null && focusedField.gameObjectField == go)
        {
            focusedField = null;
        }
    }

    private void ClearPress()
    {
        _pointer.pointerPress = null;
        _pointer.rawPointerPress = null;
        _pointer.pointerDrag = null;
        _pointer.pointerClick = null;
        _pointer.dragging = false;
        _pointer.eligibleForClick = false;
    }

    internal void Process(InputState input)
    {
        if (input.IsCaptured)
        {
            ReleaseAll();
            return;
        }
        var f = input.Game;
        var p = f.pointer;
        _pointer.delta = _hadPointer ? p - _pointer.position : Vector2.Zero;
        _pointer.position = p;
        _hadPointer = true;
        var hit = _ui.Raycast(p);
        _pointer.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = p };
        UpdateHover(hit);
        if (f.pointerDown)
        {
            Press(hit);
        }
        if (f.pointerHeld && !f.pointerDown)
        {
            Drag();
        }
        if (f.pointerUp)
        {
            Release(hit);
        }
        if (f.wheel != 0f && hit is not null)
        {
            _pointer.scrollDelta = new Vector2(0f, f.wheel);
            ExecuteHierarchy<IScrollHandler, PointerEventData>(hit, _pointer, static (h, d) => h.OnScroll(d));
        }
        if (focusedField is not null)
        {
            if (focusedField.destroyed || !focusedField.isFocused)
            {
                focusedField = null;
            }
            else
            {
                focusedField.ProcessKeys(f);
                return;
            }
        }
        if (sendNavigationEvents)
        {
            Navigate(f);
        }
    }

    private void ReleaseAll()
    {
        if (_pointer.pointerPress is { } press && !press.destroyed)
        {
            Execute<IPointerUpHandler, PointerEventData>(press, _pointer, static (h, d) => h.OnPointerUp(d));
        }
        if (_pointer.dragging && _pointer.pointerDrag is { } drag && !drag.destroyed)
        {
            Execute<IEndDragHandler, PointerEventData>(drag, _pointer, static (h, d) => h.OnEndDrag(d));
        }
        ClearPress();
        UpdateHover(null);
        _pointer.pointerCurrentRaycast = default;
    }

    private void UpdateHover(GameObject? hit)
    {
        if (hit == _hover && (hit is null || !hit.destroyed))
        {
            return;
        }
        var old = _hover is { destroyed: false } ? _hover : null;
        // Exit the old chain up to the first ancestor shared with the new one, then enter the new chain.
        for (var t = old?.transform; t != null; t = t.parent)
        {
            if (hit is not null && hit.transform.IsChildOf(t))
            {
                break;
            }
            Execute<IPointerExitHandler, PointerEventData>(t.gameObject, _pointer, static (h, d) => h.OnPointerExit(d));
        }
        _hover = hit;
        _pointer.pointerEnter = hit;
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            if (old is not null && old.transform.IsChildOf(t))
            {
                break;
            }
            Execute<IPointerEnterHandler, PointerEventData>(t.gameObject, _pointer, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private void Press(GameObject? hit)
    {
        ClearPress();
        _pointer.pressPosition = _pointer.position;
        _pointer.pointerPressRaycast = _pointer.pointerCurrentRaycast;
        _pointer.eligibleForClick = true;
        _pointer.rawPointerPress = hit;
        // A press on anything but the selection (or its children) drops the selection.
        var selectable = hit is null ? null : GetEventHandler<ISelectHandler>(hit);
        if (selectable != _selected)
        {
            SetSelectedGameObject(null);
        }
        if (hit is null)
        {
            return;
        }
        _pointer.pointerClick = GetEventHandler<IPointerClickHandler>(hit);
        var down = ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, _pointer, static (h, d) => h.OnPointerDown(d));
        _pointer.pointerPress = down ?? _pointer.pointerClick;
        _pointer.pointerDrag = GetEventHandler<IDragHandler>(hit);
        _pointer.clickTime = Time.unscaledTime;
    }

    private void Drag()
    {
        var drag = _pointer.pointerDrag;
        if (drag is null || drag.destroyed)
        {
            return;
        }
        if (!_pointer.dragging)
        {
            if (Vector2.Distance(_pointer.position, _pointer.pressPosition) < pixelDragThreshold)
            {
                return;
            }
            _pointer.dragging = true;
            _pointer.eligibleForClick = false;
            Execute<IBeginDragHandler, PointerEventData>(drag, _pointer, static (h, d) => h.OnBeginDrag(d));
            if (_pointer.pointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler, PointerEventData>(press, _pointer, static (h, d) => h.OnPointerUp(d));
                _pointer.pointerPress = null;
            }
        }
        if (_pointer.delta != Vector2.Zero || _pointer.position != _pointer.pressPosition)
        {
            Execute<IDragHandler, PointerEventData>(drag, _pointer, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(GameObject? hit)
    {
        var press = _pointer.pointerPress;
        if (press is not null && !press.destroyed)
        {
            Execute<IPointerUpHandler, PointerEventData>(press, _pointer, static (h, d) => h.OnPointerUp(d));
        }
        var click = hit is null ? null : GetEventHandler<IPointerClickHandler>(hit);
        if (_pointer.eligibleForClick && click is not null && click == _pointer.pointerClick && !click.destroyed)
        {
            _pointer.clickCount = 1;
            Execute<IPointerClickHandler, PointerEventData>(click, _pointer, static (h, d) => h.OnPointerClick(d));
        }
        if (_pointer.dragging && _pointer.pointerDrag is { } drag && !drag.destroyed)
        {
            Execute<IEndDragHandler, PointerEventData>(drag, _pointer, static (h, d) => h.OnEndDrag(d));
        }
        ClearPress();
    }

    private void Navigate(InputFrame f)
    {
        var sel = currentSelectedGameObject;
        if (sel is null || !sel.activeInHierarchy)
        {
            return;
        }
        Vector2 dir = default;
        if (f.keysDown[(int)KeyCode.UpArrow]) dir = new Vector2(0f, -1f);
        else if (f.keysDown[(int)KeyCode.DownArrow]) dir = new Vector2(0f, 1f);
        else if (f.keysDown[(int)KeyCode.LeftArrow]) dir = new Vector2(-1f, 0f);
        else if (f.keysDown[(int)KeyCode.RightArrow]) dir = new Vector2(1f, 0f);
        if (dir != default)
        {
            var next = FindNeighbour(sel, dir);
            if (next is not null)
            {
                SetSelectedGameObject(next.gameObject);
            }
            return;
        }
        if (f.keysDown[(int)KeyCode.Return] || (submitWithSpace && f.keysDown[(int)KeyCode.Space]))
        {
            _base.Reset();
            Execute<ISubmitHandler, BaseEventData>(sel, _base, static (h, d) => h.OnSubmit(d));
        }
    }

    /// <summary>
    /// The control a player sees next in the direction, of those whose centre lies that way: first
    /// among those in line with it (overlapping it across the direction), the nearest by the gap
    /// between facing edges; only when none is in line, the one nearest by that gap plus twice its
    /// distance off the line. So the neighbour on the same row wins over a nearer-looking one a row
    /// below. Equal scores go to the one nearer the line through the centres.
    /// </summary>
    internal Selectable? FindNeighbour(GameObject from, Vector2 dir)
    {
        var fromRect = from.GetComponent<RectTransform>();
        if (fromRect is null)
        {
            return null;
        }
        var a = fromRect.screenRect;
        var c = a.center;
        bool horizontal = dir.X != 0f;
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        bool bestInLine = false;
        var list = _ui.VisibleSelectables;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.gameObjectField == from || s.destroyed || !s.isActiveAndEnabled || !s.IsInteractable())
            {
                continue;
            }
            var r = s.gameObject.GetComponent<RectTransform>();
            if (r is null)
            {
                continue;
            }
            var b = r.screenRect;
            var v = b.center - c;
            if (Vector2.Dot(dir, v) <= 0f || IsCovered(s.gameObject, r))
            {
                continue;
            }
            float gap, side, cross;
            if (horizontal)
            {
                gap = dir.X > 0f ? b.x - (a.x + a.width) : a.x - (b.x + b.width);
                side = MathF.Max(b.y - (a.y + a.height), a.y - (b.y + b.height));
                cross = MathF.Abs(v.Y);
            }
            else
            {
                gap = dir.Y > 0f ? b.y - (a.y + a.height) : a.y - (b.y + b.height);
                side = MathF.Max(b.x - (a.x + a.width), a.x - (b.x + b.width));
                cross = MathF.Abs(v.X);
            }
            bool inLine = side <= 0f;
            float score = MathF.Max(0f, gap) + 2f * MathF.Max(0f, side) + 0.01f * cross;
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
            {
                bestScore = score;
                bestInLine = inLine;
                best = s;
            }
        }
        return best;
    }

    /// <summary>Whether a press at the control's centre would land on something else (a panel over it): such a control is out of reach.</summary>
    private bool IsCovered(GameObject go, RectTransform rect)
    {
        var hit = _ui.Raycast(rect.screenRect.center);
        return hit is null || (hit != go && !hit.transform.IsChildOf(go.transform));
    }

    /// <summary>The first object from <paramref name="go"/> up through its parents with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && list[i].isActiveAndEnabled && !list[i].destroyed)
            {
                return true;
            }
        }
        return false;
    }

    private static GameObject? ExecuteHierarchy<T, TData>(GameObject go, TData data, Action<T, TData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target is not null)
        {
            Execute(target, data, call);
        }
        return target;
    }

    /// <summary>Calls every enabled handler of type T on the object; a failing handler is logged.</summary>
    private static void Execute<T, TData>(GameObject go, TData data, Action<T, TData> call) where T : class
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T h && c.isActiveAndEnabled && !c.destroyed)
            {
                try
                {
                    call(h, data);
                }
                catch (Exception e)
                {
                    Engine.Current.ReportException(c, e, typeof(T).Name);
                }
            }
        }
    }
}
