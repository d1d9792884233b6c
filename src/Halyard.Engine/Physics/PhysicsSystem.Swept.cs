using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// Swept triggers (<see cref="Collider.Swept"/>): trigger shapes on no engine body, kept in one packed
/// list. After each step every one is laid, as the box its shape covers from its pose at the last step
/// to its transform's pose now, over the shapes that hear triggers (sorted along z with the sensors'),
/// and tested exactly along the way; the pairs that meet are reported like any other trigger pair.
/// They cost the engine nothing: no body, no broad phase, no integration, no write-back.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Most exact tests along one step's way: samples are at most the shape's smallest depth apart up to this many (a way longer than that many depths in one step is tested this often, with gaps).</summary>
    private const int MaxSweepSamples = 64;

    private Collider[] swept = new Collider[64];
    private Vector3[] sweptFrom = new Vector3[64];
    private Quaternion[] sweptFromRotation = new Quaternion[64];
    private JBoundingBox[] sweptBoxes = new JBoundingBox[64];
    private JBoundingBox[] sweptFromBoxes = new JBoundingBox[64];
    private bool[] sweptFromBoxKnown = new bool[64];
    private int sweptCount;

    /// <summary>Swept triggers registered now (tests and benchmarks look).</summary>
    internal int SweptCount => sweptCount;

    private void ListSwept(Collider c)
    {
        var t = c.Transform;
        if (c.Shapes.Count == 0 || !c.Frame.Scale.Equals(t.LossyScale))
            BuildSweptShape(c);
        else
            c.HearsTriggers = FindsTriggerHooks(c);
        if (sweptCount == swept.Length)
            EnsureSweptRoom(sweptCount + 1);
        int slot = sweptCount++;
        swept[slot] = c;
        c.SweptSlot = slot;
        // Its first step tests it where it stands: it came from nowhere.
        sweptFrom[slot] = t.Position;
        sweptFromRotation[slot] = t.Rotation;
        sweptFromBoxKnown[slot] = false;
        c.SyncedVersion = t.Version;
    }

    /// <summary>Takes it off the list; its shape is kept for when it comes back (a pooled shot).</summary>
    private void UnlistSwept(Collider c)
    {
        int slot = c.SweptSlot;
        int last = --sweptCount;
        if (slot != last)
        {
            var moved = swept[last];
            swept[slot] = moved;
            sweptFrom[slot] = sweptFrom[last];
            sweptFromRotation[slot] = sweptFromRotation[last];
            sweptFromBoxes[slot] = sweptFromBoxes[last];
            sweptFromBoxKnown[slot] = sweptFromBoxKnown[last];
            moved.SweptSlot = slot;
        }
        swept[last] = null!;
        c.SweptSlot = -1;
    }

    /// <summary>Its shape in its own object's frame (scaled), placed at the transform's pose when tested.</summary>
    /// <summary>Room in the swept lists for <paramref name="count"/> at once (doubling, as listing one more does).</summary>
    private void EnsureSweptRoom(int count)
    {
        int size = swept.Length;
        while (size < count)
            size *= 2;
        if (size == swept.Length)
            return;
        Array.Resize(ref swept, size);
        Array.Resize(ref sweptFrom, size);
        Array.Resize(ref sweptFromRotation, size);
        Array.Resize(ref sweptBoxes, size);
        Array.Resize(ref sweptFromBoxes, size);
        Array.Resize(ref sweptFromBoxKnown, size);
    }

    private void BuildSweptShape(Collider c)
    {
        var frame = new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.Transform.LossyScale);
        c.HearsTriggers = FindsTriggerHooks(c);
        c.Shapes.Clear();
        var b = Builder;
        b.Begin(frame, false);
        newShapes.Clear();
        CreateShapesOrTinyBox(c, b);
        c.Shapes.AddRange(newShapes);
        newShapes.Clear();
        c.Frame = frame;
        c.RebuiltAtStep = StepIndex;
    }

    /// <summary>After the step: every swept trigger against the shapes that hear triggers (sorted by <see cref="SortHearing"/>), then each one's pose is kept for the next step.</summary>
    private void FindSweptPairs(float reach)
    {
        int n = hearing.Count;
        for (int i = 0; i < sweptCount; i++)
        {
            var c = swept[i];
            var t = c.Transform;
            Vector3 to = t.Position;
            Quaternion toRotation = t.Rotation;
            if (t.Version != c.SyncedVersion && !c.Frame.Scale.Equals(t.LossyScale))
            {
                BuildSweptShape(c);
                sweptFromBoxKnown[i] = false;
            }
            c.SyncedVersion = t.Version;
            if (c.Shapes.Count == 0)
                continue;
            var shape = c.Shapes[0];
            PoseBox(shape, to, toRotation, out var now);
            var box = now;
            Vector3 from = sweptFrom[i];
            if (from != to || !sweptFromRotation[i].Equals(toRotation))
            {
                // Where it stood at the last step was measured then (unless it is new or rebuilt since).
                if (!sweptFromBoxKnown[i])
                    PoseBox(shape, from, sweptFromRotation[i], out sweptFromBoxes[i]);
                ref var start = ref sweptFromBoxes[i];
                box = new JBoundingBox(JVector.Min(box.Min, start.Min), JVector.Max(box.Max, start.Max));
            }
            sweptBoxes[i] = box;
            for (int k = 0; k < longHearing.Count; k++)
                TrySweptPair(i, in box, longHearing[k]);
            int hi = UpperBound(hearingMinZ, n, box.Max.Z);
            float lowest = box.Min.Z - reach;
            for (int k = hi - 1; k >= 0 && hearingMinZ[k] >= lowest; k--)
            {
                int h = hearingOrder[k];
                if (!hearingLong[h])
                    TrySweptPair(i, in box, h);
            }
            // Where it stands now is where its next step's way starts.
            sweptFrom[i] = to;
            sweptFromRotation[i] = toRotation;
            sweptFromBoxes[i] = now;
            sweptFromBoxKnown[i] = true;
        }
    }

    /// <summary>Where each swept trigger stands now is where its next step's way starts (a step with nothing to meet).</summary>
    private void KeepSweptPoses()
    {
        for (int i = 0; i < sweptCount; i++)
        {
            var t = swept[i].Transform;
            sweptFrom[i] = t.Position;
            sweptFromRotation[i] = t.Rotation;
            sweptFromBoxKnown[i] = false;
        }
    }

    /// <summary>The shape's bounds at a pose; an unturned box (most shots) without the general rotation.</summary>
    private static void PoseBox(RigidBodyShape shape, Vector3 position, Quaternion rotation, out JBoundingBox box)
    {
        if (shape is BoxColliderShape b && rotation.IsIdentity)
        {
            var half = (Vector3)b.Size * 0.5f;
            box = new JBoundingBox(position - half, position + half);
            return;
        }
        JQuaternion q = rotation;
        JVector p = position;
        shape.CalculateBoundingBox(in q, in p, out box);
    }

    private void TrySweptPair(int index, in JBoundingBox box, int hearingIndex)
    {
        if (JBoundingBox.Disjoint(box, hearingBoxes[hearingIndex]))
            return;
        var c = swept[index];
        var other = hearing[hearingIndex];
        var oc = ((IColliderShape)other).Collider;
        if (oc == c)
            return;
        if (other is TriangleColliderShape && triggers.AlreadySeen(c, oc))
            return;
        if (SweptMeets(index, other))
            triggers.Report(c, oc);
    }

    /// <summary>Exact tests at the pose now and, when the way is longer than the shape, at even steps back along it.</summary>
    private bool SweptMeets(int index, RigidBodyShape other)
    {
        var c = swept[index];
        var shape = c.Shapes[0];
        var t = c.Transform;
        Vector3 to = t.Position;
        Quaternion rotation = t.Rotation;
        if (OverlapTest.Shapes(shape, to, rotation, other))
            return true;
        Vector3 from = sweptFrom[index];
        float way = Vector3.Distance(from, to);
        if (!(way > 0f))
            return false;
        // The shape's smallest depth: samples closer than that leave no gap a shape could slip through.
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var local);
        var size = (Vector3)(local.Max - local.Min);
        float depth = MathF.Max(Collider.MinSize, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        int samples = Math.Min(MaxSweepSamples, (int)MathF.Ceiling(way / depth));
        for (int s = samples - 1; s >= 0; s--)
        {
            var at = Vector3.Lerp(from, to, s / (float)samples);
            if (OverlapTest.Shapes(shape, at, rotation, other))
                return true;
        }
        return false;
    }
}
