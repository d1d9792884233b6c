using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// The touching collider pairs of the last physics step, read from the engine's contacts after the
/// step, and the enter, stay and exit events that follow. Each pair keeps one reusable
/// <see cref="Collision"/> per side, filled with that step's points.
/// </summary>
internal sealed class ContactTracker
{
    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public Collision ForA = null!;
        public Collision ForB = null!;
        public int SeenAt;
        public bool IsNew;
    }

    private readonly record struct Event(PairEventKind Kind, Pair Pair);

    // Room ahead for a level's worth of pairs, so that none of these grows while it plays.
    private const int Room = 256;

    private readonly Dictionary<long, Pair> byKey = new(Room);
    private readonly List<Pair> live = new(Room);
    private readonly Stack<Pair> pool = new(Room);
    private readonly List<Pair> released = new(Room);
    private readonly List<Event> events = new(Room);
    private int step;

    // Pairs made ahead, with their two collisions: a level holds a few dozen contacts at once at its busiest.
    private const int MadeAhead = 64;

    public ContactTracker()
    {
        for (int i = 0; i < MadeAhead; i++)
            pool.Push(new Pair { ForA = new Collision(null!), ForB = new Collision(null!) });
    }

    public int Count => live.Count;

    public void Begin(int stepIndex) => step = stepIndex;

    /// <summary>Adds one engine contact (collider <paramref name="c1"/> on the arbiter's first body).</summary>
    public void Report(Arbiter arb, Collider c1, Collider c2)
    {
        long key = PairKey.Of(c1, c2);
        if (!byKey.TryGetValue(key, out var p))
        {
            p = pool.Count > 0 ? pool.Pop() : new Pair();
            p.A = c1.Id < c2.Id ? c1 : c2;
            p.B = c1.Id < c2.Id ? c2 : c1;
            if (p.ForA == null)
            {
                p.ForA = new Collision(p.B);
                p.ForB = new Collision(p.A);
            }
            p.ForA.Collider = p.B;
            p.ForB.Collider = p.A;
            p.IsNew = true;
            byKey.Add(key, p);
            live.Add(p);
        }
        if (p.SeenAt != step)
        {
            p.SeenAt = step;
            p.ForA.Clear();
            p.ForB.Clear();
        }
        var body1 = arb.Body1;
        var body2 = arb.Body2;
        // The engine's normal points from the first body to the second; each side sees it pointing at itself.
        bool aIsFirst = p.A == c1;
        var forFirst = aIsFirst ? p.ForA : p.ForB;
        var forSecond = aIsFirst ? p.ForB : p.ForA;
        Vector3 v1 = body1.Velocity, v2 = body2.Velocity;
        forFirst.RelativeVelocity = v2 - v1;
        forSecond.RelativeVelocity = v1 - v2;

        ref var cd = ref arb.Handle.Data;
        uint mask = cd.UsageMask;
        JVector pos1 = body1.Position, pos2 = body2.Position;
        if ((mask & ContactData.MaskContact0) != 0) Add(ref cd.Contact0, pos1, pos2, forFirst, forSecond);
        if ((mask & ContactData.MaskContact1) != 0) Add(ref cd.Contact1, pos1, pos2, forFirst, forSecond);
        if ((mask & ContactData.MaskContact2) != 0) Add(ref cd.Contact2, pos1, pos2, forFirst, forSecond);
        if ((mask & ContactData.MaskContact3) != 0) Add(ref cd.Contact3, pos1, pos2, forFirst, forSecond);
    }

    private static void Add(ref ContactData.Contact c, JVector pos1, JVector pos2, Collision forFirst, Collision forSecond)
    {
        Vector3 n = c.Normal;
        Vector3 p1 = pos1 + c.RelativePosition1;
        Vector3 p2 = pos2 + c.RelativePosition2;
        float separation = Vector3.Dot(p2 - p1, n);
        var point = (p1 + p2) * 0.5f;
        forSecond.Add(new ContactPoint(point, n, separation));
        forFirst.Add(new ContactPoint(point, -n, separation));
        var impulse = n * c.Impulse;
        forSecond.Impulse += impulse;
        forFirst.Impulse -= impulse;
    }

    /// <summary>Turns this step's contacts into events: exits first, then enters, then stays.</summary>
    public void End()
    {
        events.Clear();
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            if (p.SeenAt == step)
                continue;
            // A collider whose shapes were rebuilt in this step may miss its contact for one step; keep it quietly.
            if (p.A.RebuiltAtStep == step || p.B.RebuiltAtStep == step)
                continue;
            events.Add(new Event(PairEventKind.Exit, p));
            RemoveAt(i, keepForDispatch: true);
        }
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.IsNew && p.SeenAt == step)
                events.Add(new Event(PairEventKind.Enter, p));
        }
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.SeenAt != step)
                continue;
            if (p.IsNew)
                p.IsNew = false;
            else
                events.Add(new Event(PairEventKind.Stay, p));
        }
    }

    public void Dispatch(Runtime runtime)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.Pair;
            var a = p.A;
            var b = p.B;
            if (a.System == null || b.System == null)
                continue;
            HookDelivery.Contact(runtime, e.Kind, a, p.ForA);
            if (a.System == null || b.System == null)
                continue;
            HookDelivery.Contact(runtime, e.Kind, b, p.ForB);
        }
        events.Clear();
        for (int i = 0; i < released.Count; i++)
            pool.Push(released[i]);
        released.Clear();
    }

    /// <summary>Forgets every contact of the collider, without exit events (it was disabled or destroyed).</summary>
    public void Drop(Collider c)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            if (p.A == c || p.B == c)
                RemoveAt(i, keepForDispatch: true);
        }
    }

    public bool Contains(Collider a, Collider b) => byKey.ContainsKey(PairKey.Of(a, b));

    public void Clear()
    {
        byKey.Clear();
        live.Clear();
        events.Clear();
        released.Clear();
    }

    private void RemoveAt(int i, bool keepForDispatch)
    {
        var p = live[i];
        byKey.Remove(PairKey.Of(p.A, p.B));
        int last = live.Count - 1;
        live[i] = live[last];
        live.RemoveAt(last);
        if (keepForDispatch)
            released.Add(p);
        else
            pool.Push(p);
    }
}
