namespace Hopbeat.Platform;

/// <summary>What a transfer thread needs to know about its request, fixed when the request is sent.</summary>
internal sealed record TransferPlan(
    string Url,
    KeyValuePair<string, string>[] Headers,
    DownloadHandler? Handler,
    TimeSpan Limit,
    TimeSpan Connect,
    TimeSpan Stall,
    long MaxBytes,
    long ExpectedLength,
    string? ExpectedSha256)
{
    /// <summary>
    /// True when the request asks for the body only if it changed (If-None-Match or
    /// If-Modified-Since) and expects no particular content: a 304 answer is then an empty success.
    /// </summary>
    public bool Conditional =>
        ExpectedLength < 0 && ExpectedSha256 == null &&
        Headers.Any(h => h.Key.Equals("If-None-Match", StringComparison.OrdinalIgnoreCase) ||
                         h.Key.Equals("If-Modified-Since", StringComparison.OrdinalIgnoreCase));
}
