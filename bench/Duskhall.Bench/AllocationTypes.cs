using System.Diagnostics.Tracing;

namespace Duskhall.Bench;

/// <summary>
/// Samples what the runtime allocates (one sample about every 100 KB, with the type allocated) so
/// a benchmark can say which types make up its allocations per frame.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = [];
    private bool _on;

    public void Begin() { lock (_counts) { _counts.Clear(); _on = true; } }

    public void End() { lock (_counts) _on = false; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        if (at < 0) return;
        string type = e.Payload[at]?.ToString() ?? "?";
        lock (_counts) if (_on) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    public void Print(int top = 15)
    {
        lock (_counts)
            foreach (var (type, n) in _counts.OrderByDescending(kv => kv.Value).Take(top))
                Console.WriteLine($"  {n,5} samples  {type}");
    }
}
