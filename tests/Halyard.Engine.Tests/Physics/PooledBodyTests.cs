/*
 * Compares pooled objects whose bodies were used before or built ahead with new ones, mostly by
 * playing the same scenario in two separate scenes. Setup makes a scene, a pool and a template;
 * UseAndReturn leaves an instance's body in a changed state; Throw, StartTouching and Fly then
 * record what a taken instance does. The recordings are compared without tolerance, so any state
 * left over from an earlier turn shows as a difference. The other tests look directly at bindings,
 * settings, shapes, the engine's body list and allocations.
 */
using System.Numerics;
using System.Reflection;

namespace Halyard.Engine.Tests.Physics;

/// <summary>
/// A pooled object's rigid body is kept while the pool holds the object and used again when it comes
/// back: it must move, rest, sleep and be touched exactly as a new body does.
/// </summary>
public class PooledBodyTests
{
    /// <summary>
    /// Each call makes its own runtime, scene and pool, so the new and the reused run share no
    /// state. The centre moves the box away from the object's origin, which the centre of mass test
    /// needs.
    /// </summary>
    private static (PhysicsScene P, ObjectPool Pool, ObjectTemplate Template) Setup(bool canSleep = false, Vector3? center = null)
    {
        var p = new PhysicsScene();
        p.AddGround();
        var template = p.Runtime.Templates.Register("Piece", _ =>
        {
            var o = new SceneObject("Piece");
            o.AddComponent(new Rigidbody { Mass = 2f, CanSleep = canSleep, AngularDrag = 0.3f });
            o.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.3f, 0.5f), Center = center ?? Vector3.Zero });
            return o;
        });
        return (p, ObjectPool.For(p.Scene), template);
    }

    /// <summary>Takes one instance, gives it a tilted throw and records its pose and sleep after every step.</summary>
    private static List<(Vector3 Position, Quaternion Rotation, bool Asleep)> Throw(PhysicsScene p, ObjectPool pool, ObjectTemplate template, int steps)
    {
        // The tilted start and the push away from the object's position make it spin as well as
        // fly, so leftover spin or wrong inertia would change the path.
        var obj = pool.Take(template, new Vector3(0f, 1.5f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f))!;
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.AddForceAtPosition(new Vector3(3f, 2f, 1f), obj.Transform.Position + new Vector3(0.1f, 0.1f, 0f), ForceMode.Impulse);
        var path = new List<(Vector3, Quaternion, bool)>();
        for (int i = 0; i < steps; i++)
        {
            p.Host.Frame();
            path.Add((obj.Transform.Position, obj.Transform.Rotation, rb.IsSleeping));
        }
        return path;
    }

    /// <summary>Gives the instance a turn that changes its body (thrown, slid, turned kinematic) and puts it back.</summary>
    private static void UseAndReturn(PhysicsScene p, ObjectPool pool, ObjectTemplate template, int framesInPool = 2)
    {
        var obj = pool.Take(template, new Vector3(3f, 2f, -2f), Quaternion.Identity)!;
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(-4f, 1f, 2f);
        rb.AngularVelocity = new Vector3(5f, 0f, 1f);
        // 90 frames are 1.8 seconds, enough for the thrown body to fall from y = 2 and meet the
        // ground before it goes back.
        p.Host.RunFrames(90);
        // The body goes back to the pool still kinematic and with a drag of 3, so the next turn
        // matches a new body only if both are undone.
        rb.IsKinematic = true;
        rb.Drag = 3f;
        p.Host.RunFrames(3);
        pool.Return(obj);
        p.Host.RunFrames(framesInPool);
    }

    [Theory]
    [InlineData(false, 1)] // taken again in the frame after it went back
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    [InlineData(false, 200)] // long asleep in the pool
    [InlineData(true, 200)]
    public void A_reused_body_moves_rests_and_sleeps_exactly_as_a_new_one(bool canSleep, int framesInPool)
    {
        // The new body's path is the expected value; the reused one must repeat it over 150
        // frames, which are 3 seconds.
        var (fresh, freshPool, freshTemplate) = Setup(canSleep);
        var expected = Throw(fresh, freshPool, freshTemplate, 150);

        var (reused, pool, template) = Setup(canSleep);
        UseAndReturn(reused, pool, template, framesInPool);
        var actual = Throw(reused, pool, template, 150);

        // One instance made and one reused prove that the second Take returned the used object.
        // Without this the test could compare two new bodies and pass.
        Assert.Equal(1, pool.Made);
        Assert.Equal(1, pool.Reused);
        Assert.Equal(expected, actual);
        // Two bodies that never sleep would also have equal paths, so the last frame must show the
        // body asleep.
        if (canSleep)
            Assert.True(actual[^1].Asleep);
    }

    /// <summary>Notes the frames at which something enters and leaves its trigger.</summary>
    private sealed class Zone : Component
    {
        public readonly List<string> Heard = new();

        protected internal override void OnTriggerEnter(Collider other) => Heard.Add($"enter {Time.FrameCount}");

        protected internal override void OnTriggerExit(Collider other) => Heard.Add($"exit {Time.FrameCount}");
    }

    /// <summary>Takes one instance resting on the ground inside a trigger zone, lets it be knocked out of it, and records what happens.</summary>
    private static (List<(Vector3, Quaternion, bool)> Path, List<string> Heard) StartTouching(PhysicsScene p, ObjectPool pool, ObjectTemplate template, Zone zone)
    {
        // The reused scene has already run 193 frames in UseAndReturn (90 + 3 + 100), so trigger
        // frames are compared relative to this start.
        int start = p.Runtime.Time.FrameCount;
        // The box is 0.3 high, so a centre at 0.15 puts its underside on the ground at y = 0 and
        // the box inside the zone, which reaches from y = 0 to 1.
        var obj = pool.Take(template, new Vector3(0f, 0.15f, 0f), Quaternion.Identity)!;
        var rb = obj.GetComponent<Rigidbody>()!;
        var path = new List<(Vector3, Quaternion, bool)>();
        for (int i = 0; i < 80; i++)
        {
            // The first 30 frames let the body rest, and fall asleep where it may, before the push
            // sends it out of the zone.
            if (i == 30)
                rb.AddForce(new Vector3(6f, 4f, 0f), ForceMode.VelocityChange);
            p.Host.Frame();
            path.Add((obj.Transform.Position, obj.Transform.Rotation, rb.IsSleeping));
        }
        // Rewrites each entry relative to the start: with a start of 193, "exit 230" becomes "exit
        // 37".
        return (path, zone.Heard.Select(h => $"{h.Split(' ')[0]} {int.Parse(h.Split(' ')[1]) - start}").ToList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_body_taken_touching_the_ground_and_inside_a_trigger_meets_them_as_a_new_one(bool canSleep)
    {
        // The zone is added only after the reused instance's first turn, so it hears nothing of
        // that turn.
        Zone AddZone(PhysicsScene p) =>
            p.Add("Zone", new Vector3(0f, 0.5f, 0f), new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 1f, 1.5f) }, new Zone()).GetComponent<Zone>()!;
        var (fresh, freshPool, freshTemplate) = Setup(canSleep);
        var expected = StartTouching(fresh, freshPool, freshTemplate, AddZone(fresh));

        var (reused, pool, template) = Setup(canSleep);
        UseAndReturn(reused, pool, template, 100); // long asleep in the pool
        var actual = StartTouching(reused, pool, template, AddZone(reused));

        Assert.Equal(1, pool.Reused);
        Assert.Equal(expected.Heard, actual.Heard);
        // Equal lists could both be empty; an exit proves that the body was in the zone and left
        // it.
        Assert.Contains(expected.Heard, h => h.StartsWith("exit", StringComparison.Ordinal));
        Assert.Equal(expected.Path, actual.Path);
    }

    [Fact]
    public void Instances_built_ahead_come_with_their_bodies_and_move_as_new_ones()
    {
        var (fresh, freshPool, freshTemplate) = Setup();
        var expected = Throw(fresh, freshPool, freshTemplate, 120);

        var (ahead, pool, template) = Setup();
        // The count already includes bodies such as the ground's, so only the difference of three
        // is checked.
        int before = ahead.Physics.World.RigidBodies.Count;
        pool.Prewarm(template, 3);
        // The bodies must exist as soon as Prewarm returns, before any instance is taken.
        Assert.Equal(before + 3, ahead.Physics.World.RigidBodies.Count);
        ahead.Host.RunFrames(60); // their bodies have long gone to sleep
        var actual = Throw(ahead, pool, template, 120);
        Assert.Equal(before + 3, ahead.Physics.World.RigidBodies.Count); // its first turn made no body
        Assert.Equal(expected, actual);
    }

    /// <summary>Moves its object a fixed step every physics step.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// One step of 0.6 is longer than the wall and the shot together (0.2 + 0.2), so the shot
        /// can pass from one side to the other between two steps. From z = 0 the steps near the
        /// wall end at 9.6 and 10.2, which is why the shot needs Swept.
        /// </summary>
        protected internal override void PhysicsUpdate() => Transform.Position += new Vector3(0f, 0f, 0.6f);
    }

    /// <summary>Takes a swept shot at z = 0 flying at a trigger wall at z = 10; the frames at which the wall hears it.</summary>
    private static List<string> Fly(PhysicsScene p, ObjectPool pool, ObjectTemplate shot)
    {
        var wall = p.Add("Wall", new Vector3(0f, 0f, 10f), new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 4f, 0.2f) }, new Zone()).GetComponent<Zone>()!;
        int start = p.Runtime.Time.FrameCount;
        pool.Take(shot, Vector3.Zero, Quaternion.Identity);
        // 40 frames carry the shot about 24 units, well past the wall at z = 10, so both entering
        // and leaving can be heard.
        p.Host.RunFrames(40);
        return wall.Heard.Select(h => $"{h.Split(' ')[0]} {int.Parse(h.Split(' ')[1]) - start}").ToList();
    }

    [Fact]
    public void A_swept_trigger_built_ahead_flies_and_hits_as_a_new_one()
    {
        // Templates are registered with a runtime, so each scene needs its own registration.
        static ObjectTemplate Shot(PhysicsScene p) => p.Runtime.Templates.Register("Shot", _ =>
        {
            var o = new SceneObject("Shot");
            o.AddComponent(new BoxCollider { IsTrigger = true, Swept = true, Size = new Vector3(0.2f) });
            o.AddComponent(new Mover());
            return o;
        });
        var fresh = new PhysicsScene();
        var expected = Fly(fresh, ObjectPool.For(fresh.Scene), Shot(fresh));

        var ahead = new PhysicsScene();
        var template = Shot(ahead);
        var pool = ObjectPool.For(ahead.Scene);
        pool.Prewarm(template, 2);
        var actual = Fly(ahead, pool, template);

        Assert.Equal(2, pool.Made); // the shot was one made ahead
        // Without an enter in the expected list, two shots that both missed the wall would count
        // as equal.
        Assert.Contains(expected, h => h.StartsWith("enter", StringComparison.Ordinal));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_body_off_its_centre_of_mass_is_placed_as_a_new_one_after_reuse()
    {
        // With this offset the centre of mass is not at the object's origin, so placing the body
        // at the plain transform position would put it in the wrong spot.
        var center = new Vector3(0.2f, 0.1f, 0f);
        var (fresh, freshPool, freshTemplate) = Setup(center: center);
        var expected = Throw(fresh, freshPool, freshTemplate, 60);
        var (reused, pool, template) = Setup(center: center);
        UseAndReturn(reused, pool, template, 60);
        Assert.Equal(expected, Throw(reused, pool, template, 60));
    }

    [Fact]
    public void The_binding_of_a_reused_body_holds_what_a_new_ones_does()
    {
        var (fresh, freshPool, freshTemplate) = Setup();
        // No frame runs between Take and the comparison in either scene, so the bodies are
        // compared just as the pool hands them out.
        var a = freshPool.Take(freshTemplate, new Vector3(1f, 1f, 0f), Quaternion.Identity)!.GetComponent<Rigidbody>()!;
        var (reused, pool, template) = Setup();
        UseAndReturn(reused, pool, template);
        var b = pool.Take(template, new Vector3(1f, 1f, 0f), Quaternion.Identity)!.GetComponent<Rigidbody>()!;

        // Every property of our binding, and what of the engine body the physics system reads or sets.
        foreach (var prop in typeof(BodyBinding).GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // These are skipped because the two scenes hold different objects, and the synced
            // version is checked below against each body's own transform.
            if (prop.Name is nameof(BodyBinding.System) or nameof(BodyBinding.Body) or nameof(BodyBinding.Component)
                or nameof(BodyBinding.Transform) or nameof(BodyBinding.Colliders) or nameof(BodyBinding.SingleCollider)
                or nameof(BodyBinding.SyncedVersion))
                continue;
            // Reflection brings a public property added to BodyBinding into this check by itself;
            // one that rightly differs between scenes has to join the list above.
            Assert.True(Equals(prop.GetValue(a.Binding), prop.GetValue(b.Binding)), $"{prop.Name}: {prop.GetValue(a.Binding)} against {prop.GetValue(b.Binding)}");
        }
        // In step with its transform (whose version counts every move the object ever made).
        Assert.Equal(a.Transform.Version, a.Binding!.SyncedVersion);
        Assert.Equal(b.Transform.Version, b.Binding!.SyncedVersion);
        foreach (var name in new[] { "activeAfterStep" })
        {
            // The private field is found by its name, so renaming it in BodyBinding makes this
            // test throw until the name here is changed too.
            var field = typeof(BodyBinding).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
            Assert.Equal(field.GetValue(a.Binding), field.GetValue(b.Binding));
        }
        var ea = a.Binding!.Body;
        var eb = b.Binding!.Body;
        Assert.Equal(a.IsSleeping, b.IsSleeping);
        Assert.Equal((ea.MotionType, ea.Velocity, ea.AngularVelocity, ea.Position, ea.Orientation), (eb.MotionType, eb.Velocity, eb.AngularVelocity, eb.Position, eb.Orientation));
        Assert.Equal((ea.Mass, ea.InverseInertia, ea.Friction, ea.Restitution, ea.AffectedByGravity, ea.Damping), (eb.Mass, eb.InverseInertia, eb.Friction, eb.Restitution, eb.AffectedByGravity, eb.Damping));
        Assert.Equal(ea.Shapes.Count, eb.Shapes.Count);
    }

    /// <summary>What a turn may change on a rigid body; a reused one must have its template's value back.</summary>
    public static TheoryData<string> Settings => new() { "kinematic", "gravity", "mass", "drag", "angular drag", "constraints", "can sleep", "velocity", "angular velocity", "pending force" };

    /// <summary>
    /// "pending force" is handled by the default branch, and so would be a name with no case of its
    /// own: a new setting needs a case here as well as an entry in Settings.
    /// </summary>
    private static void Change(Rigidbody rb, string setting)
    {
        switch (setting)
        {
            case "kinematic": rb.IsKinematic = true; break;
            case "gravity": rb.UseGravity = false; break;
            case "mass": rb.Mass = 9f; break;
            case "drag": rb.Drag = 4f; break;
            case "angular drag": rb.AngularDrag = 2f; break;
            case "constraints": rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationZ; break;
            // Setup makes bodies that may not sleep unless told otherwise, so true is the value
            // that differs from the template.
            case "can sleep": rb.CanSleep = true; break;
            case "velocity": rb.Velocity = new Vector3(5f, 1f, 0f); break;
            case "angular velocity": rb.AngularVelocity = new Vector3(0f, 7f, 0f); break;
            default: rb.AddForceAtPosition(new Vector3(50f, 0f, 0f), rb.Transform.Position + Vector3.UnitY); break;
        }
    }

    /// <summary>
    /// The values go into one tuple, so a single assertion compares them all. Forces at points are
    /// compared by number only. A setting added to Change must be read here too, or a failed
    /// restore goes unnoticed.
    /// </summary>
    private static object Read(Rigidbody rb) =>
        (rb.IsKinematic, rb.UseGravity, rb.Mass, rb.Drag, rb.AngularDrag, rb.Constraints, rb.CanSleep, rb.Velocity, rb.AngularVelocity, rb.PendingForce, rb.PendingForcesAt.Count);

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_reused_rigid_body_has_every_setting_it_was_made_with(string setting)
    {
        var (p, pool, template) = Setup();
        var first = pool.Take(template, new Vector3(0f, 2f, 0f), Quaternion.Identity)!;
        // Read before any frame has run, as the last read is, so gravity has added no velocity to
        // either.
        var made = Read(first.GetComponent<Rigidbody>()!);
        p.Host.Frame();
        var rb = first.GetComponent<Rigidbody>()!;
        Change(rb, setting);
        Assert.NotEqual(made, Read(rb)); // the change shows
        pool.Return(first);
        p.Host.RunFrames(2);
        var again = pool.Take(template, new Vector3(0f, 2f, 0f), Quaternion.Identity)!;
        Assert.Same(first, again);
        Assert.Equal(made, Read(again.GetComponent<Rigidbody>()!));
    }

    [Fact]
    public void A_collider_changed_while_its_object_waits_in_the_pool_gets_shapes_of_its_new_size()
    {
        var (p, pool, template) = Setup();
        var obj = pool.Take(template, new Vector3(0f, 3f, 0f), Quaternion.Identity)!;
        pool.Return(obj);
        p.Host.Frame();
        // The frame before this has let the pool put the body away with its shapes for the old
        // size, which must not come back.
        obj.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 2f, 2f);
        pool.Take(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        p.Host.RunFrames(120);
        // With the old shape, 0.3 high, the object would rest near 0.15 instead.
        Assert.Equal(1f, obj.Transform.Position.Y, 1); // a 2-unit box rests with its centre 1 above the ground
    }

    [Fact]
    public void A_waiting_body_touches_nothing_and_goes_with_its_object()
    {
        var (p, pool, template) = Setup();
        var waiting = pool.Take(template, new Vector3(0f, 0.5f, 0f), Quaternion.Identity)!;
        pool.Return(waiting);
        p.Host.Frame();
        // A body dropped where the waiting one was falls through that spot onto the ground.
        var other = p.Add("Other", new Vector3(0f, 2f, 0f), new Rigidbody(), new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        p.Host.RunFrames(100);
        // Had the waiting body still held its place at y = 0.5, its top at 0.65 would have stopped
        // the falling box near 0.9.
        Assert.Equal(0.25f, other.Transform.Position.Y, 1);

        // The engine body is remembered while its object waits, so it can still be looked for once
        // the object is destroyed.
        var kept = waiting.GetComponent<Rigidbody>()!.Parked!.Body;
        // Waiting in the pool does not take the body out of the engine's world; only destroying
        // its object does, as checked after the next frame.
        Assert.Contains(kept, p.Physics.World.RigidBodies);
        p.Scene.Destroy(waiting);
        p.Host.Frame();
        Assert.DoesNotContain(kept, p.Physics.World.RigidBodies);
    }

    [Fact]
    public void Taking_and_returning_a_pooled_body_allocates_nothing_once_warm()
    {
        var (p, pool, template) = Setup();
        // Six are built because each cycle holds six at once, so Take never has to make another.
        pool.Prewarm(template, 6);
        var taken = new SceneObject?[6];
        void Cycle()
        {
            // The objects start 1 apart along x and are 0.4 wide, so they come down side by side
            // rather than on each other.
            for (int i = 0; i < 6; i++)
                taken[i] = pool.Take(template, new Vector3(i - 3f, 1f + 0.2f * i, 0f), Quaternion.Identity);
            p.Host.RunFrames(20);
            for (int i = 0; i < 6; i++)
                pool.Return(taken[i]);
            p.Host.RunFrames(2);
        }
        // These cycles run before measuring, so that lists and pools reach their full size outside
        // the windows.
        for (int i = 0; i < 6; i++)
            Cycle();
        // Tiered compilation can still allocate in a window now and then: one quiet window of several shows the cycle itself makes nothing.
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            // The counter covers the current thread only, so allocations made on other threads are
            // not part of the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++)
                Cycle();
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        // Still six made after all cycles, so the quiet window came from reuse.
        Assert.Equal(6, pool.Made);
    }
}
