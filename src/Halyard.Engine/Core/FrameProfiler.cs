using System.Diagnostics;

namespace Halyard.Engine;

/// <summary>
/// A developer aid: when set on <see cref="Runtime.Profiler"/>, the frame loop times each stage of the
/// frame, each system in its stage and the frame, physics-step and after-frame hooks of each component
/// type, and counts the bytes each allocates. Timing every hook costs time of its own, so the figures
/// are for finding what dominates, not for the frame's real length.
/// </summary>
public sealed class FrameProfiler
{
    // Sized ahead so that a new entry's room is not counted as the bytes of the stage around it.
    private readonly Dictionary<(string Group, string Name), Entry> entries = new(1024);
    private readonly Dictionary<(string Group, Type Type), Entry> byType = new(1024);

    /// <summary>A moment: the clock and this thread's allocated bytes.</summary>
    public readonly struct Mark
    {
        internal Mark(long ticks, long bytes)
        {
            Ticks = ticks;
            Bytes = bytes;
        }

        internal long Ticks { get; }

        internal long Bytes { get; }
    }

    /// <summary>Time, bytes and calls of one stage, system or component type.</summary>
    public sealed class Entry
    {
        public string Group = "";
        public string Name = "";
        public long Ticks;
        public long Bytes;
        public long Calls;

        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    public int Frames { get; private set; }

    public IEnumerable<Entry> Entries => entries.Values.Concat(byType.Values);

    /// <summary>Now: the clock and the bytes allocated so far on this thread.</summary>
    public static Mark Now => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Now when profiling, nothing otherwise: the one cheap check a timed section pays when no profiler is set.</summary>
    internal static Mark NowIf(FrameProfiler? profiler) => profiler != null ? Now : default;

    /// <summary>Adds the time and bytes since a mark to an entry.</summary>
    public void Add(string group, string name, Mark since) => Add(group, name, since, Now);

    /// <summary>Adds the time and bytes between two marks to an entry.</summary>
    public void Add(string group, string name, Mark from, Mark to)
    {
        if (!entries.TryGetValue((group, name), out var e))
            entries[(group, name)] = e = new Entry { Group = group, Name = name };
        Count(e, from, to);
    }

    /// <summary>Adds time measured elsewhere (the physics engine's own stage timings).</summary>
    public void AddTicks(string group, string name, long ticks)
    {
        if (!entries.TryGetValue((group, name), out var e))
            entries[(group, name)] = e = new Entry { Group = group, Name = name };
        e.Ticks += ticks;
        e.Calls++;
    }

    internal void AddType(string group, Type type, Mark since)
    {
        var to = Now;
        if (!byType.TryGetValue((group, type), out var e))
            byType[(group, type)] = e = new Entry { Group = group, Name = type.Name };
        Count(e, since, to);
    }

    private static void Count(Entry e, Mark from, Mark to)
    {
        e.Ticks += to.Ticks - from.Ticks;
        e.Bytes += to.Bytes - from.Bytes;
        e.Calls++;
    }

    internal void BeginFrame() => Frames++;

    /// <summary>
    /// Writes every entry that allocated, most bytes first, with its group. Stages and systems contain the
    /// hooks timed inside them, so a hook's bytes show in its own entry and again in its stage's.
    /// </summary>
    public void PrintBytes(TextWriter to)
    {
        if (Frames == 0)
            return;
        to.WriteLine($"  bytes over {Frames} frames (B per frame, bytes per call, calls per frame)");
        foreach (var e in Entries.Where(e => e.Bytes > 0).OrderByDescending(e => e.Bytes))
            to.WriteLine($"    {e.Group + ": " + e.Name,-56}{e.Bytes / (double)Frames,10:F2} B{e.Bytes / (double)e.Calls,10:F1} B/call{e.Calls / (double)Frames,10:F2} calls");
    }

    /// <summary>Writes the stages, then the busiest entries of every other group, in milliseconds per frame.</summary>
    public void Print(TextWriter to, int perGroup = 8)
    {
        if (Frames == 0)
            return;
        to.WriteLine($"  profile over {Frames} frames (ms and bytes per frame; hooks timed one by one)");
        foreach (var group in Entries.GroupBy(e => e.Group).OrderBy(g => g.Key == "stage" ? 0 : 1).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            var items = group.OrderByDescending(e => e.Ticks).ThenByDescending(e => e.Calls).ToList();
            to.WriteLine($"  {group.Key}: {items.Sum(e => e.Milliseconds) / Frames:F4} ms, {items.Sum(e => e.Bytes) / (double)Frames:F0} B");
            foreach (var e in group.Key == "stage" ? items : items.Take(perGroup))
                to.WriteLine($"    {e.Name,-32}{e.Milliseconds / Frames,10:F4} ms{e.Bytes / (double)Frames,10:F0} B{e.Calls / (double)Frames,10:F1} calls");
        }
    }
}
