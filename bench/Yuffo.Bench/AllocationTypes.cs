/*
 * Subscribes to the runtime's event source and, while On is set, tallies its allocation ticks by
 * type name. OnEventWritten may run on whichever thread raised the event, so the tally is touched
 * only under its lock. Print writes the twelve largest counts, then empties the tally so that the
 * next world starts from nothing.
 */
using System.Diagnostics.Tracing;

namespace Yuffo.Bench;

/// <summary>The runtime's allocation samples (one about every 100 KB) counted by type: where steady bytes come from.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new();
    public bool On { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The name is matched by its prefix, as the runtime adds a version suffix to it.
        if (!On || e.EventName is not { } name || !name.StartsWith("GCAllocationTick") || e.Payload is null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        var type = e.Payload[i]?.ToString() ?? "?";
        int k = e.PayloadNames?.IndexOf("AllocationKind") ?? -1;
        // Large objects get a key of their own: a big string counts under "(large) System.String",
        // apart from the small ones.
        if (k >= 0 && Convert.ToInt32(e.Payload[k]) == 1) type = "(large) " + type;
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (_counts)
            foreach (var (type, n) in _counts.OrderByDescending(p => p.Value).Take(12))
                Console.WriteLine($"    {n,6} x ~100 KB  {type}");
        lock (_counts) _counts.Clear();
    }
}
