using System.Numerics;
using Halyard.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Bench;

/// <summary>
/// The benchmark world on Jitter2 alone, written as one would without our layer: trigger pairs
/// found and compared step to step, contacts counted by the bodies' events, restarts done on the
/// bodies directly.
/// <para>
/// The shots are found one of two ways, to match what our layer does in the same mode: laid apart
/// (kinematic bodies with no shape in Jitter2's tree; after the step each shot's box is laid over
/// the targets sorted along z and tested exactly), or in Jitter2's tree (the broad-phase filter
/// tests every pair with a trigger in it, shot against shot as well).
/// </para>
/// </summary>
internal sealed class BarePhysicsScene : IBroadPhaseFilter
{
    private sealed class Tag
    {
    }

    private static readonly Tag TargetTag = new();
    private static readonly Tag ShotTag = new();
    private static readonly Tag PegTag = new();

    private readonly World world = new() { AllowDeactivation = false };
    private readonly PairTableTrim pairTable;
    private readonly bool shotsInTree;
    private readonly List<RigidBody> balls = new();
    private readonly List<JVector> ballStarts = new();
    private readonly List<RigidBody> shots = new();
    private readonly List<BoxShape> shotShapes = new();
    private readonly List<RigidBody> targets = new();
    private BoxShape[] targetsByZ = Array.Empty<BoxShape>();
    private float[] targetMinZ = Array.Empty<float>();
    private float targetReach;
    private HashSet<(ulong, ulong)> current = new();
    private HashSet<(ulong, ulong)> previous = new();
    private HashSet<(ulong, ulong)> currentShotPairs = new();
    private HashSet<(ulong, ulong)> currentContacts = new();
    private HashSet<(ulong, ulong)> previousContacts = new();
    private HashSet<(ulong, ulong)> previousShotPairs = new();

