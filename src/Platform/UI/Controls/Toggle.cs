using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// An on/off control. Shown as a check graphic (<see cref="graphic"/>, drawn while on) or as a
/// switch: a <see cref="knob"/> that slides from the left end to the right end of the control and a
/// <see cref="background"/> whose colour moves from <see cref="offColor"/> to <see cref="onColor"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private float _shown = -1f;

    public Graphic? graphic;
    public RectTransform? knob;
    public Image? background;
    public Color onColor = new(0.25f, 0.78f, 0.45f, 1f);
    public Color offColor = new(0.35f, 0.35f, 0.42f, 1f);

    /// <summary>Units between the knob and the control's ends.</summary>
    public float knobInset = 6f;

    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            FlashPressed();
            isOn = !isOn;
        }
    }

    public override void Update()
    {
        base.Update();
        float target = _isOn ? 1f : 0f;
        _shown = _shown < 0f ? target : MoveTowards(_shown, target, Time.unscaledDeltaTime * 8f);
        float eased = _shown * _shown * (3f - 2f * _shown);
        if (graphic is not null)
        {
            graphic.enabled = _isOn;
        }
        if (knob is not null)
        {
            knob.anchorMin = new Vector2(eased, 0.5f);
            knob.anchorMax = new Vector2(eased, 0.5f);
            knob.pivot = new Vector2(eased, 0.5f);
            knob.anchoredPosition = new Vector2(float.Lerp(knobInset, -knobInset, eased), 0f);
        }
        if (background is not null)
        {
            background.color = Color.Lerp(offColor, onColor, eased);
        }
    }

    private static float MoveTowards(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;
}
