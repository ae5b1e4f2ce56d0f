/*
 * Counts sampled allocations by type name: it enables the runtime's event source when that
 * appears, then tallies the tick events into Types while On is true.
 */
using System.Diagnostics.Tracing;
namespace Slingline.Bench;
// temporary: which types the played level allocates (GC allocation ticks, about one per 100 KB)
public sealed class AllocSampler : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The event name carries a version suffix, as in GCAllocationTick_V4, so only its start is
        // compared.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        if (Environment.GetEnvironmentVariable("ALLOC_STACK") != null) lock (Types) Console.WriteLine(name + "\n" + Environment.StackTrace);
    }
}
