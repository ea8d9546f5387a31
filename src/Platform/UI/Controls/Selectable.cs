namespace Hopbeat.Platform.UI;

/// <summary>
/// Base of the controls: it can be selected (by a press or by the arrow keys) and tints its
/// <see cref="targetGraphic"/> by state. A control that is not interactable, or sits in a canvas
/// group that is not, still takes the pointer's hits but does nothing with them.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    internal bool groupInteractable = true;
    private bool _hover, _pressed, _selected;
    private float _flashUntil = -1f;

    public bool IsInteractable() => interactable && groupInteractable;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed || Time.unscaledTime < _flashUntil ? SelectionState.Pressed
        : _hover ? SelectionState.Highlighted
        : _selected ? SelectionState.Selected
        : SelectionState.Normal;

    public bool isPointerInside => _hover;

    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    public override void OnEnable() => ApplyTint(instant: true);

    public override void OnDisable()
    {
        _hover = _pressed = false;
        if (targetGraphic is not null)
        {
            targetGraphic.tint = Color.white;
        }
    }

    public override void Update() => ApplyTint(instant: false);

    private void ApplyTint(bool instant)
    {
        var g = targetGraphic;
        if (g is null)
        {
            return;
        }
        var target = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Selected => colors.selectedColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        if (instant || colors.fadeDuration <= 0f)
        {
            g.tint = target;
            return;
        }
        g.tint = Color.Lerp(g.tint, target, Time.unscaledDeltaTime / colors.fadeDuration);
    }

    /// <summary>Shows the pressed tint briefly, for a press made with the keyboard.</summary>
    protected void FlashPressed() => _flashUntil = Time.unscaledTime + 0.12f;

    public void Select() => EventSystem.current?.SetSelectedGameObject(gameObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => _hover = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _hover = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        _pressed = true;
        Select();
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public virtual void OnSelect(BaseEventData eventData) => _selected = true;

    public virtual void OnDeselect(BaseEventData eventData) => _selected = false;
}
