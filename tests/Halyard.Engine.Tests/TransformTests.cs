/*
 * Pins down the conventions of Transform: rotation directions and Euler order, conversion between
 * local and world values, reparenting, look-at, child order, and a parent scaled to zero. The
 * tests build SceneObjects directly, with no scene or runtime, set values on one side of the
 * parent chain and read the result on the other. Expected values are worked out by hand and
 * compared by distance or angle, since the conversions round.
 */
using System.Numerics;

namespace Halyard.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_x_rotation_tips_the_far_end_down_and_positive_y_turns_right()
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        var f = o.Transform.Forward;
        // At 45° the forward axis is (0, −0.707, 0.707), so limits of 0.7 check both the direction
        // and nearly the full amount of the tilt.
        Assert.True(f.Y < -0.7f && f.Z > 0.7f);
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 170, 5)]
    [InlineData(0, 0, 270)]
    [InlineData(300, 45, 120)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The rotations are compared, not the angles, because different triples can mean the same
        // rotation: 300° about x is also −60°.
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // z first: +90 about z takes +x to +y; then +90 about x takes +y to +z; then +90 about y takes +z to +x.
        var q = MathX.Euler(90, 90, 90);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void World_and_local_values_follow_the_parent_chain()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by 90° to (2, 0, 0), then moved by
        // 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction takes only the rotation: with the parent's scale of 2 applied the result
        // would have length 2.
        Near(Vector3.UnitX, child.Transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 4, 0);
        // Undone in reverse order: (10, 4, 0) minus the parent's position is (0, 4, 0), the turn
        // about y leaves that alone, and halving gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalRotation = MathX.Euler(0, 45, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(0, 3, 0);
        var c = new SceneObject("c", a.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The world pose has to be read before the parent changes, as it is what the first
        // reparenting must preserve.
        var world = c.Transform.Position;
        var worldRot = c.Transform.Rotation;

        c.Transform.SetParent(b.Transform, worldPositionStays: true);
        Near(world, c.Transform.Position);
        Assert.True(MathX.Angle(worldRot, c.Transform.Rotation) < 0.01f);
        Assert.Same(b.Transform, c.Transform.Parent);
        Assert.Equal(0, a.Transform.ChildCount);

        var localUnderB = c.Transform.LocalPosition;
        // With false the local numbers stay and the world pose moves to wherever the new parent
        // puts them.
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(localUnderB, c.Transform.LocalPosition);
        Near(a.Transform.TransformPoint(localUnderB), c.Transform.Position);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_the_up_hint()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(1, 2, 13), Vector3.UnitY);
        Near(Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(Vector3.UnitX, o.Transform.Right);
        // An up hint pointing backwards with a target slightly above: the object stays upright.
        o.Transform.LookAt(new Vector3(1, 2.5f, 30), -Vector3.UnitZ);
        Assert.True(o.Transform.Up.Y > 0.9f);
        // A degenerate hint (parallel to the direction) still gives a valid rotation.
        o.Transform.LookAt(new Vector3(1, 2, 30), Vector3.UnitZ);
        Near(Vector3.UnitZ, o.Transform.Forward);
    }

    [Fact]
    public void Children_keep_their_order_and_a_cycle_is_refused()
    {
        var p = new SceneObject("p");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
            _ = new SceneObject(n, p.Transform);
        Assert.Equal(names, p.Transform.Children.Select(c => c.Name));
        // Hanging a parent under its own child would close the parent chain into a loop, and a
        // walk up to the root would not end.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(p.Transform.GetChild(0)));
    }

    [Fact]
    public void Children_joining_a_parent_with_room_made_ahead_make_nothing()
    {
        static long Join(Transform parent, SceneObject[] children)
        {
            // The counter belongs to the current thread, so tests running on other threads do not
            // disturb the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var c in children)
                c.Transform.SetParent(parent, false);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var made = Enumerable.Range(0, 6).Select(i => new SceneObject("c" + i)).ToArray();
        Assert.True(Join(new SceneObject("grows").Transform, made[..3]) > 0); // and the code is compiled
        var parent = new SceneObject("slot").Transform;
        parent.ReserveChildren(3);
        // The slice made[3..] allocates an array, but arguments are evaluated before Join takes
        // its first reading, so just the SetParent calls are measured.
        Assert.Equal(0, Join(parent, made[3..]));
        Assert.Equal(3, parent.ChildCount);
        Assert.Same(made[5].Transform, parent.GetChild(2));
    }
}

public class ZeroScaleTests
{
    [Fact]
    public void Converting_through_a_zero_scaled_parent_stays_finite()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = Vector3.Zero;
        var child = new SceneObject("c", parent.Transform);
        // Dividing by the zero scale would give infinity or NaN. Any finite local position passes,
        // because the parent multiplies it by zero and adds (1, 2, 3), which is the position asked
        // for.
        child.Transform.Position = new Vector3(1, 2, 3);
        Assert.True(float.IsFinite(child.Transform.LocalPosition.X) && float.IsFinite(child.Transform.LocalPosition.Y));
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
    }

}
