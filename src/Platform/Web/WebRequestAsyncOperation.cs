namespace Hopbeat.Platform;

/// <summary>The waitable side of a sent <see cref="WebRequest"/>: yield it from a timed sequence.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public override bool isDone => webRequest.isDone;

    public override float progress => webRequest.downloadProgress;

    internal void NotifyCompleted() => RaiseCompleted();
}
