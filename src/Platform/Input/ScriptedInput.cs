using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Input from a script: each call queues what happens on one of the coming frames, in order.
/// A drag presses, moves along a straight path over a number of frames and, if asked, releases.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _steps = new();
    private Vector2 _pointer;

    /// <summary>Frames still queued.</summary>
    public int Pending => _steps.Count;

    public void Poll(InputFrame frame)
    {
        frame.pointer = _pointer;
        if (_steps.Count > 0)
        {
            _steps.Dequeue()(frame);
            _pointer = frame.pointer;
        }
    }

    /// <summary>A frame with nothing new.</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _steps.Enqueue(static _ => { });
        }
        return this;
    }

    public ScriptedInput Press(Vector2 at) => Queue(f =>
    {
        f.pointer = at;
        f.pointerDown = true;
        f.pointerHeld = true;
    });

    public ScriptedInput MoveTo(Vector2 to) => Queue(f => f.pointer = to);

    public ScriptedInput Release() => Queue(f =>
    {
        f.pointerUp = true;
        f.pointerHeld = false;
    });

    /// <summary>Press and release on consecutive frames.</summary>
    public ScriptedInput Click(Vector2 at) => Press(at).Release();

    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            MoveTo(p);
        }
        return release ? Release() : this;
    }

    public ScriptedInput Wheel(float amount) => Queue(f => f.wheel = amount);

    public ScriptedInput KeyDown(KeyCode key) => Queue(f =>
    {
        f.keysDown[(int)key] = true;
        f.keysHeld[(int)key] = true;
    });

    public ScriptedInput KeyUp(KeyCode key) => Queue(f =>
    {
        f.keysUp[(int)key] = true;
        f.keysHeld[(int)key] = false;
    });

    /// <summary>A key pressed on one frame and released on the next.</summary>
    public ScriptedInput Tap(KeyCode key) => KeyDown(key).KeyUp(key);

    public ScriptedInput Type(string text) => Queue(f => f.typed.AddRange(text));

    /// <summary>Adds to the frame that is being read right now (for a bot that steers as it watches).</summary>
    public ScriptedInput Queue(Action<InputFrame> step)
    {
        _steps.Enqueue(step);
        return this;
    }

    /// <summary>Moves the pointer at once, for the next poll, without queueing a frame.</summary>
    public void SetPointer(Vector2 p) => _pointer = p;

    public void Clear() => _steps.Clear();
}
