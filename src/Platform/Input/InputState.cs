using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// The input of the current frame. An overlay that must keep input from the game under it takes
/// a capture: while one is held, the game-facing queries report nothing, and the overlay reads
/// <see cref="Raw"/>.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _raw = new();
    private readonly InputFrame _blank = new();
    private readonly List<object> _captures = new();
    private readonly List<GuiEvent> _guiEvents = new();
    private Vector2 _lastPointer;

    internal InputState(IInputSource source)
    {
        Source = source;
    }

    public IInputSource Source { get; set; }

    /// <summary>The frame as the source reported it, captured or not.</summary>
    public InputFrame Raw => _raw;

    /// <summary>The frame the game sees: blank while an overlay holds a capture.</summary>
    public InputFrame Game => _captures.Count > 0 ? _blank : _raw;

    public Vector2 PointerDelta { get; private set; }

    public bool IsCaptured => _captures.Count > 0;

    internal IReadOnlyList<GuiEvent> GuiEvents => _captures.Count > 0 ? Array.Empty<GuiEvent>() : _guiEvents;

    public void Capture(object owner)
    {
        if (!_captures.Contains(owner))
        {
            _captures.Add(owner);
        }
    }

    public void Release(object owner) => _captures.Remove(owner);

    internal void BeginFrame(ScreenState screen)
    {
        _raw.ClearEdges();
        Source.Poll(_raw);
        _blank.pointer = _raw.pointer;
        PointerDelta = _raw.pointer - _lastPointer;
        _lastPointer = _raw.pointer;
        _guiEvents.Clear();
        if (_raw.pointerDown)
        {
            _guiEvents.Add(new GuiEvent(GuiEventType.MouseDown, KeyCode.None, '\0'));
        }
        for (int k = 0; k < _raw.keysDown.Length; k++)
        {
            if (_raw.keysDown[k])
            {
                _guiEvents.Add(new GuiEvent(GuiEventType.KeyDown, (KeyCode)k, '\0'));
            }
        }
        for (int k = 0; k < _raw.keysUp.Length; k++)
        {
            if (_raw.keysUp[k])
            {
                _guiEvents.Add(new GuiEvent(GuiEventType.KeyUp, (KeyCode)k, '\0'));
            }
        }
        if (_raw.pointerUp)
        {
            _guiEvents.Add(new GuiEvent(GuiEventType.MouseUp, KeyCode.None, '\0'));
        }
    }
}
