namespace Hopbeat.Platform;

/// <summary>How a web request ended, or that it has not ended yet.</summary>
public enum WebRequestResult
{
    /// <summary>Still transferring (or not yet sent).</summary>
    InProgress,

    /// <summary>The whole body arrived and the download handler accepted it.</summary>
    Success,

    /// <summary>No answer: refused, unresolved, timed out, cut short, a missing file, or aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (4xx, 5xx).</summary>
    ProtocolError,

    /// <summary>The body arrived but the download handler could not turn it into its result.</summary>
    DataProcessingError,
}
