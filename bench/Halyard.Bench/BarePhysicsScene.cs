/*
 * Runs the shared benchmark layout directly on a Jitter2 world and counts contact begins and
 * trigger enters. The constructor builds the board, balls, targets and shots; each Step then
 * restarts bodies that left their field, advances the world and compares trigger pairs. During the
 * advance the world calls Filter, which records overlapping trigger pairs in the current set and
 * keeps them from colliding. Step and Filter share that set, so it has to be swapped and cleared
 * before the world moves on.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Bench;

/// <summary>
/// The benchmark world on Jitter2 alone, written as one would without our layer: trigger pairs
/// found in a broad-phase filter and compared step to step, contacts counted by the bodies' events,
/// restarts done on the bodies directly.
/// </summary>
internal sealed class BarePhysicsScene : IBroadPhaseFilter
{
    private sealed class TriggerTag
    {
    }

    /// <summary>
    /// Marks trigger bodies by reference, so all of them must carry this very instance.
    /// </summary>
    private static readonly TriggerTag Trigger = new();

    /// <summary>
    /// Deactivation is off so that resting bodies stay in the simulation and the load does not fall
    /// as balls settle.
    /// </summary>
    private readonly World world = new() { AllowDeactivation = false };
    private readonly List<RigidBody> balls = new();
    /// <summary>
    /// Runs parallel to the balls: index i in both lists is the same ball.
    /// </summary>
    private readonly List<JVector> ballStarts = new();
    private readonly List<RigidBody> shots = new();
    private HashSet<(ulong, ulong)> current = new();
    private HashSet<(ulong, ulong)> previous = new();

    public BarePhysicsScene(int seed)
    {
        // One generator feeds the balls first and the shots after, one draw each, so reordering
        // the loops changes the layout for a given seed.
        var random = new Random(seed);
        world.BroadPhaseFilter = this;
        JQuaternion tilt = BenchLayout.BoardTilt;

        AddStatic(new BoxShape(BenchLayout.BoardSize), BenchLayout.BoardCenter, tilt, trigger: false);
        AddStatic(new BoxShape(BenchLayout.WallSize), BenchLayout.OnBoard(-4.1f, 0.5f, 0f), tilt, trigger: false);
        AddStatic(new BoxShape(BenchLayout.WallSize), BenchLayout.OnBoard(4.1f, 0.5f, 0f), tilt, trigger: false);
        foreach (var p in BenchLayout.PegPositions())
            AddStatic(new SphereShape(BenchLayout.PegRadius), p, JQuaternion.Identity, trigger: false);
        for (int i = 0; i < BenchLayout.Balls; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(BenchLayout.BallRadius));
            b.SetMassInertia(1f);
            // The same surface and damping as our layer gives a ball (friction 0.6, angular drag 0.05 per second).
            b.Friction = 0.6f;
            // Converts the rate per second to one per step: 0.05 * 0.02 = 0.001.
            b.Damping = (0f, 0.05f * BenchLayout.Dt);
            var start = BenchLayout.BallStart(random);
            b.Position = start;
            // Each ball has its own handler, so two balls meeting count twice and a ball meeting a
            // peg once.
            b.BeginCollide += _ => ContactBegins++;
            balls.Add(b);
            ballStarts.Add(start);
        }
        foreach (var p in BenchLayout.TargetPositions())
            AddStatic(new BoxShape(BenchLayout.TargetSize), p, JQuaternion.Identity, trigger: true);
        for (int i = 0; i < BenchLayout.Shots; i++)
        {
            var s = world.CreateRigidBody();
            s.AddShape(new BoxShape(BenchLayout.ShotSize));
            s.MotionType = MotionType.Kinematic;
            s.Friction = 0.6f;
            s.Position = BenchLayout.ShotStart(i, random);
            s.Velocity = new JVector(BenchLayout.ShotSpeed, 0f, 0f);
            s.Tag = Trigger;
            shots.Add(s);
        }
    }

    public long TriggerEnters { get; private set; }

    public long ContactBegins { get; private set; }

    public int BodyCount => world.RigidBodies.Count;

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
            // Shifts the shot back by the field's length of 38 and keeps the overshoot: x = 32.5
            // becomes -5.5. Its velocity is left alone.
            if (BenchLayout.ShotIsOut(p))
                s.Position = BenchLayout.ShotRestart(p);
        }
        (previous, current) = (current, previous);
        // After the swap this set holds the pairs of two steps ago; clearing it reuses its storage
        // and leaves last step's pairs in the other.
        current.Clear();
        // False keeps the step on one thread, which Filter relies on: it adds to a plain HashSet
        // without a lock.
        world.Step(BenchLayout.Dt, false);
        // A pair counts only in the step where it appears: overlapping in steps 5 to 7 gives one
        // enter, and a return in step 9 gives another.
        foreach (var pair in current)
            if (!previous.Contains(pair))
                TriggerEnters++;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
            return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        if (a.Tag != Trigger && b.Tag != Trigger)
            return true;
        JQuaternion oa = a.Orientation, ob = b.Orientation;
        JVector pa = a.Position, pb = b.Position;
        // The broad phase only pairs bounding boxes, so the shapes themselves are tested here.
        // Ordering the ids makes (7, 3) and (3, 7) the same key; otherwise a swapped pair would
        // count as a new enter.
        if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb))
            current.Add((Math.Min(sa.ShapeId, sb.ShapeId), Math.Max(sa.ShapeId, sb.ShapeId)));
        // Refuses the pair whether or not it overlaps, so triggers never produce contacts.
        return false;
    }

    private void AddStatic(RigidBodyShape shape, JVector position, JQuaternion orientation, bool trigger)
    {
        var b = world.CreateRigidBody();
        b.AddShape(shape);
        b.MotionType = MotionType.Static;
        b.Friction = 0.6f;
        b.Position = position;
        b.Orientation = orientation;
        if (trigger)
            b.Tag = Trigger;
    }
}
