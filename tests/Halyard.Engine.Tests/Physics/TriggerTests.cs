/*
 * Checks when overlaps with trigger colliders are reported, between which bodies, and how they
 * end. Each test builds a PhysicsScene, adds objects that carry a HookLog component, moves or
 * alters them, and advances the world with Step. A HookLog collects the hooks its own object
 * receives as lines of step number, kind and the other object's name, such as "5 enter Shot", and
 * the tests compare those lines. Step numbers count from 1 in each scene, so adding or removing a
 * Step call shifts the numbers in the expected lines.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Both ways give the same path, 0.1 along x per step, so one expected hook list serves both.
    /// </summary>
    public enum Mover
    {
        ByVelocity,
        ByTransform,
    }

    /// <summary>
    /// Body and collider kind of the object at the origin; Build gives the mover the opposite
    /// trigger setting.
    /// </summary>
    public enum Target
    {
        StaticTrigger,
        KinematicTrigger,
        StaticSolid,
        KinematicSolid,
    }

    /// <summary>Moves its transform from code by a fixed step every physics step.</summary>
    private sealed class Pusher : Component
    {
        public Vector3 PerStep;

        /// <summary>
        /// The body's Velocity is left unset in this case, so the physics world can learn of the
        /// motion only from the transform.
        /// </summary>
        protected internal override void PhysicsUpdate() => Transform.Position += PerStep;
    }

    /// <summary>
    /// Places a unit box at the origin and a box half as wide 3 units to its left, each with its
    /// own log, so both sides of the pair can be checked.
    /// </summary>
    private static (SceneObject Mover, HookLog MoverLog, HookLog TargetLog) Build(PhysicsScene t, Mover mover, Target target)
    {
        var targetLog = new HookLog();
        bool targetIsTrigger = target is Target.StaticTrigger or Target.KinematicTrigger;
        var targetBox = new BoxCollider { Size = Vector3.One, IsTrigger = targetIsTrigger };
        // Without a Rigidbody the target is static; with a kinematic one the pair consists of two
        // kinematic bodies, and hooks are expected all the same.
        if (target is Target.KinematicTrigger or Target.KinematicSolid)
            t.Add("Target", Vector3.Zero, new Rigidbody { IsKinematic = true }, targetBox, targetLog);
        else
            t.Add("Target", Vector3.Zero, targetBox, targetLog);

        var moverLog = new HookLog();
        var rb = new Rigidbody { IsKinematic = true };
        // The mover is a trigger whenever the target is solid, so every case is a trigger pair.
        var moverBox = new BoxCollider { Size = new Vector3(0.5f), IsTrigger = !targetIsTrigger };
        var obj = t.Add("Mover", new Vector3(-3f, 0f, 0f), rb, moverBox, moverLog);
        if (mover == Mover.ByVelocity)
            rb.Velocity = new Vector3(5f, 0f, 0f); // 0.1 per step
        else
            obj.AddComponent(new Pusher { PerStep = new Vector3(0.1f, 0f, 0f) });
        return (obj, moverLog, targetLog);
    }

    [Theory]
    [InlineData(Mover.ByVelocity, Target.StaticTrigger)]
    [InlineData(Mover.ByVelocity, Target.KinematicTrigger)]
    [InlineData(Mover.ByVelocity, Target.StaticSolid)]
    [InlineData(Mover.ByVelocity, Target.KinematicSolid)]
    [InlineData(Mover.ByTransform, Target.StaticTrigger)]
    [InlineData(Mover.ByTransform, Target.KinematicTrigger)]
    [InlineData(Mover.ByTransform, Target.StaticSolid)]
    [InlineData(Mover.ByTransform, Target.KinematicSolid)]
    public void A_kinematic_mover_enters_stays_and_exits_once_at_the_steps_where_it_overlaps(Mover mover, Target target)
    {
        var t = new PhysicsScene();
        var (obj, moverLog, targetLog) = Build(t, mover, target);
        // Gathers the steps whose final pose overlaps, so the expected hooks follow from positions
        // after each step. After step n the mover is at x = -3 + 0.1n: step 22 leaves it at -0.8,
        // step 23 at -0.7, step 37 at 0.7 and step 38 at 0.8. That makes 15 steps, and the limit
        // of 0.75 falls midway between two poses, out of reach of rounding errors.
        var overlapping = new List<int>();
        for (int step = 1; step <= 60; step++)
        {
            t.Step();
            // Boxes of half sizes 0.5 and 0.25 overlap while the centres are less than 0.75 apart.
            if (MathF.Abs(obj.Transform.Position.X) < 0.75f)
                overlapping.Add(step);
        }
        Assert.Equal(0f, obj.Transform.Position.Y, 4); // kinematic: no gravity, no push-back
        Assert.Equal(15, overlapping.Count);
        int first = overlapping[0], last = overlapping[^1];
        // Rules out gaps, since the count alone would also pass for 15 scattered steps.
        Assert.Equal(Enumerable.Range(first, 15), overlapping);

        // One enter at step 23, stays at 24 to 37, and one exit at 38, the first step without
        // overlap. The step that sends the enter sends no stay.
        var expected = new List<string> { $"{first} enter" };
        for (int s = first + 1; s <= last; s++)
            expected.Add($"{s} stay");
        expected.Add($"{last + 1} exit");
        // Both objects must get the same hooks at the same steps, each naming the other one.
        Assert.Equal(expected.Select(e => e + " Target"), moverLog.Lines);
        Assert.Equal(expected.Select(e => e + " Mover"), targetLog.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fast_body_inside_a_thin_trigger_for_a_single_step_is_reported_in_that_step(bool kinematic)
    {
        var t = new PhysicsScene();
        var wallLog = new HookLog();
        t.Add("Wall", Vector3.Zero, new BoxCollider { Size = new Vector3(0.1f, 4f, 4f), IsTrigger = true }, wallLog);
        // Gravity and drag are off so that the dynamic case keeps its speed and follows the same
        // path as the kinematic one.
        var rb = new Rigidbody { IsKinematic = kinematic, UseGravity = false, Drag = 0f };
        var shot = t.Add("Shot", new Vector3(-3f, 0f, 0f), rb, new SphereCollider { Radius = 0.2f });
        rb.Velocity = new Vector3(30f, 0f, 0f); // 0.6 per step: only the pose after step 5 (x = 0) is inside
        // The two shapes touch within 0.05 + 0.2 = 0.25 of x = 0, while steps 4 and 6 leave the
        // centre at -0.6 and 0.6. Step 8 brings it to 1.8, which shows that the trigger did not
        // hold it back.
        t.Step(8);
        Assert.True(shot.Transform.Position.X > 1.5f);
        Assert.Equal(new[] { "5 enter Shot", "6 exit Shot" }, wallLog.Lines);
    }

    [Fact]
    public void A_dynamic_body_falling_through_a_static_trigger_is_reported_and_not_stopped()
    {
        var t = new PhysicsScene();
        var zone = new HookLog();
        t.Add("Zone", Vector3.Zero, new BoxCollider { Size = new Vector3(4f, 1f, 4f), IsTrigger = true }, zone);
        var ball = t.Add("Ball", new Vector3(0f, 3f, 0f), new Rigidbody(), new SphereCollider { Radius = 0.25f });
        t.Step(60);
        // A zone that blocked the ball would hold its centre near y = 0.75, the zone's top at 0.5
        // plus the radius.
        Assert.True(ball.Transform.Position.Y < -3f);
        // Stays are dropped because their number depends on the fall speed; what is left must be
        // one enter and one exit.
        Assert.Equal(new[] { "enter", "exit" }, zone.Kinds.Where(k => k != "stay"));
    }

    [Fact]
    public void Colliders_on_a_child_report_to_the_child_and_to_the_rigid_body_object()
    {
        var t = new PhysicsScene();
        var cardLog = new HookLog();
        t.Add("Card", Vector3.Zero, new BoxCollider { IsTrigger = true }, cardLog);
        var wheelLog = new HookLog();
        var rb = new Rigidbody { IsKinematic = true };
        // The wheel has a body but no collider, while the tyre below it has a collider and joins
        // the wheel's body. Both start 3 units up and are moved onto the card before the first
        // step.
        var wheel = t.Add("Wheel", new Vector3(0f, 3f, 0f), rb, wheelLog);
        var tyreLog = new HookLog();
        var tyre = new BoxCollider { Size = new Vector3(0.5f) };
        t.AddChild(wheel, "Tyre", Vector3.Zero, tyre, tyreLog);
        Assert.Same(rb, tyre.AttachedRigidbody);

        wheel.Transform.Position = Vector3.Zero;
        t.Step();
        Assert.Equal(new[] { "1 enter Card" }, tyreLog.Lines);
        Assert.Equal(new[] { "1 enter Card" }, wheelLog.Lines);
        Assert.Equal(new[] { "1 enter Tyre" }, cardLog.Lines); // the card sees the collider, whose parent is the wheel
    }

    [Fact]
    public void Two_static_colliders_never_report_an_overlap()
    {
        var t = new PhysicsScene();
        var a = new HookLog();
        var b = new HookLog();
        // Neither object has a Rigidbody, so both are static, and even a move into overlap must
        // yield no hooks.
        t.Add("A", Vector3.Zero, new BoxCollider { IsTrigger = true }, a);
        var other = t.Add("B", new Vector3(3f, 0f, 0f), new BoxCollider(), b);
        t.Step();
        other.Transform.Position = new Vector3(0.2f, 0f, 0f); // a static collider moved into a static trigger
        t.Step(3);
        Assert.Empty(a.Lines);
        Assert.Empty(b.Lines);
    }

    [Fact]
    public void A_trigger_moved_away_by_code_ends_the_overlap()
    {
        var t = new PhysicsScene();
        var zoneLog = new HookLog();
        var zone = t.Add("Zone", Vector3.Zero, new BoxCollider { IsTrigger = true }, zoneLog);
        // The kinematic body here is what makes the pair reportable; the static zone is the side
        // that moves.
        t.Add("Still", Vector3.Zero, new Rigidbody { IsKinematic = true }, new SphereCollider { Radius = 0.2f });
        t.Step(2);
        zone.Transform.Position = new Vector3(5f, 0f, 0f);
        t.Step();
        Assert.Equal(new[] { "1 enter Still", "2 stay Still", "3 exit Still" }, zoneLog.Lines);
    }

    [Fact]
    public void Resizing_or_rescaling_an_overlapping_collider_keeps_the_overlap()
    {
        var t = new PhysicsScene();
        var gateLog = new HookLog();
        t.Add("Gate", Vector3.Zero, new BoxCollider { Size = new Vector3(4f), IsTrigger = true }, gateLog);
        var box = new BoxCollider();
        var vehicle = t.Add("Vehicle", Vector3.Zero, new Rigidbody { IsKinematic = true }, box);
        t.Step();
        // Changing the size, centre or scale must not end the pair and start a new one: an exit or
        // a second enter would show up in the log.
        box.Size = new Vector3(2f, 1f, 3f); // refitted around new guns while inside the gate
        box.Center = new Vector3(0.2f, 0f, 0f);
        t.Step();
        vehicle.Transform.LocalScale = new Vector3(1.5f);
        t.Step();
        Assert.Equal(new[] { "1 enter Vehicle", "2 stay Vehicle", "3 stay Vehicle" }, gateLog.Lines);
    }

    public enum Removal
    {
        DisableCollider,
        DeactivateObject,
        DestroyObjectAtEndOfFrame,
        DestroyObjectNow,
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObjectAtEndOfFrame)]
    [InlineData(Removal.DestroyObjectNow)]
    public void Removing_a_collider_mid_overlap_ends_it_without_exit_hooks(Removal removal)
    {
        var t = new PhysicsScene();
        var zoneLog = new HookLog();
        t.Add("Zone", Vector3.Zero, new BoxCollider { IsTrigger = true }, zoneLog);
        var moverLog = new HookLog();
        var box = new BoxCollider { Size = new Vector3(0.5f) };
        var mover = t.Add("Mover", Vector3.Zero, new Rigidbody { IsKinematic = true }, box, moverLog);
        t.Step(2);
        switch (removal)
        {
            case Removal.DisableCollider: box.Enabled = false; break;
            case Removal.DeactivateObject: mover.SetActive(false); break;
            case Removal.DestroyObjectAtEndOfFrame: t.Scene.Destroy(mover); break;
            case Removal.DestroyObjectNow: t.Scene.DestroyImmediate(mover); break;
        }
        // These are steps 3 to 5, so a collider that is brought back below is met at step 6.
        t.Step(3);
        // A deferred destroy leaves the object in the world until its frame ends, so that step still overlaps.
        var expected = removal == Removal.DestroyObjectAtEndOfFrame
            ? new[] { "1 enter Mover", "2 stay Mover", "3 stay Mover" }
            : new[] { "1 enter Mover", "2 stay Mover" };
        Assert.Equal(expected, zoneLog.Lines);
        Assert.DoesNotContain("exit", moverLog.Kinds);
        // Skipping the exit hook must not leave a stale pair behind in the physics world.
        Assert.Equal(0, t.Physics.TriggerPairCount);

        if (removal == Removal.DisableCollider)
        {
            box.Enabled = true; // still inside: a fresh enter
            t.Step();
            Assert.Equal("6 enter Mover", zoneLog.Lines[^1]);
        }
        if (removal == Removal.DeactivateObject)
        {
            // The object comes back inside the zone, and with the old pair gone this counts as an
            // enter, not a stay.
            mover.SetActive(true);
            t.Step();
            Assert.Equal("6 enter Mover", zoneLog.Lines[^1]);
        }
    }

    [Fact]
    public void A_hook_that_destroys_the_other_object_at_once_cuts_its_remaining_hooks_cleanly()
    {
        var t = new PhysicsScene();
        // The handler destroys the shot while the enter is still being handled, so the dispatch
        // has to cope with an object that vanishes midway.
        var targetLog = new HookLog { OnHook = (self, kind, other) => { if (kind == "enter") self.Scene.DestroyImmediate(other!.SceneObject); } };
        t.Add("Target", Vector3.Zero, new BoxCollider { IsTrigger = true }, targetLog);
        var shots = new List<HookLog>();
        for (int i = 0; i < 3; i++)
        {
            var log = new HookLog();
            shots.Add(log);
            var rb = new Rigidbody { IsKinematic = true };
            // Starting 0.3 apart and moving 0.1 per step, the shots arrive three steps apart, so
            // the target meets them one at a time.
            t.Add("Shot" + i, new Vector3(-1.2f - i * 0.3f, 0f, 0f), rb, new BoxCollider { Size = new Vector3(0.2f) }, log);
            rb.Velocity = new Vector3(5f, 0f, 0f);
        }
        t.Step(30);
        Assert.Equal(3, targetLog.Count("enter"));
        Assert.Equal(0, targetLog.Count("stay") + targetLog.Count("exit"));
        foreach (var log in shots)
        {
            Assert.True(log.SceneObject.IsDestroyed);
            // Whether the shot heard its own enter is left open; only later hooks are ruled out.
            Assert.DoesNotContain("stay", log.Kinds);
            Assert.DoesNotContain("exit", log.Kinds);
        }
        Assert.Equal(1, t.Physics.BodyCount); // only the target's static body is left
    }

    [Fact]
    public void Targets_destroying_a_shot_at_the_end_of_the_frame_each_see_it_in_that_step()
    {
        var t = new PhysicsScene();
        var logs = new List<HookLog>();
        for (int i = 0; i < 2; i++)
        {
            // Destroy is deferred to the end of the frame, so the first target's handler does not
            // take the shot away from the second.
            var log = new HookLog { OnHook = (self, kind, other) => { if (kind == "enter") self.Scene.Destroy(other!.SceneObject); } };
            logs.Add(log);
            // The centres at y = 0 and 0.5 lie equally far from the shot's 0.25, so it enters both
            // in the same step.
            t.Add("Target" + i, new Vector3(0f, i * 0.5f, 0f), new BoxCollider { IsTrigger = true }, log);
        }
        var shotLog = new HookLog();
        var shot = t.Add("Shot", new Vector3(-3f, 0.25f, 0f), new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(0.2f) }, shotLog);
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);
        t.Host.RunUntil(() => shot.IsDestroyed, 100);
        // Extra steps after the shot is gone would expose a late stay or exit.
        t.Step(3);
        Assert.All(logs, l => Assert.Equal(new[] { "enter" }, l.Kinds));
        Assert.Equal(new[] { "enter", "enter" }, shotLog.Kinds);
    }

    [Fact]
    public void Making_a_trigger_solid_turns_the_overlap_into_an_exit_and_a_contact()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var slotLog = new HookLog();
        var box = new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true };
        var rb = new Rigidbody { IsKinematic = true };
        t.Add("Slot", new Vector3(0f, 0.2f, 0f), rb, box, slotLog); // sunk into the ground
        t.Step(2);
        Assert.Equal(new[] { "1 enter Ground", "2 stay Ground" }, slotLog.Lines);
        // Both switches fall between steps 2 and 3. The trigger overlap still gets its exit,
        // unlike that of a removed collider, and a solid contact takes over.
        box.IsTrigger = false; // dropped from the vehicle: solid and dynamic
        rb.IsKinematic = false;
        t.Step(60);
        Assert.Contains("3 exit Ground", slotLog.Lines);
        Assert.Contains("contact-enter", slotLog.Kinds);
        // Half the box's height is 0.25, so it must end up resting on the ground, not sinking
        // below its start at 0.2 or bouncing away.
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.26f);
    }
}
