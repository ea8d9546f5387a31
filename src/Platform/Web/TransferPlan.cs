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
    string? ExpectedSha256);
