/*
 * Checks that a released wheel is removed even when no grinder or tube gets it, and that the
 * removal leaves alone wheels which are still being handled. Released racks one wheel, enters the
 * finish and waits until it is let go; its build callback arranges the board below, usually with
 * the grinder moved away. The tests then run until the wheel is gone and look at the finish's
 * list, the stage camera, the money and the log line that gives the reason.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Game.Tests.Finish;

/// <summary>Released wheels that can no longer reach a grinder or the tube still leave the board, so the drag-and-drop stage opens.</summary>
[Collection(SerialWorlds.Name)]
public class SafetyNetTests
{
    /// <summary>One racked wheel over the board as <paramref name="build"/> arranges it; the finish entered and the line tilted.</summary>
    private static (FinishRig Rig, WheelController Wheel) Released(Action<FinishRig, Scene> build, float value = 8f)
    {
        // The order matters: the wheel has to be racked before the finish is entered, and the
        // waits let the rack settle and the line tilt. The caller takes over the rig and disposes
        // it.
        var rig = FinishRig.Create(new FinishSetup { RackSlots = 1, Build = build });
        var wheel = rig.RackWheel(value);
        rig.World.RunSeconds(0.4f);
        rig.EnterFinish();
        rig.World.RunSeconds(3.1f);
        // Guards the setup: a wheel still held would never fall, and the tests would fail later
        // for an unclear reason.
        Assert.False(wheel.rb!.IsKinematic);
        return (rig, wheel);
    }

    /// <summary>
    /// Forty units to the side is out of reach of the falling wheel, so nothing below it pays.
    /// </summary>
    private static void MoveGrinderAway(FinishRig rig) => rig.Grinder.Transform.LocalPosition = new Vector3(40f, 5f, 0f);

    /// <summary>
    /// The reason is matched as part of an info line, which tells a wheel that fell out from one
    /// that stood still.
    /// </summary>
    private static void AssertTakenOut(FinishRig rig, WheelController wheel, string why)
    {
        Assert.True(wheel.IsDestroyed);
        Assert.Empty(rig.Finish.wheels);
        Assert.True(rig.DragDropCam.ActiveSelf);
        Assert.Equal(0, rig.World.Data.Money); // not ground: nothing paid
        Assert.True(rig.World.Log.Contains(LogLevel.Info, why));
    }

    [Fact]
    public void A_wheel_that_fed_a_card_rolls_on_and_the_grinder_below_still_pays_for_it()
    {
        CardController card = null!;
        var (rig, wheel) = Released((r, s) =>
        {
            // The card is a trigger in the wheel's path, so the wheel feeds it and falls on to the
            // grinder.
            var o = new SceneObject("Card", r.Board);
            o.Transform.Position = new Vector3(-1.5f, -1f, 3f);
            card = o.AddComponent(new CardController { Collider = o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 0.5f, 1.5f) }) });
        });
        using var _ = rig;
        Assert.True(rig.World.RunUntil(() => wheel.IsDestroyed, 300));
        Assert.Equal(9f, card.totalWheelValue);
        Assert.Equal(1, rig.GrinderHits.Plays);
        Assert.True(rig.World.Data.Money > 0);
        // The net must not have stepped in: the grinder was the one to remove this wheel.
        Assert.False(rig.World.Log.Contains(LogLevel.Info, "left the board"));
    }

    [Fact]
    public void A_wheel_that_falls_past_the_bottom_is_taken_out_below_the_board()
    {
        var (rig, wheel) = Released((r, s) => MoveGrinderAway(r));
        using var _ = rig;
        Assert.True(rig.World.RunUntil(() => wheel.IsDestroyed, 300));
        AssertTakenOut(rig, wheel, "left the board");
    }

    [Fact]
    public void A_wheel_resting_where_nothing_takes_it_is_taken_out_after_it_has_stood_still_for_a_while()
    {
        var (rig, wheel) = Released((r, s) =>
        {
            MoveGrinderAway(r);
            // The shelf is solid and its top is at −1.75, so the wheel comes to rest on it well
            // above the bottom and only standing still can get it removed.
            var shelf = new SceneObject("Shelf", r.Board);
            shelf.Transform.Position = new Vector3(-1.5f, -2f, 3f);
            shelf.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.5f, 3f) });
        });
        using var _ = rig;
        var w = rig.World;
        w.RunSeconds(4f);
        Assert.False(wheel.IsDestroyed); // landed, and still for less than the net's six seconds
        Assert.InRange(wheel.Transform.Position.Y, -2f, -1f);
        Assert.True(w.RunUntil(() => wheel.IsDestroyed, 300));
        AssertTakenOut(rig, wheel, "has not moved");
    }

    [Fact]
    public void A_listed_wheel_destroyed_by_anything_else_is_dropped_from_the_list()
    {
        var (rig, wheel) = Released((r, s) => MoveGrinderAway(r));
        using var _ = rig;
        // Removed behind the finish's back, by neither grinder, tube nor net; the list still has
        // to be cleaned, or the stage would wait for a wheel that no longer exists.
        rig.World.Scene.Destroy(wheel.SceneObject);
        rig.World.RunFrames(2);
        Assert.Empty(rig.Finish.wheels);
        Assert.True(rig.DragDropCam.ActiveSelf);
    }

    [Fact]
    public void A_wheel_riding_the_tube_is_left_to_the_tube()
    {
        var (rig, wheel) = Released((r, s) =>
        {
            // With the grinder gone and the tube's mouth moved under the wheel, the tube is its
            // only way out.
            MoveGrinderAway(r);
            r.Tube.Transform.Position = new Vector3(-1.5f, -2f, 3f);
            // The tube's path runs on past the far edge of the net's box (z from −3 to 9; it ends at 11).
            r.Board.SceneObject.GetComponent<PlinkoSafetyNet>()!.size = new Vector3(60f, 30f, 12f);
        }, value: 30f);
        using var _ = rig;
        Assert.True(rig.World.RunUntil(() => wheel.IsDestroyed, 300));
        // The full 30 arriving shows that the ride was finished, though the path leaves the net's
        // box before its end.
        Assert.Equal(30f, rig.LevelEnd.totalWheelValue);
        Assert.True(rig.DragDropCam.ActiveSelf);
        Assert.False(rig.World.Log.Contains(LogLevel.Info, "taking it off the board"));
    }
}
