namespace Hopbeat.Platform;

/// <summary>Why a web request failed, in the classes a player can be told about.</summary>
public enum WebFailureKind
{
    /// <summary>Still running, or it succeeded.</summary>
    None,

    /// <summary>No answer: the host is unknown, refused the connection, or went away before answering.</summary>
    NoConnection,

    /// <summary>The server answered, but with an error or with something that is not the file (4xx, 5xx, 204, a redirect loop).</summary>
    ServerError,

    /// <summary>The body ended before all of it arrived.</summary>
    Incomplete,

    /// <summary>The body arrived whole but is not what was expected (a different hash, content the handler refused).</summary>
    Damaged,

    /// <summary>The body is larger than the download may be.</summary>
    TooLarge,

    /// <summary>The connection could not be made in time, or the server stopped sending.</summary>
    TimedOut,

    /// <summary>The request was aborted or disposed by its owner.</summary>
    Aborted,

    /// <summary>The body arrived but could not be kept where it goes (a full disk, a folder taken away, no permission).</summary>
    CannotStore,
}
