using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// An input source layered over another (the window's, or a script): everything passes through,
/// and while the bot drives, the pointer (position, button and its edges) is the bot's.
/// </summary>
public sealed class BotPointer : IInputSource
{
    private readonly IInputSource _inner;
    private Vector2 _position;
    private bool _held;
    private bool _down;
    private bool _up;

    public BotPointer(IInputSource inner)
    {
        _inner = inner;
    }

    /// <summary>The source underneath: the window's, or a test's script.</summary>
    public IInputSource Inner => _inner;

    /// <summary>When false the pointer of the source underneath shows through untouched.</summary>
    public bool Driving { get; set; } = true;

    public Vector2 Position => _position;
    public bool Held => _held;

    public void Poll(InputFrame frame)
    {
        _inner.Poll(frame);
        if (!Driving)
        {
            return;
        }
        frame.pointer = _position;
        frame.pointerHeld = _held;
        frame.pointerDown = _down;
        frame.pointerUp = _up;
        frame.fromTouch = false;
        _down = false;
        _up = false;
    }

    /// <summary>Where the pointer is on the next frame; a held button makes this a drag.</summary>
    public void MoveTo(Vector2 p) => _position = p;

    public void Press(Vector2 at)
    {
        _position = at;
        if (!_held)
        {
            _held = true;
            _down = true;
        }
    }

    public void Release()
    {
        if (_held)
        {
            _held = false;
            _up = true;
        }
    }
}