    public BarePhysicsScene(int seed, bool shotsInTree)
    {
        this.shotsInTree = shotsInTree;
        var random = new Random(seed);
        world.BroadPhaseFilter = this;
        // The trim of Jitter2's pair table that our layer makes, so that both sides walk tables of one size.
        pairTable = new PairTableTrim(world.DynamicTree);
        JQuaternion tilt = BenchLayout.BoardTilt;

        AddStatic(new BoxShape(BenchLayout.BoardSize), BenchLayout.BoardCenter, tilt, null);
        AddStatic(new BoxShape(BenchLayout.WallSize), BenchLayout.OnBoard(-4.1f, 0.5f, 0f), tilt, null);
        AddStatic(new BoxShape(BenchLayout.WallSize), BenchLayout.OnBoard(4.1f, 0.5f, 0f), tilt, null);
        foreach (var p in BenchLayout.PegPositions())
            AddStatic(new SphereShape(BenchLayout.PegRadius), p, JQuaternion.Identity, PegTag);
        for (int i = 0; i < BenchLayout.Balls; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(BenchLayout.BallRadius));
            b.SetMassInertia(1f);
            // The same surface and damping as our layer gives a ball (friction 0.6, angular drag 0.05 per second).
            b.Friction = 0.6f;
            b.Damping = (0f, 0.05f * BenchLayout.Dt);
            var start = BenchLayout.BallStart(random);
            b.Position = start;
            b.BeginCollide += CountPegContact;
            balls.Add(b);
            ballStarts.Add(start);
            BodyCount++;
        }
        foreach (var p in BenchLayout.TargetPositions())
            targets.Add(AddStatic(new BoxShape(BenchLayout.TargetSize), p, JQuaternion.Identity, TargetTag));
        for (int i = 0; i < BenchLayout.Shots; i++)
        {
            var s = world.CreateRigidBody();
            var shape = new BoxShape(BenchLayout.ShotSize);
            // Laid apart, the shot's shape stays off the body (out of the tree); the body still moves.
            if (shotsInTree)
                s.AddShape(shape);
            s.MotionType = MotionType.Kinematic;
            s.Friction = 0.6f;
            s.Position = BenchLayout.ShotStart(i, random);
            s.Velocity = new JVector(BenchLayout.ShotSpeed, 0f, 0f);
            s.Tag = ShotTag;
            shots.Add(s);
            shotShapes.Add(shape);
            BodyCount++;
        }
        SortTargets();
    }

    /// <summary>Shot-target pairs begun (the same count as our targets' trigger enters).</summary>
    public long TriggerEnters { get; private set; }

    /// <summary>Ball-peg pairs touching after a step that did not after the one before (the same count as our pegs' contact enters).</summary>
    public long ContactBegins { get; private set; }

    /// <summary>Jitter2's BeginCollide events between a ball and a peg: these include contacts made and lost within one step.</summary>
    public long BeginCollideEvents { get; private set; }

    /// <summary>Bodies made for the world (Jitter2's own null body not counted).</summary>
    public int BodyCount { get; private set; }

    public void Step()
    {
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (BenchLayout.BallIsOut(b.Position))
            {
                b.Position = ballStarts[i];
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
        }
        for (int i = 0; i < shots.Count; i++)
        {
            var s = shots[i];
            Vector3 p = s.Position;
            if (BenchLayout.ShotIsOut(p))
                s.Position = BenchLayout.ShotRestart(p);
        }
        (previous, current) = (current, previous);
        current.Clear();
        (previousShotPairs, currentShotPairs) = (currentShotPairs, previousShotPairs);
        currentShotPairs.Clear();
        pairTable.Trim(null);
        world.Step(BenchLayout.Dt, false);
        if (!shotsInTree)
            SweepShots();
        foreach (var pair in current)
            if (!previous.Contains(pair))
                TriggerEnters++;
        FindPegContacts();
        // Shot against shot: tracked like any trigger pair (nobody listens), so the work matches.
        foreach (var pair in currentShotPairs)
            if (!previousShotPairs.Contains(pair))
                ShotPairEnters++;
    }

    /// <summary>Adds Jitter2's own stage timings of the last step (ms) to the sums by stage name.</summary>
    public void AddEngineTimings(Dictionary<string, double> sums)
    {
        var timings = world.DebugTimings;
        for (int i = 0; i < (int)World.Timings.Last && i < StageNames.Length; i++)
            sums[StageNames[i]] = sums.GetValueOrDefault(StageNames[i]) + timings[i];
    }

    private static readonly string[] StageNames = Enum.GetNames<World.Timings>();

    /// <summary>Shot-shot pairs begun (only in the tree, where the filter meets them).</summary>
    public long ShotPairEnters { get; private set; }

    /// <summary>Each shot's box at its pose after the step over the targets that start before its far end and may still reach it.</summary>
    private void SweepShots()
    {
        for (int i = 0; i < shots.Count; i++)
        {
            var body = shots[i];
            var shape = shotShapes[i];
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            shape.CalculateBoundingBox(in q, in p, out var box);
            int hi = UpperBound(targetMinZ, box.Max.Z);
            float lowest = box.Min.Z - targetReach;
            for (int k = hi - 1; k >= 0 && targetMinZ[k] >= lowest; k--)
            {
                var target = targetsByZ[k];
                if (JBoundingBox.Disjoint(box, target.WorldBoundingBox))
                    continue;
                var tb = target.RigidBody;
                if (Overlap(shape, target, q, tb.Orientation, p, tb.Position))
                    current.Add(Key(shape, target));
            }
        }
    }

    private void CountPegContact(Arbiter arb)
    {
        if (arb.Body1.Tag == PegTag || arb.Body2.Tag == PegTag)
            BeginCollideEvents++;
    }

    /// <summary>The ball-peg pairs with a contact point after the step, against the step before.</summary>
    private void FindPegContacts()
    {
        (previousContacts, currentContacts) = (currentContacts, previousContacts);
        currentContacts.Clear();
        for (int i = 0; i < balls.Count; i++)
        {
            foreach (var arb in balls[i].Contacts)
            {
                if (arb.Body1.Tag != PegTag && arb.Body2.Tag != PegTag)
                    continue;
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
                    continue;
                var key = (Math.Min(cd.Key.Key1, cd.Key.Key2), Math.Max(cd.Key.Key1, cd.Key.Key2));
                if (currentContacts.Add(key) && !previousContacts.Contains(key))
                    ContactBegins++;
            }
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
            return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        bool targetPair = a.Tag == TargetTag || b.Tag == TargetTag;
        if (!targetPair && (a.Tag != ShotTag || b.Tag != ShotTag))
            return true;
        if (Overlap(sa, sb, a.Orientation, b.Orientation, a.Position, b.Position))
            (targetPair ? current : currentShotPairs).Add(Key(sa, sb));
        return false;
    }

    /// <summary>Exact overlap: two unturned boxes overlap when their bounds do; anything else goes to Jitter2's test.</summary>
    private static bool Overlap(RigidBodyShape a, RigidBodyShape b, JQuaternion oa, JQuaternion ob, JVector pa, JVector pb)
    {
        if (a is BoxShape ba && b is BoxShape bb && oa == JQuaternion.Identity && ob == JQuaternion.Identity)
        {
            JVector reach = (ba.Size + bb.Size) * 0.5f;
            JVector d = pa - pb;
            return MathF.Abs(d.X) < reach.X && MathF.Abs(d.Y) < reach.Y && MathF.Abs(d.Z) < reach.Z;
        }
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private static (ulong, ulong) Key(Shape a, Shape b) => (Math.Min(a.ShapeId, b.ShapeId), Math.Max(a.ShapeId, b.ShapeId));

    private void SortTargets()
    {
        targetsByZ = new BoxShape[targets.Count];
        targetMinZ = new float[targets.Count];
        for (int i = 0; i < targets.Count; i++)
        {
            var shape = (BoxShape)targets[i].Shapes[0];
            targetsByZ[i] = shape;
            var box = shape.WorldBoundingBox;
            targetMinZ[i] = box.Min.Z;
            targetReach = MathF.Max(targetReach, box.Max.Z - box.Min.Z);
        }
        Array.Sort(targetMinZ, targetsByZ);
    }

    /// <summary>The number of keys at or below the value (the keys are sorted).</summary>
    private static int UpperBound(float[] keys, float value)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] <= value)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private RigidBody AddStatic(RigidBodyShape shape, JVector position, JQuaternion orientation, Tag? tag)
    {
        var b = world.CreateRigidBody();
        b.AddShape(shape);
        b.MotionType = MotionType.Static;
        b.Friction = 0.6f;
        b.Position = position;
        b.Orientation = orientation;
        b.Tag = tag;
        BodyCount++;
        return b;
    }
}
