/*
 * Tallies allocation tick events by type name while On is true; code that reads Types during a run
 * needs the same lock, because events can arrive on other threads.
 */
using System.Diagnostics.Tracing;

namespace Marbleway.Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by the type that crossed the mark.</summary>
internal sealed class AllocSampler : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks are raised only at Verbose level, so a lower level would leave Types
        // empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true) return;
        // A missing or null TypeName is counted under "?".
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
