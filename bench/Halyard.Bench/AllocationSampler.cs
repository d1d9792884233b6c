using System.Diagnostics.Tracing;

namespace Halyard.Bench;

/// <summary>
/// Listens to the runtime's allocation ticks (one event about every 100 KB allocated, naming the
/// type of the object that crossed the mark) and counts them by type, so the types that allocate
/// most stand out. Switch <see cref="Part"/> to count by part of the level.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<(int Part, string Type), long> bytes = new();
    private readonly object gate = new();

    public int Part { get; set; } = -1;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            return;
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.Payload.Count; i++)
        {
            string? name = e.PayloadNames?[i];
            if (name == "TypeName")
                type = e.Payload[i] as string ?? "?";
            else if (name == "AllocationAmount64" && e.Payload[i] is ulong a)
                amount = (long)a;
            else if (name == "AllocationAmount" && amount == 0 && e.Payload[i] is uint b)
                amount = b;
        }
        lock (gate)
            bytes[(Part, type)] = bytes.GetValueOrDefault((Part, type)) + amount;
    }

    public void Print(TextWriter to, string[] partNames, int top = 12)
    {
        lock (gate)
        {
            foreach (var part in bytes.Keys.Select(k => k.Part).Distinct().Order())
            {
                to.WriteLine($"  sampled allocations, {(part >= 0 && part < partNames.Length ? partNames[part] : "before the start")}:");
                foreach (var (key, value) in bytes.Where(kv => kv.Key.Part == part).OrderByDescending(kv => kv.Value).Take(top))
                    to.WriteLine($"    {value / 1024.0,10:F0} KB  {key.Type}");
            }
        }
    }
}
