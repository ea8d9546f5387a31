namespace Hopbeat.Platform;

/// <summary>Raised instead of logging when a test asks the engine to surface component failures.</summary>
public sealed class ComponentException : Exception
{
    public ComponentException(string message, Exception inner) : base(message, inner) { }
}
