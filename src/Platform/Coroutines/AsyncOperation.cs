namespace Hopbeat.Platform;

/// <summary>Work that finishes in a later frame (a scene load, a web request). Yield it to wait for it.</summary>
public abstract class AsyncOperation
{
    public abstract bool isDone { get; }

    /// <summary>0 to 1; 1 once done.</summary>
    public abstract float progress { get; }

    /// <summary>Raised on the main thread when the operation completes.</summary>
    public event Action<AsyncOperation>? completed;

    protected void RaiseCompleted() => completed?.Invoke(this);
}
