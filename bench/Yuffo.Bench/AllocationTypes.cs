using System.Diagnostics.Tracing;

namespace Yuffo.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) counted by type: where steady bytes come from. The
/// samples arrive on a thread of their own, later: a frame found not steady is passed on by its span of time, and
/// what fell in it is counted apart.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly List<(DateTime At, string Type)> _samples = new();
    private readonly List<(DateTime From, DateTime To)> _unsteady = new();
    public bool On { get; set; }

    /// <summary>Room for every frame's span made before counting starts, so that keeping them is not sampled.</summary>
    public void Expect(int frames) => _unsteady.Capacity = Math.Max(_unsteady.Capacity, frames);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is not { } name || !name.StartsWith("GCAllocationTick") || e.Payload is null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        var type = e.Payload[i]?.ToString() ?? "?";
        int k = e.PayloadNames?.IndexOf("AllocationKind") ?? -1;
        if (k >= 0 && Convert.ToInt32(e.Payload[k]) == 1) type = "(large) " + type;
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), type));
    }

    /// <summary>A frame that made or removed objects or loaded a scene ran from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Unsteady(DateTime from, DateTime to)
    {
        if (On) _unsteady.Add((from, to));
    }

    public void Print()
    {
        Thread.Sleep(500); // the last samples are still on their way
        lock (_samples)
        {
            var steady = new Dictionary<string, int>();
            var other = new Dictionary<string, int>();
            int u = 0;
            foreach (var (at, type) in _samples.OrderBy(s => s.At))
            {
                while (u < _unsteady.Count && _unsteady[u].To < at) u++;
                bool inUnsteady = u < _unsteady.Count && _unsteady[u].From <= at;
                var counts = inUnsteady ? other : steady;
                counts[type] = counts.GetValueOrDefault(type) + 1;
            }
            Show("in steady frames", steady);
            Show("in frames that made or removed objects", other);
            _samples.Clear();
            _unsteady.Clear();
        }
    }

    private static void Show(string title, Dictionary<string, int> counts)
    {
        Console.WriteLine($"  samples {title}: {counts.Values.Sum()}");
        foreach (var (type, n) in counts.OrderByDescending(p => p.Value).Take(12))
            Console.WriteLine($"    {n,6} x ~100 KB  {type}");
    }
}
