using System.Diagnostics;

namespace Halyard.Engine;

/// <summary>
/// A developer aid: when set on <see cref="Runtime.Profiler"/>, the frame loop times each stage of the
/// frame, each system in its stage and the frame, physics-step and after-frame hooks of each component
/// type. Timing every hook costs time of its own, so the figures are for finding what dominates, not
/// for the frame's real length.
/// </summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<(string Group, string Name), Entry> entries = new();
    private readonly Dictionary<(string Group, Type Type), Entry> byType = new();
    private long mark;

    /// <summary>Time and calls of one stage, system or component type.</summary>
    public sealed class Entry
    {
        public string Group = "";
        public string Name = "";
        public long Ticks;
        public long Calls;

        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    public int Frames { get; private set; }

    public IEnumerable<Entry> Entries => entries.Values.Concat(byType.Values);

    /// <summary>Adds time to an entry.</summary>
    public void Add(string group, string name, long ticks)
    {
        if (!entries.TryGetValue((group, name), out var e))
            entries[(group, name)] = e = new Entry { Group = group, Name = name };
        e.Ticks += ticks;
        e.Calls++;
    }

    internal void AddType(string group, Type type, long ticks)
    {
        if (!byType.TryGetValue((group, type), out var e))
            byType[(group, type)] = e = new Entry { Group = group, Name = type.Name };
        e.Ticks += ticks;
        e.Calls++;
    }

    internal void BeginFrame()
    {
        Frames++;
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the stage that began at the last mark.</summary>
    internal void Stage(string name)
    {
        long now = Stopwatch.GetTimestamp();
        Add("stage", name, now - mark);
        mark = now;
    }

    internal static long Now => Stopwatch.GetTimestamp();

    /// <summary>Writes the stages, then the busiest entries of every other group, in milliseconds per frame.</summary>
    public void Print(TextWriter to, int perGroup = 8)
    {
        if (Frames == 0)
            return;
        to.WriteLine($"  profile over {Frames} frames (ms per frame; hooks timed one by one)");
        foreach (var group in Entries.GroupBy(e => e.Group).OrderBy(g => g.Key == "stage" ? 0 : 1).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            var items = group.OrderByDescending(e => e.Ticks).ThenByDescending(e => e.Calls).ToList();
            to.WriteLine($"  {group.Key}: {items.Sum(e => e.Milliseconds) / Frames:F4}");
            foreach (var e in group.Key == "stage" ? items : items.Take(group.Key.EndsWith("pairs", StringComparison.Ordinal) ? 20 : perGroup))
                to.WriteLine($"    {e.Name,-32}{e.Milliseconds / Frames,10:F4}{e.Calls / (double)Frames,10:F1} calls");
        }
    }
}
