using System.Diagnostics.Tracing;

namespace Quellor.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts them by type:
/// a rough picture of what a stretch of code allocates, for <see cref="Measure"/>.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> samples = new();
    private bool enabled;

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
            enabled = true;
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!enabled || !Recording || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            return;
        int index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = index >= 0 ? e.Payload?[index] as string ?? "?" : "?";
        lock (samples)
            samples[type] = samples.GetValueOrDefault(type) + 1;
    }

    public void Print(string title)
    {
        lock (samples)
        {
            Console.WriteLine($"allocation samples, {title} (about 100 KB each):");
            foreach (var (type, count) in samples.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"  {count,6}  {type}");
            samples.Clear();
        }
    }
}
