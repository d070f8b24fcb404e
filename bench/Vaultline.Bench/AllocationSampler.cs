/*
 * Counts the runtime's sampled allocation events by type name, ignoring those that arrive before
 * Start, so that set-up stays out of the figures.
 */
using System.Diagnostics.Tracing;

namespace Vaultline.Bench;

/// <summary>Names the types behind allocations: the runtime reports one allocation about every 100 KB.</summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> counts = new();
    private bool listening;

    public void Start() => listening = true;

    public IReadOnlyDictionary<string, int> Counts => counts;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Events can arrive on another thread; Counts hands out this same dictionary, so a reader
        // locking it shares the lock.
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }
}
