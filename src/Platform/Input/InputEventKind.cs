namespace Hopbeat.Platform;

/// <summary>What one queued input event did.</summary>
public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerUp,
}
