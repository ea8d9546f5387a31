/*
 * Holds one reusable record of input: InputState clears its edges, then has the source write into
 * it, so held buttons and keys persist until the source changes them, while presses, releases,
 * wheel and typed text last one frame.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>What an input source reports for one frame. Positions are pixels, origin at the top left.</summary>
public sealed class InputFrame
{
    public Vector2 pointer;
    public bool pointerHeld;
    public bool pointerDown;
    public bool pointerUp;
    public bool rightHeld;
    public float wheel;
    public bool fromTouch;
    /// <summary>
    /// Indexed by (int)KeyCode, so KeyCode.Max itself is out of range.
    /// </summary>
    public readonly bool[] keysHeld = new bool[(int)KeyCode.Max];
    public readonly bool[] keysDown = new bool[(int)KeyCode.Max];
    public readonly bool[] keysUp = new bool[(int)KeyCode.Max];
    public readonly List<char> typed = new();

    /// <summary>Edges only: held state carries over from frame to frame.</summary>
    internal void ClearEdges()
    {
        pointerDown = false;
        pointerUp = false;
        wheel = 0f;
        Array.Clear(keysDown);
        Array.Clear(keysUp);
        typed.Clear();
    }

    /// <summary>
    /// Drops held state too, but pointer and fromTouch keep their values.
    /// </summary>
    internal void ClearAll()
    {
        ClearEdges();
        pointerHeld = false;
        rightHeld = false;
        Array.Clear(keysHeld);
    }

    internal void CopyFrom(InputFrame o)
    {
        pointer = o.pointer;
        pointerHeld = o.pointerHeld;
        pointerDown = o.pointerDown;
        pointerUp = o.pointerUp;
        rightHeld = o.rightHeld;
        wheel = o.wheel;
        fromTouch = o.fromTouch;
        // Copies elements, not references, so the two frames never share key state.
        Array.Copy(o.keysHeld, keysHeld, keysHeld.Length);
        Array.Copy(o.keysDown, keysDown, keysDown.Length);
        Array.Copy(o.keysUp, keysUp, keysUp.Length);
        // Emptied first because AddRange appends.
        typed.Clear();
        typed.AddRange(o.typed);
    }
}
