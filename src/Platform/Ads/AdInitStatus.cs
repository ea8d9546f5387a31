namespace Hopbeat.Platform.Ads;

/// <summary>The payload of the primary network's start-up notification.</summary>
public sealed class AdInitStatus
{
    internal AdInitStatus(bool ready) => Ready = ready;

    public bool Ready { get; }
}
