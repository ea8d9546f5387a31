using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>Reads the mouse, the first touch and the keyboard from the raylib window.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey native, KeyCode key)[] Map = BuildMap();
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

    public void Poll(InputFrame f)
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
        f.rightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        f.wheel = Raylib.GetMouseWheelMove();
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
        // Alt+Enter belongs to the window (full screen), not to the control that has the selection.
        if (f.keysHeld[(int)KeyCode.LeftAlt] || f.keysHeld[(int)KeyCode.RightAlt])
        {
            f.keysDown[(int)KeyCode.Return] = false;
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and <= 0xFFFF)
            {
                f.typed.Add((char)c);
            }
        }
    }
}
