/*
 * Listens to the runtime's event source and, while Recording is set, tallies samples under the
 * type name each carries.
 */
using System.Diagnostics.Tracing;

namespace TimberYard;

/// <summary>Counts the runtime's allocation samples (about one per 100 KB allocated) by type name.</summary>
internal sealed class AllocationTypes : EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks are sent only at Verbose; a lower level would leave Counts empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix also matches versioned names such as GCAllocationTick_V4.
        if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        string name = e.Payload[i] as string ?? "?";
        // Callbacks can run on several threads at once, and the read and write must stay together.
        lock (Counts) Counts[name] = Counts.TryGetValue(name, out var n) ? n + 1 : 1;
    }
}
