using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>One press or release as the window reported it, with the pointer where it was then.</summary>
public readonly record struct InputEvent(InputEventKind kind, KeyCode key, Vector2 pointer);
