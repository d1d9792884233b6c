/*
 * Plays through motions that mix transform changes, velocities and parenting with the simulation.
 * Objects begin as kinematic bodies moved by code or by their parent, and in two of the tests are
 * then released to become dynamic. Release means detaching with the world pose kept and clearing
 * IsKinematic, after which gravity and contacts take over. Distances follow from steps of 0.02 s,
 * so 50 steps are one second.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>How the game moves its bodies: vehicles by transform, shots by velocity, racks by tween, things dropped to physics.</summary>
public class GameMotionTests
{
    /// <summary>
    /// Advances its object along world z in Update, scaled by the frame's DeltaTime, without using
    /// the vehicle's Rigidbody velocity.
    /// </summary>
    public sealed class Drive : Component
    {
        public float Speed;

        protected internal override void Update() => Transform.Position += new Vector3(0f, 0f, Speed * Time.DeltaTime);
    }

    [Fact]
    public void A_gun_slot_dropped_from_a_moving_vehicle_falls_free_and_lands_while_the_vehicle_drives_on()
    {
        var t = new PhysicsScene();
        t.Add("Track", new Vector3(0f, -0.5f, 50f), new BoxCollider { Size = new Vector3(8f, 1f, 120f) });
        var vehicle = t.Add("Vehicle", new Vector3(0f, 0.5f, 0f), new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(2f, 1f, 3f) }, new Drive { Speed = 8f });
        var slotBody = new Rigidbody { IsKinematic = true };
        var slotBox = new BoxCollider { Size = new Vector3(0.4f), IsTrigger = true };
        var slot = t.AddChild(vehicle, "Slot", new Vector3(0.5f, 1.2f, 0f), slotBody, slotBox);
        t.Step(50);
        Assert.Equal(new Vector3(0.5f, 1.7f, vehicle.Transform.Position.Z), slot.Transform.Position); // carried by its parent
        // The slot's collider belongs to the slot's own body, not to the vehicle's body further
        // up, so it can be released by itself.
        Assert.Same(slotBody, slotBox.AttachedRigidbody);

        slotBody.IsKinematic = false; // dropped: a free, solid body
        slotBox.IsTrigger = false;
        slot.Transform.SetParent(null, true);
        float dropZ = slot.Transform.Position.Z;
        t.Step(100);
        Assert.InRange(slot.Transform.Position.Y, 0.17f, 0.21f); // resting on the track
        // Compared to the nearest metre. The slot drops where it was let go and does not inherit
        // the vehicle's 8 m/s, which would carry it over 4 m during the 0.55 s fall.
        Assert.Equal(dropZ, slot.Transform.Position.Z, 0);
        Assert.True(vehicle.Transform.Position.Z > dropZ + 10f);
    }

    [Fact]
    public void A_kinematic_shot_turned_by_code_flies_along_its_new_heading()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { IsKinematic = true };
        var shot = t.Add("Shot", Vector3.Zero, rb, new BoxCollider { Size = new Vector3(0.1f) });
        rb.Velocity = shot.Transform.Forward * 10f;
        t.Step(10);
        var turnedAt = shot.Transform.Position;
        Assert.Equal(2f, turnedAt.Z, 3);
        shot.Transform.LookAt(turnedAt + new Vector3(1f, 0f, 1f)); // a ricochet towards a target ahead and right
        // The velocity is set again from the new Forward. Ten steps then cover 2 m on the
        // diagonal, from (0, 0, 2) to about (1.41, 0, 3.41).
        rb.Velocity = shot.Transform.Forward * 10f;
        var heading = shot.Transform.Rotation;
        t.Step(10);
        Assert.True(MathX.Angle(heading, shot.Transform.Rotation) < 0.01f); // the code's heading is kept exactly
        var expected = turnedAt + Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 2f;
        Assert.True(Vector3.Distance(expected, shot.Transform.Position) < 0.01f, $"at {shot.Transform.Position}, expected {expected}");
    }

    [Fact]
    public void Wheels_racked_on_a_tilting_line_follow_it_and_roll_off_when_released()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var line = t.Add("FinishLine", new Vector3(0f, 2f, 0f), new BoxCollider { Size = new Vector3(3f, 0.2f, 2f) });
        var wheels = new List<(SceneObject Obj, Rigidbody Body)>();
        for (int i = 0; i < 3; i++)
        {
            var rb = new Rigidbody { IsKinematic = true, Mass = 50f };
            // The line's top face is 0.1 above its centre and the wheel's lowest point is 0.45 -
            // 0.35 = 0.1, so the wheels start out just touching it.
            var w = t.AddChild(line, "Wheel" + i, new Vector3(-1f + i, 0.45f, 0f), rb, new SphereCollider { Radius = 0.35f });
            wheels.Add((w, rb));
        }
        for (int s = 1; s <= 50; s++)
        {
            line.Transform.LocalEulerAngles = new Vector3(45f * s / 50f, 0f, 0f); // the tween: 45° over a second
            t.Step();
        }
        // A racked wheel's world position must equal its local position carried through the tilted
        // parent, so the physics steps may not have shifted it.
        foreach (var (w, _) in wheels)
            Assert.True(Vector3.Distance(line.Transform.TransformPoint(w.Transform.LocalPosition), w.Transform.Position) < 1e-4f);
        foreach (var (w, rb) in wheels)
        {
            w.Transform.SetParent(null, true);
            rb.IsKinematic = false;
            // Leaves only rotation about z free; the X and Y angular velocities are checked after
            // landing.
            rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        }
        // Two seconds is enough to leave the line and fall about 2 m; a wheel of radius 0.35 then
        // rests with its centre near 0.35.
        t.Step(100);
        foreach (var (w, rb) in wheels)
        {
            Assert.InRange(w.Transform.Position.Y, 0.3f, 0.36f); // down on the ground
            Assert.Equal(0f, rb.AngularVelocity.X, 4);
            Assert.Equal(0f, rb.AngularVelocity.Y, 4);
        }
    }
}
