using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// Scrolls a tall <see cref="content"/> inside a <see cref="viewport"/> (put a mask on the
/// viewport to clip). Drag it, or turn the wheel over it; a flick carries on and slows down, and
/// with the elastic movement type it can be pulled past the ends and springs back. The content is
/// anchored to the viewport's top: its anchored Y is the scroll offset (0 at the top).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 90f;

    public UIEvent<Vector2> onValueChanged = new();

    private bool _dragging;
    private Vector2 _startPointer;
    private float _startOffset;
    private float _prevOffset;
    private float _velocity;

    public Vector2 velocity => new(0f, _velocity);

    private RectTransform View => viewport ?? GetComponent<RectTransform>()!;

    /// <summary>How far the content can scroll: its height beyond the viewport's.</summary>
    public float scrollRange => content is null ? 0f : MathF.Max(0f, content.rect.height - View.rect.height);

    public float scrollOffset
    {
        get => content?.anchoredPosition.Y ?? 0f;
        set
        {
            if (content is null)
            {
                return;
            }
            if (content.anchoredPosition.Y != value)
            {
                content.anchoredPosition = new Vector2(content.anchoredPosition.X, value);
                onValueChanged.Invoke(new Vector2(0f, verticalNormalizedPosition));
            }
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float range = scrollRange;
            return range <= 0f ? 1f : 1f - Math.Clamp(scrollOffset / range, 0f, 1f);
        }
        set => scrollOffset = (1f - Math.Clamp(value, 0f, 1f)) * scrollRange;
    }

    public void StopMovement() => _velocity = 0f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!vertical || content is null)
        {
            return;
        }
        _dragging = true;
        _velocity = 0f;
        _startPointer = eventData.position;
        _startOffset = scrollOffset;
        _prevOffset = _startOffset;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null)
        {
            return;
        }
        float scale = MathF.Max(1e-4f, View.pixelScale.Y);
        float target = _startOffset - (eventData.position.Y - _startPointer.Y) / scale;
        float range = scrollRange;
        float view = MathF.Max(1f, View.rect.height);
        if (movementType == MovementType.Clamped)
        {
            target = Math.Clamp(target, 0f, range);
        }
        else if (movementType == MovementType.Elastic)
        {
            if (target < 0f)
            {
                target = -Rubber(-target, view);
            }
            else if (target > range)
            {
                target = range + Rubber(target - range, view);
            }
        }
        scrollOffset = target;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!vertical || content is null)
        {
            return;
        }
        _velocity = 0f;
        float target = scrollOffset - eventData.scrollDelta.Y * scrollSensitivity;
        scrollOffset = movementType == MovementType.Unrestricted ? target : Math.Clamp(target, 0f, scrollRange);
    }

    /// <summary>Past an end the content follows the finger less and less.</summary>
    private static float Rubber(float over, float view) => (1f - 1f / (over * 0.55f / view + 1f)) * view;

    public override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        float pos = scrollOffset;
        float range = scrollRange;
        if (_dragging)
        {
            float v = (pos - _prevOffset) / dt;
            _velocity = float.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
        }
        else
        {
            float over = pos < 0f ? pos : pos > range ? pos - range : 0f;
            if (over != 0f && movementType == MovementType.Elastic)
            {
                float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, elasticity * 0.5f));
                pos -= over * k;
                if (MathF.Abs(pos < 0f ? pos : pos > range ? pos - range : 0f) < 0.5f)
                {
                    pos = Math.Clamp(pos, 0f, range);
                }
                _velocity = 0f;
            }
            else if (inertia && MathF.Abs(_velocity) > 1f)
            {
                _velocity *= MathF.Pow(decelerationRate, dt);
                pos += _velocity * dt;
                if (movementType == MovementType.Clamped && (pos < 0f || pos > range))
                {
                    pos = Math.Clamp(pos, 0f, range);
                    _velocity = 0f;
                }
            }
            else
            {
                _velocity = 0f;
            }
            scrollOffset = pos;
        }
        _prevOffset = scrollOffset;
    }
}
