using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>A kinematic body moved further than this in one step by code jumps instead of sweeping.</summary>
    private const float SweepDistanceLimit = 2f;

    /// <summary>Likewise for a turn (radians).</summary>
    private const float SweepAngleLimit = MathF.PI / 2f;

    /// <summary>Bytes the engine's own step has allocated so far (benchmarks tell our allocations apart from its).</summary>
    internal long EngineStepAllocatedBytes { get; private set; }

    /// <summary>Bytes the engine has allocated so far taking shapes off moving bodies (tests tell its growth apart from ours and the JIT's).</summary>
    internal long EngineRemovalAllocatedBytes { get; private set; }

    protected internal override void OnPhysicsStep(float dt)
    {
        if (disposed || dt <= 0f)
            return;
        StepIndex++;
        StepLength = dt;
        var profiler = Scene.Runtime.Profiler;
        var marks = new StageMarks(profiler, "physics");
        RebuildDirtyShapes();
        SyncStatics();
        SyncMovers(dt, forQuery: false);
        world.SubstepCount = dt > NominalStep * 1.01f ? Math.Min(8, (int)MathF.Ceiling(dt / NominalStep - 1e-3f)) : 1;
        marks.End("sync to the engine");
        if (TrimsPairTable)
            pairTable.Trim(Log);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        steppingThreaded = Multithreaded;
        world.Step(dt, steppingThreaded);
        steppingThreaded = false;
        // Worker threads find them in any order: in a fixed one, hooks come alike on one thread or several.
        if (triggerCandidates.Count > 1)
            triggerCandidates.Sort(CandidateOrder);
        EngineStepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        marks.End("engine step");
        for (int i = 0; i < movers.Count; i++)
            movers[i].NoteEngineWake(StepIndex);
        WriteBack();
        marks.End("write back");
        FindTriggerPairs();
        marks.End("trigger pairs");
        FindContacts();
        marks.End("contacts");
        var runtime = Scene.Runtime;
        triggers.Dispatch(runtime);
        contacts.Dispatch(runtime);
        marks.End("trigger and contact hooks");
        if (profiler != null)
            AddEngineTimings(profiler);
    }

    /// <summary>Jitter2's own timings of the step just taken, stage by stage.</summary>
    private void AddEngineTimings(FrameProfiler profiler)
    {
        var timings = world.DebugTimings;
        for (int i = 0; i < (int)World.Timings.Last && i < EngineStageNames.Length; i++)
            profiler.AddTicks("engine step", EngineStageNames[i], (long)(timings[i] / 1000.0 * System.Diagnostics.Stopwatch.Frequency));
    }

    private static readonly Comparison<(RigidBodyShape A, RigidBodyShape B, Collider ColliderA, Collider ColliderB)> CandidateOrder = (x, y) =>
    {
        int c = Math.Min(x.A.ShapeId, x.B.ShapeId).CompareTo(Math.Min(y.A.ShapeId, y.B.ShapeId));
        return c != 0 ? c : Math.Max(x.A.ShapeId, x.B.ShapeId).CompareTo(Math.Max(y.A.ShapeId, y.B.ShapeId));
    };

    private static readonly string[] EngineStageNames = Enum.GetNames<World.Timings>();

    /// <summary>Brings the bodies up to date for a query between steps: new shapes, static colliders and bodies code moved (kinematic ones follow at the next step).</summary>
    private void SyncForQuery()
    {
        if (disposed)
            return;
        RebuildDirtyShapes();
        SyncStatics();
        SyncMovers(0f, forQuery: true);
    }

    private void SyncStatics()
    {
        int i = 0;
        while (i < statics.Count)
        {
            var b = statics[i];
            var t = b.Transform;
            if (t.Version == b.SyncedVersion)
            {
                i++;
                continue;
            }
            var c = b.Colliders[0];
            if (FindOwner(c, null) is Rigidbody rb)
            {
                // Moved under a rigid body (new parent): it is part of that body now. The list shrank at i.
                Detach(c);
                Attach(c, Bind(rb));
                continue;
            }
            b.Body.Position = t.Position;
            b.Body.Orientation = t.Rotation;
            b.SyncedVersion = t.Version;
            var frame = ComputeFrame(c, b);
            if (!frame.NearlyEquals(c.Frame))
            {
                Rebuild(c); // the list changed at i (the new body went to the end)
                continue;
            }
            c.SyncedVersion = t.Version;
            i++;
        }
    }

    private void SyncMovers(float dt, bool forQuery)
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            var rb = b.Component!;
            var t = b.Transform;
            bool moved = t.Version != b.SyncedVersion;
            if (moved || (b.HasChildColliders && AnyColliderMoved(b)))
                RefreshColliders(b);
            var body = b.Body;
            if (forQuery)
            {
                if (b.Fresh || (moved && !rb.IsKinematic))
                {
                    Teleport(b);
                    b.Fresh = false;
                    b.SyncedVersion = t.Version;
                }
                continue;
            }
            if (rb.IsKinematic)
            {
                JVector v = rb.StoredVelocity;
                JVector w = rb.StoredAngularVelocity;
                if (b.Fresh)
                    Teleport(b);
                else if (moved)
                {
                    Quaternion targetRotation = t.Rotation;
                    Vector3 target = b.BodyPosition(t.Position, targetRotation);
                    Vector3 delta = target - (Vector3)body.Position;
                    var turn = AngularDelta(body.Orientation, targetRotation, out float angle);
                    if (delta.LengthSquared() > SweepDistanceLimit * SweepDistanceLimit || angle > SweepAngleLimit)
                        Teleport(b);
                    else
                    {
                        // Swept there within the step, so the move pushes what is in the way.
                        v += (JVector)(delta / dt);
                        w += (JVector)(turn / dt);
                        b.Swept = true;
                    }
                }
                else if (b.Swept)
                {
                    if (v == JVector.Zero && w == JVector.Zero)
                        Teleport(b); // the motion stopped: settle exactly on the transform
                    b.Swept = false;
                }
                if (v != b.AppliedVelocity)
                {
                    body.Velocity = v;
                    b.AppliedVelocity = v;
                }
                if (w != b.AppliedAngularVelocity)
                {
                    body.AngularVelocity = w;
                    b.AppliedAngularVelocity = w;
                }
            }
            else
            {
                if (moved || b.Fresh)
                {
                    Teleport(b);
                    b.Wake();
                }
                b.ApplyPendingForces(dt);
                b.ApplyDamping(dt);
            }
            b.Fresh = false;
            b.SyncedVersion = t.Version;
        }
    }

    private static bool AnyColliderMoved(BodyBinding b)
    {
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Transform.Version != list[i].SyncedVersion)
                return true;
        return false;
    }

    /// <summary>Re-places the body's colliders whose transforms changed: new owner (reparented), new offset or scale.</summary>
    private void RefreshColliders(BodyBinding b)
    {
        var list = b.Colliders;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
                continue;
            var c = list[i];
            int version = c.Transform.Version;
            if (version == c.SyncedVersion)
                continue;
            if (c.Transform != b.Transform && FindOwner(c, null) != b.Component)
            {
                Rehome(c);
                continue;
            }
            if (ComputeFrame(c, b).NearlyEquals(c.Frame))
                c.SyncedVersion = version;
            else
                Rebuild(c);
        }
    }

    private static void Teleport(BodyBinding b)
    {
        if (b.SensorShapes > 0)
            b.System.SensorBoxesStale = true;
        var t = b.Transform;
        Quaternion q = t.Rotation;
        Vector3 p = b.BodyPosition(t.Position, q);
        b.Body.Position = p;
        b.Body.Orientation = q;
        b.WrittenPosition = p;
        b.WrittenRotation = q;
    }

    /// <summary>The world-space turn (axis × angle, radians) that takes one orientation to the other.</summary>
    private static Vector3 AngularDelta(Quaternion from, Quaternion to, out float angle)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f)
            d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f)
        {
            angle = 0f;
            return Vector3.Zero;
        }
        angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s);
    }

    /// <summary>Writes the pose of every moving body back to its transform (kinematic bodies only when they move by velocity).</summary>
    private void WriteBack()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            var rb = b.Component!;
            var t = b.Transform;
            if (rb.IsKinematic && rb.StoredVelocity == Vector3.Zero && rb.StoredAngularVelocity == Vector3.Zero)
                continue; // it follows its transform; the transform stays exactly where code put it
            var body = b.Body;
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            if (p == b.WrittenPosition && q == b.WrittenRotation)
                continue;
            if (q != b.WrittenRotation)
                t.Rotation = q;
            t.Position = b.TransformPosition(p, q);
            b.WrittenPosition = p;
            b.WrittenRotation = q;
            b.SyncedVersion = t.Version;
            var list = b.Colliders;
            for (int k = 0; k < list.Count; k++)
                list[k].SyncedVersion = list[k].Transform.Version;
        }
    }

    /// <summary>The trigger candidates the broad phase met during the step, tested exactly at the poses after it.</summary>
    private void FindTriggerPairs()
    {
        triggers.Begin(StepIndex);
        // (Sorted right after the step: the broad phase meets them in its hash table's order, whose seed differs per process.)
        for (int i = 0; i < triggerCandidates.Count; i++)
        {
            var (shapeA, shapeB, ca, cb) = triggerCandidates[i];
            if ((shapeA is TriangleColliderShape || shapeB is TriangleColliderShape) && triggers.AlreadySeen(ca, cb))
                continue;
            if (OverlapTest.Shapes(shapeA, shapeB))
                triggers.Report(ca, cb);
        }
        triggerCandidates.Clear();
        FindSensorPairs();
        triggers.End();
    }

    private static readonly Comparison<(Arbiter Arbiter, Collider C1, Collider C2)> CompareContacts = (x, y) =>
    {
        int c = PairKey.Of(x.C1, x.C2).CompareTo(PairKey.Of(y.C1, y.C2));
        if (c != 0)
            return c;
        ref var kx = ref x.Arbiter.Handle.Data.Key;
        ref var ky = ref y.Arbiter.Handle.Data.Key;
        c = kx.Key1.CompareTo(ky.Key1);
        return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
    };

    private readonly List<(Arbiter Arbiter, Collider C1, Collider C2)> stepContacts = new(256);

    /// <summary>The collider of one of the two shapes that belongs to the body.</summary>
    private Collider? ColliderOf(RigidBody body, ulong key1, ulong key2)
    {
        if (body.Tag is not BodyBinding b)
            return null;
        var single = b.SingleCollider;
        if (single != null)
            return single;
        if (shapeOwners.TryGetValue(key1, out var c) && c.Owner == b)
            return c;
        return shapeOwners.TryGetValue(key2, out c) && c.Owner == b ? c : null;
    }

    /// <summary>Reads the engine's contacts of every moving body (each contact once) into the contact pairs.</summary>
    private void FindContacts()
    {
        contacts.Begin(StepIndex);
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (b.EngineShapes == 0)
                continue; // only sensors (or nothing) on the engine body: it touches nothing
            var body = b.Body;
            if (body.Contacts.Count == 0)
                continue;
            foreach (var arb in body.Contacts)
            {
                var first = arb.Body1;
                if (first != body && first.MotionType != MotionType.Static)
                    continue; // the first body is moving too: read it from there
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
                    continue;
                var c1 = ColliderOf(first, cd.Key.Key1, cd.Key.Key2);
                var c2 = ColliderOf(arb.Body2, cd.Key.Key1, cd.Key.Key2);
                if (c1 != null && c2 != null)
                    stepContacts.Add((arb, c1, c2));
            }
        }
        // A body's contacts come in the order the engine made them, which follows its hash table (see
        // FindTriggerPairs); sorted, the hooks and each pair's sums of points come out the same every run.
        if (stepContacts.Count > 1)
            stepContacts.Sort(CompareContacts);
        for (int i = 0; i < stepContacts.Count; i++)
            contacts.Report(stepContacts[i].Arbiter, stepContacts[i].C1, stepContacts[i].C2);
        stepContacts.Clear();
        contacts.End();
    }
}
