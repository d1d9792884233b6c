/*
 * Tests what happens from the moment the player enters the finish: the player stops, the line
 * tilts, racked wheels roll off into the board, and the drag-and-drop stage opens with its
 * tutorial finger. FinishRig supplies the scene and helpers that bring in wheels, enter the finish
 * or click the buy button, and each test owns and disposes one rig. The order matters: wheels are
 * racked first, entering the finish starts the timed tilt, and the stage opens only when the wheel
 * list is empty. The tests therefore step through simulated time and check the state just before
 * and after each change.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Finish;

[Collection(SerialWorlds.Name)]
public class FinishSequenceTests
{
    /// <summary>
    /// The local tilt around x in degrees. Callers compare it to one decimal, because the angle is
    /// recovered from a quaternion.
    /// </summary>
    private static float TiltOf(Transform line) => MathX.ToEuler(line.LocalRotation).X;

    [Fact]
    public void Entering_the_finish_stops_the_player_and_shows_the_plinko_camera()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        w.Frame();
        rig.EnterFinish();

        Assert.True(rig.PlinkoCam.ActiveSelf);
        Assert.False(w.UI.slider!.SceneObject.ActiveSelf);
        Assert.False(w.UI.skillTree!.SceneObject.ActiveSelf);
        Assert.IsType<Die>(rig.Player!.currentState);
    }

    [Fact]
    public void Entering_twice_tilts_the_line_once_but_stops_the_player_with_a_fresh_state_each_time()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        w.Frame();
        rig.EnterFinish();
        var first = rig.Player!.currentState;
        // Taken while the routines of the first entry are live. The same count after the second
        // entry shows that it left no further one running.
        int routines = w.Scene.Routines.LiveCount;

        rig.Player.Transform.Position += new Vector3(0f, 0f, -5f);
        w.RunSeconds(1f);
        rig.EnterFinish();

        Assert.IsType<Die>(rig.Player.currentState);
        Assert.NotSame(first, rig.Player.currentState);
        Assert.Equal(routines, w.Scene.Routines.LiveCount);
        // This is 3.5 seconds after the first entry, time enough for a second tilt to show if one
        // had been started.
        w.RunSeconds(2.5f);
        Assert.Equal(45f, TiltOf(rig.FinishLine), 1);
    }

    [Fact]
    public void With_no_wheel_the_drag_and_drop_stage_opens_two_seconds_after_the_finish()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        w.Frame();
        rig.EnterFinish();

        w.RunSeconds(1.9f);
        Assert.False(rig.DragDropCam.ActiveSelf);
        // Now at 2.1 seconds. Only the camera has switched; the cover is still off and the upper
        // collider still on, and these two swap in the second step.
        w.RunSeconds(0.2f);
        Assert.True(rig.DragDropCam.ActiveSelf);
        Assert.False(rig.CaseCover.ActiveSelf);
        Assert.True(rig.UpCollider.Enabled);

        w.RunSeconds(1f);
        Assert.True(rig.CaseCover.ActiveSelf);
        Assert.False(rig.UpCollider.Enabled);
        Assert.True(rig.BuyButtonObject.ActiveSelf);
        Assert.True(rig.BuyHint.ActiveSelf); // first visit: the hint on the buy button
        Assert.False(rig.ApplyButton.ActiveSelf);
    }

    [Fact]
    public void After_the_tutorial_the_stage_shows_the_apply_button_and_no_hint()
    {
        using var rig = FinishRig.Create(new FinishSetup { Seed = w => w.Prefs.SetInt("TutorialFinished", 1) });
        rig.World.Frame();
        rig.OpenDragDrop();
        Assert.True(rig.ApplyButton.ActiveSelf);
        Assert.True(rig.BuyButtonObject.ActiveSelf);
        Assert.False(rig.BuyHint.ActiveSelf);
    }

    [Fact]
    public void A_wheel_reaching_the_catcher_stops_and_settles_into_the_first_free_rack_slot_once()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        var first = rig.RackWheel(10f, "First");
        var second = rig.RackWheel(20f, "Second");
        w.RunSeconds(0.4f);

        Assert.Equal(new[] { first.Transform, second.Transform }, rig.Finish.wheels);
        Assert.Same(rig.Rack[0], first.Transform.Parent);
        Assert.Same(rig.Rack[1], second.Transform.Parent);
        Assert.Equal(1, rig.Rack[0].ChildCount); // its solid body touched the catcher too, and was not racked again
        Assert.Equal(0, rig.Rack[2].ChildCount);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.Equal(90f, MathX.ToEuler(first.Transform.Rotation).X, 1);
        Assert.False(first.Collider!.Enabled);
        Assert.False(first.IsRotating);
        Assert.False(first.GetComponent<SplineFollower>()!.Enabled);
    }

    [Fact]
    public void Racking_a_wheel_makes_nothing_once_the_scene_has_room_for_its_tweens()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        TweenSystem.Of(w.Scene).Reserve(16); // as the game scene does when it is built
        var first = rig.AddWheel(10f, new Vector3(3f, 0f, 0f), name: "First");
        var second = rig.AddWheel(20f, new Vector3(6f, 0f, 0f), name: "Second");
        w.Frame();
        rig.Finish.GetWheel(first.Transform); // compiled

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Finish.GetWheel(second.Transform);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Same(rig.Rack[1], second.Transform.Parent);
        // The parent changes within the call, but the wheel reaches the slot's centre and its 90
        // degrees only when the tweens have run.
        w.RunSeconds(0.4f);
        Assert.Equal(new[] { first.Transform, second.Transform }, rig.Finish.wheels);
        Assert.Equal(Vector3.Zero, second.Transform.LocalPosition);
        Assert.Equal(90f, MathX.ToEuler(second.Transform.Rotation).X, 1);
    }

    [Fact]
    public void A_wheel_that_finds_the_rack_full_is_not_taken()
    {
        using var rig = FinishRig.Create(new FinishSetup { RackSlots = 1 });
        var w = rig.World;
        rig.RackWheel(1f, "First");
        var late = rig.RackWheel(2f, "Second");
        w.RunSeconds(0.4f);

        Assert.Single(rig.Finish.wheels);
        Assert.Null(late.Transform.Parent);
        Assert.False(late.IsRotating); // it keeps the state its arrival left it in
    }

    [Fact]
    public void Racked_wheels_roll_off_the_tilted_line_and_the_stage_waits_for_the_last_one()
    {
        using var rig = FinishRig.Create(new FinishSetup { SafetyNet = false });
        var w = rig.World;
        rig.RackWheel(10f, "A");
        rig.RackWheel(12.9f, "B");
        w.RunSeconds(0.5f);
        rig.EnterFinish();

        w.RunSeconds(2.1f);
        Assert.False(rig.DragDropCam.ActiveSelf); // wheels are still racked
        w.RunSeconds(1f);
        Assert.Equal(45f, TiltOf(rig.FinishLine), 1);
        // Once the tilt is complete, each wheel is handed over to physics: no parent, not
        // kinematic, no dynamic friction, and turning only around z.
        foreach (var t in rig.Finish.wheels)
        {
            var wheel = t.SceneObject.GetComponent<WheelController>()!;
            Assert.Null(t.Parent);
            Assert.False(wheel.rb!.IsKinematic);
            Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, wheel.rb.Constraints);
            Assert.Equal(0f, wheel.Body().Material!.DynamicFriction);
        }

        // Waits for the event instead of a fixed time, since the roll depends on the physics. The
        // limit of 300 makes a stuck wheel fail the test and not hang it.
        Assert.True(w.RunUntil(() => rig.Finish.wheels.Count == 0, 300));
        Assert.Equal(22, w.Data.Money); // 10 and 12 (a ground wheel's value is truncated)
        Assert.Equal(2, rig.GrinderHits.Plays);
        w.Frame();
        Assert.True(rig.DragDropCam.ActiveSelf);
    }

    [Fact]
    public void A_wheel_that_arrives_after_the_tilt_rolls_on_into_the_board()
    {
        using var rig = FinishRig.Create(new FinishSetup { SafetyNet = false });
        var w = rig.World;
        rig.RackWheel(5f, "Early");
        w.RunFrames(2);
        rig.EnterFinish();
        w.RunSeconds(3.1f);
        Assert.True(rig.Finish.WheelsReleased);

        var late = rig.RackWheel(7f, "Late");
        Assert.Same(rig.Rack[0], late.Transform.Parent);
        w.RunSeconds(0.4f);
        Assert.Null(late.Transform.Parent);
        Assert.False(late.rb!.IsKinematic);
        Assert.True(w.RunUntil(() => late.IsDestroyed, 300));
        Assert.Equal(12, w.Data.Money);
    }

    [Fact]
    public void The_first_two_tutorial_purchases_become_the_fingers_targets_and_hide_the_buy_hint()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        w.Frame();
        rig.OpenDragDrop();

        Assert.True(rig.ClickBuy());
        var m1 = rig.MultiplierIn(0)!;
        Assert.Same(m1.Transform, rig.Finger.parent1);
        Assert.Null(rig.Finger.parent2);
        Assert.True(rig.BuyHint.ActiveSelf);
        Assert.False(rig.Finger.SceneObject.ActiveSelf);

        Assert.True(rig.ClickBuy());
        var m2 = rig.MultiplierIn(1)!;
        Assert.Same(m1.Transform, rig.Finger.parent1);
        Assert.Same(m2.Transform, rig.Finger.parent2);
        Assert.False(rig.BuyHint.ActiveSelf);
        Assert.True(rig.Finger.SceneObject.ActiveSelf);

        Assert.Equal(new[] { 1, 1, 0 }, new[] { rig.Stored(0), rig.Stored(1), rig.Stored(2) });
        Assert.Equal("x1", m2.Text!.Text);
        Assert.Equal(Vector3.Zero, m2.Transform.LocalPosition);
        Assert.Equal(180f, MathX.ToEuler(m2.Transform.LocalRotation).Y, 1);
        Assert.Same(rig.Slots[1].Transform, m2.GetComponent<global::Halyard.Tools.DragDrop.Draggable>()!.lastParent);
        // A taken slot has its collider off; MergeBoardTests relies on the same rule.
        Assert.False(rig.Slots[1].GetComponent<BoxCollider>()!.Enabled);

        // Shown, the finger glides from the first multiplier to the second and back.
        w.RunFrames(41);
        Assert.Same(m2.Transform, rig.Finger.Transform.Parent);
        // The offset is local to the multiplier the finger has reached, since the finger becomes a
        // child of the target it glides to.
        AssertNear(new Vector3(0.12f, 0.2f, -0.6f), rig.Finger.Transform.LocalPosition);
        w.RunFrames(10);
        Assert.Same(m1.Transform, rig.Finger.Transform.Parent);
    }

    /// <summary>
    /// The tolerance of 0.02 allows for the glide being sampled at a whole frame, which need not be
    /// its exact end.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.02f, $"expected {expected}, got {actual}");

    [Fact]
    public void After_the_tutorial_merge_the_finger_points_between_the_merged_multiplier_and_the_tutorial_slot()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        w.Frame();
        rig.OpenDragDrop();
        rig.ClickBuy();
        rig.ClickBuy();
        w.RunSeconds(0.3f);

        var merged = rig.MultiplierIn(1)!;
        rig.Finish.AfterMergeTutorial(merged.Transform);
        Assert.Same(merged.Transform, rig.Finger.parent1);
        Assert.Same(rig.Slots[0].Transform, rig.Finger.parent2);
        // The finger moves to the slot's transform at once, and only then does the glide towards
        // it begin.
        Assert.Same(rig.Slots[0].Transform, rig.Finger.Transform.Parent);
        w.RunFrames(41);
        // Over a slot the finger hovers at another offset than over a multiplier, which is checked
        // again further down.
        AssertNear(new Vector3(-0.15f, 1.37f, 0.91f), rig.Finger.Transform.LocalPosition);
        w.RunFrames(10);
        Assert.Same(merged.Transform, rig.Finger.Transform.Parent);
        w.RunFrames(32);
        AssertNear(new Vector3(0.12f, 0.2f, -0.6f), rig.Finger.Transform.LocalPosition);
    }
}
