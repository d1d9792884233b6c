/*
 * Tests the board of multiplier slots: restoring it from prefs, dragging, merging and refusing,
 * the end of the tutorial, and the buy button with its prices. Board seeds the prefs, builds a rig
 * and runs one frame, after which the slots have recreated their multipliers. Tests then drag from
 * one slot position to another or click the buy button, and compare three things that must agree:
 * the multiplier in the slot, the stored value and the slot's collider. The collider is enabled
 * exactly while a slot is free. Buying needs the stage open, so those tests call OpenDragDrop
 * first.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Tools.DragDrop;

namespace Halyard.Game.Tests.Finish;

[Collection(SerialWorlds.Name)]
public class MergeBoardTests
{
    /// <summary>A finish whose slots hold the stored values, with money and the tutorial flag seeded.</summary>
    private static FinishRig Board(int[] stored, int money = 0, bool tutorialFinished = true, int bought = 0, List<float>? prices = null, bool merged = false)
    {
        var rig = FinishRig.Create(new FinishSetup
        {
            Prices = prices ?? new List<float> { 0f, 0f, 150f },
            Seed = w =>
            {
                for (int i = 0; i < stored.Length; i++)
                    w.Prefs.SetInt("MultiplierSlot" + i, stored[i]);
                w.Prefs.SetInt("Money", money);
                w.Prefs.SetInt("TutorialFinished", tutorialFinished ? 1 : 0);
                w.Prefs.SetInt("BuyButton", bought);
            },
        });
        // Unlike the other values this one is set on the live data and not in the prefs, so it
        // must come after the rig is created and before the first frame.
        rig.World.Data.merged = merged;
        rig.World.Frame();
        return rig;
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    public void A_slot_recreates_its_stored_multiplier_when_the_scene_starts(int stored, bool created)
    {
        using var rig = Board(new[] { stored });
        var m = rig.MultiplierIn(0);
        Assert.Equal(created, m != null);
        Assert.Equal(!created, rig.Slots[0].GetComponent<BoxCollider>()!.Enabled);
        if (m == null)
            return;
        Assert.Equal(5, m.value);
        Assert.Equal("x5", m.Text!.Text);
        Assert.Equal(new Vector3(0f, 0.05f, 0f), m.Transform.LocalPosition);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared: 1 means equal rotations.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(MathX.Euler(0f, 180f, 0f), m.Transform.LocalRotation)), 4);
        Assert.Same(rig.Slots[0].Transform, m.GetComponent<Draggable>()!.lastParent);
    }

    [Theory]
    [InlineData(3, 21f)]
    [InlineData(1, 7f)]
    public void A_wheel_falling_through_a_multiplier_is_multiplied_by_it(int factor, float after)
    {
        using var rig = Board(new[] { factor });
        var above = rig.SlotPosition(0) + new Vector3(0f, 2f, 0f);
        var wheel = rig.AddWheel(7f, above, kinematic: false);
        Assert.True(rig.World.RunUntil(() => wheel.Transform.Position.Y < rig.SlotPosition(0).Y - 2f, 120));
        Assert.Equal(after, wheel.Data.value);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), wheel.valueText!.Text);
    }

    [Theory]
    [InlineData(3, 3, 4)] // equal values merge into one more, not the sum
    [InlineData(1, 1, 2)]
    public void Dropping_a_multiplier_on_an_equal_one_merges_them(int dragged, int target, int merged)
    {
        using var rig = Board(new[] { dragged, target });
        // Kept before the drag, because afterwards the multiplier can no longer be found through
        // slot 0.
        var draggedObject = rig.MultiplierIn(0)!.SceneObject;
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(1));

        Assert.True(draggedObject.IsDestroyed);
        Assert.Null(rig.MultiplierIn(0));
        Assert.Equal(merged, rig.MultiplierIn(1)!.value);
        Assert.Equal("x" + merged, rig.MultiplierIn(1)!.Text!.Text);
        Assert.Equal(1, FinishRig.Played(rig.MultiplierIn(1)!, "On Merge")); // the one that stays answers the merge
        Assert.Equal(new[] { 0, merged }, new[] { rig.Stored(0), rig.Stored(1) });
        Assert.True(rig.Slots[0].GetComponent<BoxCollider>()!.Enabled); // free again
    }

    [Fact]
    public void A_multiplier_dropped_on_one_of_another_value_returns_to_its_slot()
    {
        using var rig = Board(new[] { 3, 4 });
        var m = rig.MultiplierIn(0)!;
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(1));

        Assert.Same(rig.Slots[0].Transform, m.Transform.Parent);
        Assert.Equal(3, m.value);
        Assert.Equal(1, FinishRig.Played(m, "On Refused"));
        Assert.Equal(0, FinishRig.Played(rig.MultiplierIn(1)!, "On Merge"));
        Assert.Equal(4, rig.MultiplierIn(1)!.value);
        Assert.Equal(new[] { 3, 4 }, new[] { rig.Stored(0), rig.Stored(1) });
        Assert.False(rig.Slots[0].GetComponent<BoxCollider>()!.Enabled);
        // A recreated multiplier sits 0.05 above its slot, so the limit of 0.1 accepts it at home
        // and still rejects one left elsewhere.
        Assert.True(Vector3.Distance(rig.SlotPosition(0), m.Transform.Position) < 0.1f);
    }

    [Theory]
    [InlineData(true)] // snapped back into its own slot, whose collider the lift enabled
    [InlineData(false)] // while the tutorial refuses slots it returns there
    public void Lifting_a_multiplier_and_releasing_it_in_place_leaves_the_board_as_it_was(bool tutorialFinished)
    {
        using var rig = Board(new[] { 2, 0, 6 }, tutorialFinished: tutorialFinished);
        var m = rig.MultiplierIn(0)!;
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(0));

        Assert.Same(rig.Slots[0].Transform, m.Transform.Parent);
        Assert.Equal((1, 0), (FinishRig.Played(m, "On Drop"), FinishRig.Played(m, "On Refused"))); // put back, not refused
        Assert.Equal(new[] { 2, 0, 6 }, new[] { rig.Stored(0), rig.Stored(1), rig.Stored(2) });
        Assert.False(rig.Slots[0].GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(true, false, 2)] // free play: it moves
    [InlineData(false, true, 2)] // the tutorial after the merge: it moves
    [InlineData(false, false, 0)] // the tutorial before the merge: refused, back home
    public void A_multiplier_dropped_on_a_free_slot_moves_there_unless_the_tutorial_refuses(bool finished, bool merged, int endsIn)
    {
        using var rig = Board(new[] { 3 }, tutorialFinished: finished, merged: merged);
        var m = rig.MultiplierIn(0)!;
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(2));

        Assert.Same(rig.Slots[endsIn].Transform, m.Transform.Parent);
        Assert.Same(rig.Slots[endsIn].Transform, m.GetComponent<Draggable>()!.lastParent);
        Assert.Equal(3, rig.Stored(endsIn));
        Assert.Equal(endsIn == 0 ? 0 : 3, rig.Stored(2));
        Assert.Equal(endsIn == 0 ? 3 : 0, rig.Stored(0));
        Assert.True(Vector3.Distance(new Vector3(0f, 0.05f, 0f), m.Transform.LocalPosition) < 1e-4f);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Placing_the_merged_multiplier_in_one_of_the_first_five_slots_ends_the_tutorial(int slot, bool ends)
    {
        using var rig = Board(new[] { 2 }, tutorialFinished: false, merged: true, bought: 2);
        // Switched on by hand, since no purchase has shown it here; otherwise its hiding could not
        // be observed.
        rig.Finger.SceneObject.SetActive(true);
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(slot));

        Assert.Equal(2, rig.Stored(slot)); // accepted either way
        Assert.Equal(ends, rig.World.Data.TutorialFinished);
        Assert.Equal(ends, rig.ApplyButton.ActiveSelf);
        Assert.Equal(!ends, rig.Finger.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_first_visit_walks_through_two_free_purchases_a_merge_and_a_placement()
    {
        using var rig = Board(Array.Empty<int>(), money: 100, tutorialFinished: false);
        var w = rig.World;
        rig.OpenDragDrop();
        Assert.Equal("0", rig.Buy.valueText!.Text);
        Assert.True(rig.ClickBuy());
        Assert.True(rig.ClickBuy());
        Assert.Equal("150", rig.Buy.valueText.Text);
        Assert.Equal(2, w.Prefs.GetInt("BuyButton", 0));
        Assert.Equal(100, w.Data.Money);
        Assert.False(rig.BuyButton.Interactable); // paid purchases wait for the end of the tutorial

        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(1));
        var x2 = rig.MultiplierIn(1)!;
        Assert.Equal(2, x2.value);
        // This flag is what lets the next drag succeed, as a free slot refuses a tutorial drop
        // without it.
        Assert.True(w.Data.merged);
        Assert.Same(x2.Transform, rig.Finger.parent1);
        Assert.Same(rig.Slots[0].Transform, rig.Finger.parent2); // the tutorial slot

        rig.Drag(rig.SlotPosition(1), rig.SlotPosition(0));
        Assert.Same(rig.Slots[0].Transform, x2.Transform.Parent);
        Assert.True(w.Data.TutorialFinished);
        Assert.True(rig.ApplyButton.ActiveSelf);
        Assert.False(rig.Finger.SceneObject.ActiveSelf);
        Assert.False(rig.BuyButton.Interactable); // 150 is more than 100
    }

    // ---- the buy button ----

    [Theory]
    [InlineData(100, true, false)]
    [InlineData(200, true, true)]
    [InlineData(200, false, false)] // during the tutorial only free purchases: the two to merge are there
    public void The_third_purchase_costs_its_price_once_the_tutorial_is_over(int money, bool finished, bool interactable)
    {
        using var rig = Board(finished ? Array.Empty<int>() : new[] { 1, 1 }, money, finished, bought: 2);
        rig.OpenDragDrop();
        Assert.Equal("150", rig.Buy.valueText!.Text);
        Assert.Equal(interactable, rig.BuyButton.Interactable);
        Assert.Equal(interactable, rig.ClickBuy());
        if (!interactable)
            return;
        // Paying changes both the running and the stored money at once: 200 − 150 = 50 in each.
        Assert.Equal(money - 150, rig.World.Data.Money);
        Assert.Equal(money - 150, rig.World.Prefs.GetInt("Money", 0));
        Assert.Equal(1, rig.MultiplierIn(0)!.value);
        Assert.Equal(1, rig.Stored(0));
        // The count now equals the number of prices, so there is no next price to show, and
        // maxText takes the place of the number.
        Assert.Equal(3, rig.World.Prefs.GetInt("BuyButton", 0));
        Assert.True(rig.Buy.maxText!.ActiveSelf);
        Assert.False(rig.Buy.valueText.SceneObject.ActiveSelf);
        Assert.False(rig.BuyButton.Interactable); // every price used up
    }

    [Theory]
    [InlineData(99, false, 99)]
    [InlineData(100, true, 1)]
    public void A_fractional_price_is_allowed_from_its_value_and_charged_truncated(int money, bool interactable, int left)
    {
        using var rig = Board(Array.Empty<int>(), money, bought: 0, prices: new List<float> { 99.9f });
        rig.OpenDragDrop();
        Assert.Equal("99.9", rig.Buy.valueText!.Text);
        Assert.Equal(interactable, rig.ClickBuy());
        Assert.Equal(left, rig.World.Data.Money);
    }

    [Fact]
    public void A_damaged_stored_purchase_count_starts_from_the_first_price()
    {
        using var rig = Board(Array.Empty<int>(), bought: -4);
        rig.OpenDragDrop();
        Assert.Equal("0", rig.Buy.valueText!.Text);
        Assert.True(rig.BuyButton.Interactable);
        Assert.True(rig.World.Log.Contains(LogLevel.Warning, "buy-button level -4"));
    }

    [Fact]
    public void A_late_check_of_the_wheel_list_does_not_open_the_stage_again()
    {
        using var rig = Board(Array.Empty<int>(), tutorialFinished: false);
        rig.OpenDragDrop();
        rig.ClickBuy();
        rig.ClickBuy();
        Assert.False(rig.BuyHint.ActiveSelf);
        rig.Finish.CheckWheelList(); // a wheel taken off a list that was empty already
        // Longer than the second the stage needs to show its buttons and hint, so a repeated
        // opening would be visible by now.
        rig.World.RunSeconds(1.2f);
        Assert.False(rig.BuyHint.ActiveSelf); // the hint stays hidden behind the finger
    }

    [Fact]
    public void With_every_slot_taken_the_button_cannot_be_pressed_and_a_stray_click_buys_nothing()
    {
        using var rig = Board(new[] { 1, 2, 3, 4, 5, 6 }, money: 1000, bought: 2);
        rig.OpenDragDrop();
        Assert.False(rig.BuyButton.Interactable);

        rig.BuyButton.OnClick.Invoke(); // not through the UI: the listeners run regardless
        Assert.Equal(1000, rig.World.Data.Money);
        Assert.Equal(2, rig.World.Prefs.GetInt("BuyButton", 0));
        Assert.Equal("150", rig.Buy.valueText!.Text);
        Assert.All(rig.Slots, s => Assert.Equal(1, s.Transform.ChildCount));
    }

    [Fact]
    public void A_merge_frees_a_slot_and_the_button_can_be_pressed_again()
    {
        using var rig = Board(new[] { 1, 1, 3, 4, 5, 6 }, money: 1000, bought: 2);
        rig.OpenDragDrop();
        Assert.False(rig.BuyButton.Interactable);
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(1));
        Assert.True(rig.BuyButton.Interactable);
        Assert.True(rig.ClickBuy());
        Assert.Equal(1, rig.MultiplierIn(0)!.value);
        Assert.Equal(850, rig.World.Data.Money);
    }

    [Fact]
    public void A_multiplier_bought_after_a_merge_is_the_merged_one_back_from_the_pool_and_acts_as_new()
    {
        using var rig = Board(Array.Empty<int>(), money: 1000, prices: new List<float> { 0f, 0f, 0f, 0f });
        var w = rig.World;
        rig.OpenDragDrop();
        Assert.True(rig.ClickBuy());
        Assert.True(rig.ClickBuy());
        var dragged = rig.MultiplierIn(0)!;
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(1));
        Assert.Equal(2, rig.MultiplierIn(1)!.value);
        w.Frame();
        Assert.False(dragged.SceneObject.ActiveInHierarchy); // merged away: hidden back in the pool, out of its slot
        Assert.Null(rig.MultiplierIn(0));

        Assert.True(rig.ClickBuy());
        var bought = rig.MultiplierIn(0)!;
        // The same instance is the point of the test: without it the checks below would say
        // nothing about resetting.
        Assert.Same(dragged, bought);
        Assert.True(bought.SceneObject.ActiveInHierarchy);
        Assert.Equal((1, "x1"), (bought.value, bought.Text!.Text));
        Assert.Equal(new Vector3(0f, 0f, 0f), bought.Transform.LocalPosition);
        var drag = bought.GetComponent<Draggable>()!;
        Assert.Same(rig.Slots[0].Transform, drag.lastParent);
        // The last drag ended on another multiplier, and a reference left over from it could steer
        // the next drop wrongly.
        Assert.Null(drag.TriggeredObject);
        Assert.Equal(1, rig.Stored(0));
        Assert.False(rig.Slots[0].GetComponent<BoxCollider>()!.Enabled);

        // It drags, refuses and merges as a new one does: dropped on the x2 it goes back, then a new x1 merges into it.
        w.Frame();
        rig.Drag(rig.SlotPosition(0), rig.SlotPosition(1));
        Assert.Same(bought, rig.MultiplierIn(0));
        Assert.Equal(rig.SlotPosition(0), bought.Transform.Position, new Vector3Comparer(1e-3f)); // back where it was lifted
        Assert.True(rig.ClickBuy());
        // Slots 0 and 1 are taken, so the fourth purchase lies in slot 2. Dropped on the x1 in
        // slot 0 it makes a second x2.
        rig.Drag(rig.SlotPosition(2), rig.SlotPosition(0));
        Assert.Equal(2, rig.MultiplierIn(0)!.value);
        Assert.Equal(new[] { 2, 2 }, new[] { rig.Stored(0), rig.Stored(1) });
    }

    /// <summary>
    /// Lets Assert.Equal accept positions that differ by up to the tolerance and still print both
    /// on failure.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Constant, because two vectors that count as equal must share a hash code, and no hash of
        /// the coordinates could promise that with a tolerance.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
