using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Reads the mouse and the keyboard from the raylib window: presses and releases as queued events
/// where the window's events can be heard (see <see cref="GlfwEventTap"/>), otherwise as states read
/// once a frame (with the first touch).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey native, KeyCode key)[] Map = BuildMap();
    /// <summary>
    /// Touch state at the last poll; press and release are worked out by comparing it with the
    /// current one.
    /// </summary>
    private bool _touchWasDown;

    private static (KeyboardKey, KeyCode)[] BuildMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // Letters, digits and function keys are mapped by offset, which relies on both enums
        // numbering each run consecutively: i = 3 pairs D with D.
        for (int i = 0; i < 26; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        }
        return list.ToArray();
    }

    private static KeyCode[] BuildLookup()
    {
        var lookup = new KeyCode[512];
        foreach (var (native, key) in Map)
        {
            lookup[(int)native] = key;
        }
        return lookup;
    }

    private readonly InputEventQueue _queue = new();
    private bool _tapTried;
    private bool _tapped;

    /// <summary>Whether presses and releases arrive as queued events (else as once-a-frame states).</summary>
    internal bool Queued => _tapped;

    public void Poll(InputFrame f)
    {
        // Checked every frame (a pointer comparison): a window opened anew has raylib's handlers again.
        if (!_tapTried || (_tapped && !GlfwEventTap.Active))
        {
            _tapTried = true;
            _tapped = GlfwEventTap.Attach(_queue, BuildLookup(), out string why);
            if (!_tapped)
            {
                Log.Warning($"input: read once a frame ({why}); a tap shorter than a frame may be missed");
            }
        }
        if (_tapped)
        {
            PollQueued(f);
        }
        else
        {
            PollStates(f);
        }
        f.rightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        f.wheel = Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and <= 0xFFFF)
            {
                f.typed.Add((char)c);
            }
        }
    }

    private void PollQueued(InputFrame f)
    {
        f.fromTouch = false;
        if (!_queue.Drain(f))
        {
            f.pointer = Raylib.GetMousePosition();
        }
    }

    private void PollStates(InputFrame f)
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        if (touch || _touchWasDown)
        {
            f.fromTouch = true;
            if (touch)
            {
                f.pointer = Raylib.GetTouchPosition(0);
            }
            f.pointerDown = touch && !_touchWasDown;
            f.pointerUp = !touch && _touchWasDown;
            f.pointerHeld = touch;
            _touchWasDown = touch;
        }
        else
        {
            f.fromTouch = false;
            f.pointer = Raylib.GetMousePosition();
            f.pointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
            f.pointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
            f.pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        foreach (var (_, key) in Map)
        {
            f.keysHeld[(int)key] = false;
        }
        // Two native keys may share one code (both Enter keys), hence the ORs.
        foreach (var (native, key) in Map)
        {
            int k = (int)key;
            f.keysDown[k] |= Raylib.IsKeyPressed(native);
            f.keysUp[k] |= Raylib.IsKeyReleased(native);
            f.keysHeld[k] |= Raylib.IsKeyDown(native);
        }
        // A key pressed and released within one frame shows in no state, only in the queue of presses.
        for (int n = Raylib.GetKeyPressed(); n != 0; n = Raylib.GetKeyPressed())
        {
            foreach (var (native, key) in Map)
            {
                if ((int)native == n)
                {
                    f.keysDown[(int)key] = true;
                }
            }
        }
        // Alt+Enter belongs to the window (full screen), not to the control that has the selection.
        if (f.keysHeld[(int)KeyCode.LeftAlt] || f.keysHeld[(int)KeyCode.RightAlt])
        {
            f.keysDown[(int)KeyCode.Return] = false;
        }
    }
}
