namespace Hopbeat.Platform;

/// <summary>
/// Presses and releases in the order they happened, handed out a frame at a time. The window
/// reports events in bursts, once a frame, so a key tapped or a button clicked between two frames
/// arrives as a press and a release together; read as states, such a tap would vanish. Each frame
/// takes events in order until one would give a key or the pointer a second edge, and the rest wait
/// for the next frame: a short tap is a press on one frame and a release on the next, two taps in
/// one frame are two presses on successive frames, and nothing is lost or reordered.
/// </summary>
public sealed class InputEventQueue
{
    private readonly InputEvent[] _ring;
    private readonly bool[] _edged = new bool[(int)KeyCode.Max];
    private readonly bool[] _held = new bool[(int)KeyCode.Max];
    private int _head;
    private int _count;
    private bool _pointerHeld;

    /// <param name="capacity">Events kept; past it the oldest are dropped (a stuck frame loop, not play).</param>
    public InputEventQueue(int capacity = 256)
    {
        _ring = new InputEvent[capacity];
    }

    /// <summary>Events not yet handed to a frame.</summary>
    public int Pending => _count;

    /// <summary>Events dropped because the queue was full.</summary>
    public int Dropped { get; private set; }

    public void Add(InputEvent e)
    {
        if (e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp && (uint)e.key >= (uint)KeyCode.Max)
        {
            return;
        }
        if (_count == _ring.Length)
        {
            _head = (_head + 1) % _ring.Length;
            _count--;
            Dropped++;
        }
        _ring[(_head + _count) % _ring.Length] = e;
        _count++;
    }

    /// <summary>
    /// Applies this frame's share of the queue to <paramref name="f"/>: its edges, and its held
    /// states after them. Returns whether a pointer edge was applied (its position is then the
    /// frame's pointer, so a click lands where it was made).
    /// </summary>
    public bool Drain(InputFrame f)
    {
        Array.Clear(_edged);
        bool pointerEdged = false;
        while (_count > 0)
        {
            var e = _ring[_head];
            if (e.kind is InputEventKind.PointerDown or InputEventKind.PointerUp)
            {
                bool down = e.kind == InputEventKind.PointerDown;
                if (down == _pointerHeld)
                {
                    Take();
                    continue;
                }
                if (pointerEdged)
                {
                    break;
                }
                pointerEdged = true;
                _pointerHeld = down;
                f.pointer = e.pointer;
                if (down)
                {
                    f.pointerDown = true;
                }
                else
                {
                    f.pointerUp = true;
                }
            }
            else
            {
                int k = (int)e.key;
                bool down = e.kind == InputEventKind.KeyDown;
                if (down == _held[k])
                {
                    // A repeat of the state it is in (a release after focus was lost, say): no edge.
                    Take();
                    continue;
                }
                if (_edged[k])
                {
                    break;
                }
                _edged[k] = true;
                _held[k] = down;
                if (down)
                {
                    f.keysDown[k] = true;
                }
                else
                {
                    f.keysUp[k] = true;
                }
            }
            Take();
        }
        f.pointerHeld = _pointerHeld;
        Array.Copy(_held, f.keysHeld, _held.Length);
        return pointerEdged;
    }

    private void Take()
    {
        _head = (_head + 1) % _ring.Length;
        _count--;
    }
}
