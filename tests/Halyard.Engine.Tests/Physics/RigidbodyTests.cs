/*
 * Checks how rigid bodies move: gravity, force modes, explosions, constraints, kinematic bodies,
 * and colliders gathered from child objects. The tests set up a PhysicsScene, push or move a body,
 * run a number of 0.02 s steps and compare transform and velocity with values worked out by hand,
 * so 50 steps stand for one second. Ranges are used where the step integrator or a resting contact
 * makes the result inexact. The last tests check that unusable values are refused with a warning
 * and never reach the simulation.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Without gravity and angular drag, only the push under test changes the motion. The solid
    /// ball's inertia is 2/5 × mass × 0.5², which is 0.2 for 2 kg.
    /// </summary>
    private static (PhysicsScene T, Rigidbody Rb) Floating(float mass = 2f, Vector3? at = null)
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { Mass = mass, UseGravity = false, AngularDrag = 0f };
        t.Add("Body", at ?? Vector3.Zero, rb, new SphereCollider { Radius = 0.5f });
        return (t, rb);
    }

    [Fact]
    public void A_dynamic_body_falls_under_gravity_and_its_transform_follows()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody();
        var o = t.Add("Ball", new Vector3(0f, 10f, 0f), rb, new SphereCollider());
        // With g = 9.81, gravity acts in 49 of the 50 steps: the speed is 49 × 0.02 × 9.81 = 9.6,
        // and the distances of the single steps add up to 4.8.
        t.Step(50);
        // one second: about ½ g t² = 4.9 m (the step integrator gives 4.8)
        Assert.InRange(10f - o.Transform.Position.Y, 4.75f, 5.0f);
        Assert.InRange(rb.Velocity.Y, -9.9f, -9.5f); // g × 1 s (the engine adds gravity from its second step)
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_changed_per_scene()
    {
        var t = new PhysicsScene();
        var floating = t.Add("Floating", new Vector3(0f, 10f, 0f), new Rigidbody { UseGravity = false }, new SphereCollider());
        var sideways = t.Add("Sideways", new Vector3(5f, 10f, 0f), new Rigidbody(), new SphereCollider());
        // Replaces the default gravity instead of adding to it, so Sideways keeps its height and
        // covers about ½ × 2 × 1² = 1 along x.
        t.Physics.Gravity = new Vector3(2f, 0f, 0f);
        t.Step(50);
        // Compared exactly: with gravity off, nothing may touch the position at all.
        Assert.Equal(new Vector3(0f, 10f, 0f), floating.Transform.Position);
        Assert.InRange(sideways.Transform.Position.X - 5f, 0.95f, 1.05f);
        Assert.Equal(10f, sideways.Transform.Position.Y, 4);
    }

    // Mass 2, push of 4 along x: what the velocity is at once, after one step and after a second step.
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f, 4f)]
    [InlineData(ForceMode.Force, 0f, 0.04f, 0.04f)] // 4 N × 0.02 s ÷ 2 kg, for one step only
    [InlineData(ForceMode.Acceleration, 0f, 0.08f, 0.08f)] // 4 m/s² × 0.02 s, mass ignored
    public void Force_modes_change_velocity_by_mass_and_time_as_named(ForceMode mode, float atOnce, float afterOneStep, float afterTwoSteps)
    {
        var (t, rb) = Floating(mass: 2f);
        // Impulse and VelocityChange show in Velocity before any step. Force and Acceleration wait
        // for the next step and are then used up, which is why the second step must not add to the
        // speed.
        rb.AddForce(new Vector3(4f, 0f, 0f), mode);
        Assert.Equal(atOnce, rb.Velocity.X, 4);
        t.Step();
        Assert.Equal(afterOneStep, rb.Velocity.X, 4);
        t.Step();
        Assert.Equal(afterTwoSteps, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_force_off_centre_turns_the_body_about_the_right_axis()
    {
        var (t, rb) = Floating(mass: 2f);
        // Up at +x: torque r × F = (1,0,0) × (0,10,0) = (0,0,10) for one step; a ball of 2 kg and r 0.5 has I = 0.2.
        rb.AddForceAtPosition(new Vector3(0f, 10f, 0f), new Vector3(1f, 0f, 0f));
        // The one step adds 10 × 0.02 ÷ 2 = 0.1 to the speed and 10 × 0.02 ÷ 0.2 = 1 to the spin.
        t.Step();
        Assert.Equal(0.1f, rb.Velocity.Y, 3);
        Assert.Equal(0f, rb.AngularVelocity.X, 3);
        Assert.Equal(0f, rb.AngularVelocity.Y, 3);
        Assert.Equal(1f, rb.AngularVelocity.Z, 2);
        // At 1 rad/s, ten more steps turn the body by 0.2 rad, enough to lift its right-hand side
        // past the 0.15 checked below.
        t.Step(10);
        Assert.Equal(1f, rb.AngularVelocity.Z, 2); // no further torque, no drag
        // A positive turn about z carries the +x side towards +y.
        Assert.True(rb.Transform.Right.Y > 0.15f);
    }

    [Fact]
    public void An_impulse_at_a_point_spins_at_once()
    {
        var (_, rb) = Floating(mass: 2f);
        // No step is run, so both speeds have to change within the call itself.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        Assert.Equal(0.5f, rb.Velocity.Z, 4);
        Assert.Equal(5f, rb.AngularVelocity.X, 3); // (0,1,0) × (0,0,1) = (1,0,0), over I = 0.2
    }

    /// <summary>
    /// The speed is 10 × (1 - distance ÷ 4): at 3 that gives 2.5, and near the rim it runs down to
    /// 0 without a jump.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 8.75f)]
    [InlineData(1f, 7.5f)]
    [InlineData(2f, 5f)]
    [InlineData(3f, 2.5f)]
    [InlineData(3.999f, 0.0025f)]
    [InlineData(4.5f, 0f)] // beyond the radius
    public void An_explosion_pushes_away_from_its_centre_with_linear_falloff(float distance, float expectedSpeed)
    {
        var (_, rb) = Floating(mass: 3f, at: new Vector3(0f, 0f, distance));
        // The mass of 3 plays no part in this mode. Distance is taken to the body's centre, not
        // its surface, and the push goes through that centre, so no spin may arise.
        rb.AddExplosionForce(10f, Vector3.Zero, 4f, 0f, ForceMode.VelocityChange);
        Assert.Equal(expectedSpeed, rb.Velocity.Z, 3);
        Assert.Equal(0f, rb.Velocity.X, 5);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 5);
    }

    [Fact]
    public void An_explosion_as_a_force_acts_over_one_step_and_depends_on_mass()
    {
        var (t, rb) = Floating(mass: 4f, at: new Vector3(0f, 2f, 0f));
        rb.AddExplosionForce(20f, new Vector3(0f, -2f, 0f), 10f); // the gear wheel's pieces: force 20, radius 10
        // The default mode is a force, so nothing shows until the step has run.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        t.Step();
        // The centres are 4 apart, so the force is 20 × 0.6 = 12, and one step gives 12 × 0.02 ÷ 4
        // = 0.06.
        Assert.Equal(20f * (1f - 4f / 10f) * 0.02f / 4f, rb.Velocity.Y, 5);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, 0f, 0f, 1f)]
    [InlineData(RigidbodyConstraints.FreezeRotationZ, 1f, 1f, 0f)]
    [InlineData(RigidbodyConstraints.FreezeRotation, 0f, 0f, 0f)]
    [InlineData(RigidbodyConstraints.None, 1f, 1f, 1f)]
    public void Rotation_constraints_keep_the_locked_axes_still(RigidbodyConstraints constraints, float x, float y, float z)
    {
        var (t, rb) = Floating(mass: 1f);
        rb.Constraints = constraints;
        rb.AngularVelocity = new Vector3(1f, 1f, 1f);
        // The locked components are dropped as the velocity is set, before any step.
        Assert.Equal(new Vector3(x, y, z), rb.AngularVelocity);
        // The turning impulse is (0.5, 0.5, 0) × (0, 0, 0.05) = (0.025, -0.025, 0), so it works
        // against the x and y locks; about z it adds nothing.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 0.05f), new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        t.Step(5);
        var w = rb.AngularVelocity;
        // Only locked axes are checked, since the impulse is free to change the others.
        if (x == 0f) Assert.Equal(0f, w.X, 5);
        if (y == 0f) Assert.Equal(0f, w.Y, 5);
        if (z == 0f) Assert.Equal(0f, w.Z, 5);
        if (constraints == RigidbodyConstraints.None)
            Assert.NotEqual(new Vector3(1f, 1f, 1f), w); // the impulse did spin it
    }

    [Fact]
    public void Position_constraints_keep_a_body_on_its_locked_axes_under_gravity_and_pushes()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ };
        var o = t.Add("Slider", new Vector3(0f, 5f, 0f), rb, new SphereCollider());
        // Of this push only the x part may remain: 2 for 25 × 0.02 = 0.5 s moves the body by 1.
        // The y lock also has to hold against gravity.
        rb.AddForce(new Vector3(2f, 3f, 4f), ForceMode.VelocityChange);
        t.Step(25);
        Assert.Equal(new Vector3(1f, 5f, 0f), Round(o.Transform.Position));
    }

    /// <summary>
    /// Rounds to three decimals so that whole vectors can be compared for equality despite float
    /// error.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Released_wheels_roll_only_in_their_plane()
    {
        var t = new PhysicsScene();
        var slope = t.Add("Slope", Vector3.Zero, new BoxCollider { Size = new Vector3(20f, 1f, 4f) });
        // A negative turn about z lowers the +x side, so downhill is towards +x.
        slope.Transform.EulerAngles = new Vector3(0f, 0f, -20f);
        // Leaves only the spin about world z, which is the one that rolls the wheel down this
        // slope.
        var rb = new Rigidbody { Mass = 50f, Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY };
        var wheel = t.Add("Wheel", new Vector3(0f, 1.5f, 0f), rb);
        // The cylinder's axis is its local y; this turn lays it along z, across the slope.
        wheel.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        // The collider sits on a child while the body is on the parent, so the wheel also depends
        // on child colliders being taken in.
        t.AddChild(wheel, "Tyre", Vector3.Zero, new MeshCollider { Mesh = PrimitiveMeshes.Cylinder, Convex = true });
        rb.AngularVelocity = new Vector3(3f, -2f, 0f); // knocked about the locked axes
        t.Step(80);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
        Assert.Equal(0f, rb.AngularVelocity.Y, 4);
        Assert.True(wheel.Transform.Position.X > 1f, $"wheel at {wheel.Transform.Position}"); // rolled down the slope
        // The absolute value accepts the axis pointing either way along z.
        Assert.True(MathF.Abs(Vector3.Dot(wheel.Transform.Up, Vector3.UnitZ)) > 0.999f); // its axis still along z
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_ignores_gravity_and_forces()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { IsKinematic = true };
        var o = t.Add("Shot", Vector3.Zero, rb, new BoxCollider());
        rb.Velocity = new Vector3(0f, 0f, 25f);
        // Large enough to move the body far along x if a kinematic body took any notice of it.
        rb.AddForce(new Vector3(1000f, 0f, 0f), ForceMode.Impulse);
        t.Step(50);
        // 25 per second over 50 steps of 0.02 s.
        Assert.Equal(25f, o.Transform.Position.Z, 2);
        Assert.Equal(0f, o.Transform.Position.X, 4);
        Assert.Equal(0f, o.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(0f, 0f, 25f), rb.Velocity);
    }

    [Fact]
    public void A_kinematic_body_turns_by_its_angular_velocity()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { IsKinematic = true };
        var o = t.Add("Spinner", Vector3.Zero, rb, new BoxCollider());
        rb.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f); // a quarter turn per second
        t.Step(50);
        // A quarter turn about +y carries forward from +z to +x; the tolerance covers the error of
        // stepping the rotation.
        Assert.True(Vector3.Distance(o.Transform.Forward, Vector3.UnitX) < 0.02f, $"forward {o.Transform.Forward}");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_exactly_and_queries_find_it_there()
    {
        var t = new PhysicsScene();
        var o = t.Add("Vehicle", Vector3.Zero, new Rigidbody { IsKinematic = true }, new BoxCollider());
        for (int i = 1; i <= 20; i++)
        {
            // Moved by its transform alone with no velocity set. Exact equality holds only if the
            // step never writes the position back.
            o.Transform.Position = new Vector3(0f, 0f, i * 0.16f);
            t.Step();
            Assert.Equal(new Vector3(0f, 0f, i * 0.16f), o.Transform.Position); // never overwritten by the body
        }
        // The last position is 20 × 0.16 = 3.2. The second ray, at z = 0, makes sure that no shape
        // stayed at the start.
        Assert.True(t.Physics.Raycast(new Ray(new Vector3(0f, 5f, 3.2f), -Vector3.UnitY), 10f, out var hit));
        Assert.Equal("Vehicle", hit.Collider.Name);
        Assert.False(t.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), 10f, out _));
    }

    [Fact]
    public void Moving_a_dynamic_body_from_code_teleports_it_and_it_keeps_falling()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody();
        var o = t.Add("Ball", new Vector3(0f, 10f, 0f), rb, new SphereCollider());
        t.Step(10);
        // Setting the transform between steps moves the body but must leave its velocity alone.
        o.Transform.Position = new Vector3(5f, 20f, 5f);
        t.Step();
        var p = o.Transform.Position;
        Assert.Equal(5f, p.X, 4);
        Assert.InRange(p.Y, 19.9f, 20f);
        // Gravity has acted in 10 of the 11 steps: 10 × 0.02 × 9.81 = 1.96. A teleport that reset
        // the speed would leave far less.
        Assert.True(rb.Velocity.Y < -1.9f, $"velocity {rb.Velocity}"); // its fall goes on
    }

    [Fact]
    public void A_racked_kinematic_wheel_released_to_dynamic_falls_and_a_tubed_wheel_made_kinematic_stops()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var rb = new Rigidbody { IsKinematic = true };
        var wheel = t.Add("Wheel", new Vector3(0f, 3f, 0f), rb, new SphereCollider { Radius = 0.5f });
        t.Step(20);
        // Exact, because a kinematic body without velocity must not drift.
        Assert.Equal(3f, wheel.Transform.Position.Y);
        rb.IsKinematic = false;
        t.Step(15);
        Assert.True(wheel.Transform.Position.Y < 2.8f);
        Assert.True(rb.Velocity.Y < -1f);
        rb.IsKinematic = true; // caught by the tube
        // The fall speed has to go at the switch itself: a kinematic body moves by its velocity,
        // so a speed left over would carry it on downwards.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        float y = wheel.Transform.Position.Y;
        t.Step(10);
        Assert.Equal(y, wheel.Transform.Position.Y);
        wheel.Transform.Position = new Vector3(2f, 4f, 0f); // the tube carries it by transform
        t.Step();
        // Once kinematic again, the body takes its place from the transform without falling.
        Assert.Equal(new Vector3(2f, 4f, 0f), wheel.Transform.Position);
    }

    [Fact]
    public void A_plank_given_a_body_and_a_mesh_collider_at_run_time_falls_and_lands_on_the_ground()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var gate = t.Add("Gate", new Vector3(0f, 2f, 0f), new BoxCollider { Size = new Vector3(4f, 3f, 0.5f), IsTrigger = true });
        // No collider or body yet, so the plank just hangs at its parent's 2 plus its own 1 = 3.
        var plank = t.AddChild(gate, "Plank", new Vector3(0f, 1f, 0f), new MeshRenderer { Mesh = PrimitiveMeshes.Cube });
        plank.Transform.LocalScale = new Vector3(3f, 0.3f, 0.2f);
        t.Step(5);
        Assert.Equal(3f, plank.Transform.Position.Y); // nothing moves it yet

        var rb = plank.AddComponent<Rigidbody>();
        // Pushed before it has a shape. With the default mass of 1 the velocity equals the
        // impulse, and adding the collider afterwards must not lose it.
        rb.AddForce(new Vector3(0.4f, 1f, 1f), ForceMode.Impulse);
        plank.AddComponent(new MeshCollider { Convex = true }); // takes the renderer's mesh
        Assert.Equal(new Vector3(0.4f, 1f, 1f), rb.Velocity);
        t.Step(150);
        var p = plank.Transform.Position;
        Assert.True(p.Z > 0.5f); // thrown forwards
        Assert.InRange(p.Y, 0.05f, 0.35f); // lying on the ground: half of a side of 0.2 or 0.3
        // Nearly at rest after 3 s, so the height above is that of a plank lying down, not one
        // passing by.
        Assert.True(rb.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void A_compound_body_is_made_of_its_own_and_its_childrens_colliders_and_triggers_do_not_collide()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var rb = new Rigidbody();
        var trigger = new SphereCollider { Radius = 1.5f, IsTrigger = true };
        var wheelLog = new HookLog();
        var wheel = t.Add("Wheel", new Vector3(0f, 3f, 0f), rb, trigger, wheelLog);
        // Centred 0.5 above the wheel's origin, so its underside is level with that origin and the
        // wheel comes to rest at y = 0.
        var solid = new BoxCollider { Size = new Vector3(1f, 1f, 1f) };
        t.AddChild(wheel, "Body", new Vector3(0f, 0.5f, 0f), solid);
        // Both the wheel's own trigger and the child's box belong to the one body on the wheel.
        Assert.Same(rb, solid.AttachedRigidbody);
        Assert.Same(rb, trigger.AttachedRigidbody);
        Assert.Equal(2, t.Physics.BodyCount); // one body for the wheel, one for the ground
        // If the trigger sphere were solid, its radius of 1.5 would hold the wheel well above the
        // ground.
        t.Step(120);
        // The child box (centre 0.5 above the wheel's origin) rests on the ground; the big trigger sphere goes into it.
        Assert.InRange(wheel.Transform.Position.Y, -0.03f, 0.02f);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 1);
        Assert.DoesNotContain(wheelLog.Lines, l => l.EndsWith(" Body", StringComparison.Ordinal)); // its own colliders never meet
        Assert.Contains(wheelLog.Lines, l => l.EndsWith("enter Ground", StringComparison.Ordinal)); // its trigger sank into the ground
    }

    [Fact]
    public void Collider_sizes_follow_the_world_scale()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var parent = t.Add("Parent", new Vector3(0f, 4f, 0f));
        parent.Transform.LocalScale = new Vector3(2f);
        var box = t.AddChild(parent, "Crate", Vector3.Zero, new Rigidbody(), new BoxCollider());
        // Set after the collider was added, so the shape has to follow a later change of scale as
        // well as the parent's 2: the world size becomes 2 × 3 × 2.
        box.Transform.LocalScale = new Vector3(1f, 1.5f, 1f);
        t.Step(120);
        // The centre rests at half the height, 1.5.
        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.51f); // 1 × 1.5 × 2 = 3 high
        var size = box.GetComponent<BoxCollider>()!.Bounds.Size;
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 2f), size) < 0.01f, $"bounds {size}");
    }

    [Fact]
    public void Adding_a_body_above_existing_static_colliders_takes_them_in()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var shell = t.Add("Shell", new Vector3(0f, 2f, 0f));
        var piece = new BoxCollider { Size = new Vector3(0.5f) };
        t.AddChild(shell, "Piece", new Vector3(0.5f, 0f, 0f), piece);
        Assert.Null(piece.AttachedRigidbody);
        t.Step(3);
        // Without a body above it, the piece is a static collider and stays put.
        Assert.Equal(2f, piece.Transform.Position.Y);
        // The new body has to take in a child collider that was already part of the static world.
        var rb = shell.AddComponent<Rigidbody>();
        Assert.Same(rb, piece.AttachedRigidbody);
        t.Step(100);
        // Half of the piece's side of 0.5 is 0.25.
        Assert.InRange(piece.Transform.Position.Y, 0.2f, 0.26f); // the shell fell and its piece landed
        shell.GetComponent<Rigidbody>()!.Enabled = false; // a disabled body gives its colliders back to the world
        Assert.Null(piece.AttachedRigidbody);
    }

    [Fact]
    public void Bad_masses_and_velocities_are_refused_with_a_warning()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { Mass = 3f };
        t.Add("Body", Vector3.Zero, rb, new SphereCollider());
        // Zero, negative and not-a-number are refused one by one: three warnings, and the last
        // good mass stays.
        rb.Mass = 0f;
        rb.Mass = -1f;
        rb.Mass = float.NaN;
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(3, t.Warnings("mass"));
        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        rb.Drag = -1f;
        // Two warnings for the values that are not finite, the velocity and the force, and one for
        // the drag.
        Assert.Equal(3, t.Warnings("not finite") + t.Warnings("Drag"));
        t.Step(5);
        // Had one of the bad values got through, the position would no longer be finite after the
        // steps.
        Assert.True(float.IsFinite(rb.Transform.Position.Y));
    }

    [Fact]
    public void A_warning_raised_before_the_object_is_in_a_scene_is_logged_when_it_arrives()
    {
        var t = new PhysicsScene();
        // There is no scene, and so no log, to write to at this point; the warning has to be kept
        // until the object is added.
        var rb = new Rigidbody { Mass = -5f };
        Assert.Equal(0, t.Warnings("mass"));
        t.Add("Body", Vector3.Zero, rb, new SphereCollider());
        // The text carries the refused value, and the count of one shows that the kept warning is
        // written a single time.
        Assert.Equal(1, t.Warnings("mass -5"));
        // The refused value leaves the default mass of 1 in place.
        Assert.Equal(1f, rb.Mass);
    }
}
