namespace Hopbeat.Platform;

/// <summary>Where a <see cref="VideoPlayer"/> is.</summary>
internal enum VideoState
{
    Idle,
    Preparing,
    Prepared,
    Playing,
    Paused,
    Ended,
    Failed,
}
