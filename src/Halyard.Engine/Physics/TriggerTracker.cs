namespace Halyard.Engine;

/// <summary>
/// The trigger overlaps of the last physics step, keyed by collider pair, and the enter, stay and
/// exit events that follow from comparing them with the step before. Pairs are keyed by the
/// colliders, not by engine shapes, so rebuilding a collider's shape (a new size, a new scale)
/// keeps its overlaps. Events are collected first and sent after, so hooks may change anything.
/// </summary>
internal sealed class TriggerTracker
{
    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int SeenAt;
        public bool IsNew;
    }

    private readonly record struct Event(PairEventKind Kind, Collider A, Collider B);

    // Room ahead for a level's worth of pairs, so that none of these grows while it plays.
    private const int Room = 256;

    private readonly Dictionary<long, Pair> byKey = new(Room);
    private readonly List<Pair> live = new(Room);
    private readonly Stack<Pair> pool = new(Room);
    private readonly List<Event> events = new(Room);
    private int step;

    public TriggerTracker()
    {
        for (int i = 0; i < Room; i++)
            pool.Push(new Pair());
    }

    public int Count => live.Count;

    public void Begin(int stepIndex) => step = stepIndex;

    /// <summary>True when the pair was already reported in this step (another triangle of the same mesh).</summary>
    public bool AlreadySeen(Collider a, Collider b) => byKey.TryGetValue(PairKey.Of(a, b), out var p) && p.SeenAt == step;

    public void Report(Collider a, Collider b)
    {
        long key = PairKey.Of(a, b);
        if (!byKey.TryGetValue(key, out var p))
        {
            p = pool.Count > 0 ? pool.Pop() : new Pair();
            p.A = a.Id < b.Id ? a : b;
            p.B = a.Id < b.Id ? b : a;
            p.IsNew = true;
            byKey.Add(key, p);
            live.Add(p);
        }
        p.SeenAt = step;
    }

    /// <summary>Turns this step's reports into events: exits first, then enters, then stays.</summary>
    public void End()
    {
        events.Clear();
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            if (p.SeenAt == step)
                continue;
            if (Resting(p.A, p.B))
            {
                p.SeenAt = step; // nothing in it moved: the engine stopped looking, and it still overlaps
                continue;
            }
            events.Add(new Event(PairEventKind.Exit, p.A, p.B));
            RemoveAt(i);
        }
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.IsNew)
                events.Add(new Event(PairEventKind.Enter, p.A, p.B));
        }
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.IsNew)
                p.IsNew = false;
            else
                events.Add(new Event(PairEventKind.Stay, p.A, p.B));
        }
    }

    /// <summary>A pair the engine's broad phase skips because nothing in it moves: a sleeping body against a static or sleeping one (both in the broad phase).</summary>
    private bool Resting(Collider a, Collider b) => (Asleep(a) && StillOrAsleep(b)) || (Asleep(b) && StillOrAsleep(a));

    private bool Asleep(Collider c) => InBroadPhase(c) && c.Owner is { IsStatic: false } o && (!o.Body.IsActive || step <= o.WokenAtStep + 1);

    private bool StillOrAsleep(Collider c) => InBroadPhase(c) && c.Owner is { } o && (o.IsStatic || !o.Body.IsActive || step <= o.WokenAtStep + 1);

    private static bool InBroadPhase(Collider c) => !c.IsSensor && c.SweptSlot < 0 && c.System != null;

    /// <summary>Sends the events of the step; pairs whose colliders went away meanwhile are skipped.</summary>
    public void Dispatch(Runtime runtime)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.A.System == null || e.B.System == null)
                continue;
            HookDelivery.Trigger(runtime, e.Kind, e.A, e.B);
            if (e.A.System == null || e.B.System == null)
                continue;
            HookDelivery.Trigger(runtime, e.Kind, e.B, e.A);
        }
        events.Clear();
    }

    /// <summary>Forgets every pair of the collider, without exit events (it was disabled or destroyed).</summary>
    public void Drop(Collider c)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            if (p.A == c || p.B == c)
                RemoveAt(i);
        }
    }

    public bool Contains(Collider a, Collider b) => byKey.ContainsKey(PairKey.Of(a, b));

    public void Clear()
    {
        byKey.Clear();
        live.Clear();
        events.Clear();
    }

    private void RemoveAt(int i)
    {
        var p = live[i];
        byKey.Remove(PairKey.Of(p.A, p.B));
        int last = live.Count - 1;
        live[i] = live[last];
        live.RemoveAt(last);
        pool.Push(p);
    }
}
