namespace Hopbeat.Platform;

/// <summary>A reference to a Java object through the bridge; dispose it to release the reference.</summary>
public class JavaObject : IDisposable
{
    private bool _disposed;

    public JavaObject(string className, object? value = null)
    {
        ClassName = className;
        Value = value;
        JavaBridge.Took();
    }

    public string ClassName { get; }

    /// <summary>What stands behind the reference on the desktop.</summary>
    public object? Value { get; }

    public bool IsDisposed => _disposed;

    protected void ThrowIfDisposed()
    {
        if (_disposed)
        {
            throw new JavaException($"a released reference to {ClassName} was used");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        JavaBridge.Released();
        GC.SuppressFinalize(this);
    }
}
