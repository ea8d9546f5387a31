using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>The game's view of the pointer, keys and typed text for the current frame.</summary>
public static class Input
{
    private static InputFrame F => Engine.Current.Input.Game;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => F.pointer;

    public static bool GetMouseButtonDown(int button) => button == 0 ? F.pointerDown : false;
    public static bool GetMouseButton(int button) => button == 0 ? F.pointerHeld : button == 1 && F.rightHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 ? F.pointerUp : false;
    public static float mouseScrollDelta => F.wheel;

    public static bool GetKeyDown(KeyCode key) => Has(F.keysDown, key);
    public static bool GetKey(KeyCode key) => Has(F.keysHeld, key);
    public static bool GetKeyUp(KeyCode key) => Has(F.keysUp, key);

    public static bool anyKeyDown
    {
        get
        {
            var f = F;
            if (f.pointerDown)
            {
                return true;
            }
            foreach (var k in f.keysDown)
            {
                if (k)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<char> typedCharacters => F.typed;

    /// <summary>Touches down: the mouse counts as one finger while its button is held or just released.</summary>
    public static int touchCount => F.pointerHeld || F.pointerUp ? 1 : 0;

    public static bool touchSupported => F.fromTouch;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        }
        var f = F;
        var d = Engine.Current.Input.PointerDelta;
        var phase = f.pointerDown ? TouchPhase.Began
            : f.pointerUp ? TouchPhase.Ended
            : d.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, f.pointer, d, phase);
    }

    private static bool Has(bool[] keys, KeyCode key) => (uint)key < (uint)keys.Length && keys[(int)key];
}
