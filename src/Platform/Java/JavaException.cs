namespace Hopbeat.Platform;

/// <summary>A failure inside the Java bridge: a missing class, field or method, or an error a plugin raised.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
