/*
 * Tallies the runtime's sampled allocations by type name, counting only while the caller holds On
 * true.
 */
using System.Diagnostics.Tracing;

namespace Hopbeat.Bench;

/// <summary>Counts sampled allocations by type (the runtime's allocation ticks, one per ~100 KB).</summary>
internal sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks need both the GC keyword, 0x1, and Verbose level.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matches by prefix because the runtime may append a version, as in GCAllocationTick_V4.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null)
        {
            return;
        }
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0)
        {
            return;
        }
        string t = e.Payload[i]?.ToString() ?? "?";
        // Events can arrive on several allocating threads at once.
        lock (Types)
        {
            Types[t] = Types.GetValueOrDefault(t) + 1;
        }
    }
}
