namespace Hopbeat.Platform;

/// <summary>A transfer failure with its result already classified; never leaves the transfer thread.</summary>
internal sealed class WebFailure(WebRequestResult result, WebFailureKind kind, string message) : Exception(message)
{
    public WebRequestResult Result { get; } = result;

    public WebFailureKind Kind { get; } = kind;
}
