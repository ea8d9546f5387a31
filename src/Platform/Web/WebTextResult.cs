namespace Hopbeat.Platform;

/// <summary>What a blocking text fetch brought back: the text on success, otherwise the error.</summary>
public readonly record struct WebTextResult(WebRequestResult result, long responseCode, string? text, string? error)
{
    public bool isSuccess => result == WebRequestResult.Success;
}
