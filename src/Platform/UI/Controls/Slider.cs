/*
 * Turns the pointer's horizontal position into a number within a range and shows it by moving
 * anchors. A press or drag passes through SetFromPointer to normalizedValue, then to value, which
 * limits, rounds and announces it. Update reads the result back, so the visuals also follow values
 * set from code.
 */
using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>A horizontal value control: press or drag along it to set <see cref="value"/>; a fill and a handle show it.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set
        {
            // Math.Clamp throws if its lower bound exceeds the upper, so the bounds are ordered
            // first and a reversed range works.
            float v = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (wholeNumbers)
            {
                v = MathF.Round(v);
            }
            if (v == _value)
            {
                return;
            }
            // Stored before the event, so listeners reading value see the new number.
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        // With minValue 10 and maxValue 0, 0.25 gives 10 - 10 * 0.25 = 7.5.
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.position);

    private void SetFromPointer(Vector2 p)
    {
        if (!IsInteractable())
        {
            return;
        }
        var r = GetComponent<RectTransform>();
        if (r is null || r.screenRect.width <= 0f)
        {
            return;
        }
        normalizedValue = Math.Clamp((p.X - r.screenRect.x) / r.screenRect.width, 0f, 1f);
    }

    public override void Update()
    {
        base.Update();
        // The bounds are plain fields and may change after _value was limited, so the fraction is
        // clamped again.
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
