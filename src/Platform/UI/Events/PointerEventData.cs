using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>The pointer's state for a UI event. Positions are window pixels from the top left, like <see cref="Input.mousePosition"/>.</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerClick;
}
