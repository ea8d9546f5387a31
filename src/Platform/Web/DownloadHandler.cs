namespace Hopbeat.Platform;

/// <summary>
/// Turns the body of a <see cref="WebRequest"/> into a typed result (bytes and text, a file, and
/// later textures and audio clips). The request's transfer thread calls <see cref="Begin"/>, then
/// <see cref="ReceiveData"/> for each chunk, then either <see cref="Complete"/> or
/// <see cref="Fail"/>, always one at a time; <see cref="CompleteOnMainThread"/> follows on the main
/// thread for work that must happen there (uploading to the GPU, for example). What the game
/// reads (<see cref="isDone"/>, <see cref="error"/>, the result) changes only on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The body's announced length in bytes, or -1 when the server did not say.</summary>
    public long contentLength { get; private set; } = -1;

    /// <summary>True once the request has finished and this handler's result (or error) is final.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why no result is available: a transfer failure or this handler's own refusal of the content.</summary>
    public string? error { get; private set; }

    /// <summary>The body as bytes, when this handler keeps them; null otherwise or before it is done.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text, when this handler keeps the bytes; null otherwise.</summary>
    public virtual string? text => null;

    protected bool disposed { get; private set; }

    /// <summary>
    /// The transfer is about to deliver its body. <see cref="contentLength"/> is set; it is a hint
    /// (a server may lie), so use it to size buffers within reason, not to trust the count.
    /// </summary>
    protected internal virtual void Begin() { }

    /// <summary>One chunk of the body, on the transfer thread. The span is only valid during the call.</summary>
    protected internal abstract void ReceiveData(ReadOnlySpan<byte> chunk);

    /// <summary>
    /// The whole body has arrived, on the transfer thread. Decode or commit here; throw
    /// (<see cref="InvalidDataException"/> or any exception) when the content cannot be used, and
    /// the request ends with <see cref="WebRequestResult.DataProcessingError"/> and that message.
    /// </summary>
    protected internal virtual void Complete() { }

    /// <summary>The transfer failed or was aborted, on the transfer thread: drop partial results.</summary>
    protected internal virtual void Fail(string reason) { }

    /// <summary>On the main thread, just before the request reports done, after a successful <see cref="Complete"/>.</summary>
    protected internal virtual void CompleteOnMainThread() { }

    /// <summary>
    /// The most bytes this handler takes when its request sets no cap of its own. Bodies kept in
    /// memory get the buffer setting; those that go elsewhere (a file, nowhere) the file setting.
    /// </summary>
    protected internal virtual long DefaultMaxBytes(WebLimits limits) => limits.MaxFileBytes;

    internal void SetContentLength(long length) => contentLength = length;

    internal void MarkDone(string? failure)
    {
        error = failure;
        isDone = true;
    }

    /// <summary>Releases what the handler holds (buffers, open files, native objects).</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the handler's resources; called once, from <see cref="Dispose"/>.</summary>
    protected virtual void Release() { }
}
