/*
 * Checks the finger reports that FingerInput raises for the pointer and for held steering keys.
 * Setup subscribes a list to FingerUpdate before any input is queued, so the list holds the
 * reports in the order they were raised. Tests queue input, play it and compare the list's length
 * and contents, which makes the number of frames each step takes part of the expected result. A
 * press takes one frame, a drag or wait takes as many as it is given, and SetKey takes none.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.UI;

public class FingerInputTests
{
    /// <summary>
    /// The listener belongs to the FingerInput of the scene that is active now; a scene created
    /// later has its own, with no link to this list.
    /// </summary>
    private static (UiTest T, List<Finger> Seen) Setup(int width, int height)
    {
        var t = new UiTest(width, height);
        var seen = new List<Finger>();
        FingerInput.For(t.Scene.Scene).FingerUpdate += seen.Add;
        return (t, seen);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(270, 480)]
    public void A_drag_over_the_same_share_of_the_window_gives_the_same_scaled_movement(int w, int h)
    {
        // ScaledDelta measures in thousandths of the window height. At 540×960 the drag is 270 px,
        // and 270 × 1000 / 960 = 281.25; at 1080×1920 it is 540 px, and 540 × 1000 / 1920 gives
        // the same.
        var (t, seen) = Setup(w, h);
        var start = new Vector2(w * 0.2f, h * 0.5f);
        t.Input.Press(start).DragTo(start + new Vector2(w * 0.5f, 0), 5).Release();
        t.Play();
        var moves = seen.Where(f => f.Index == 0).ToList();
        Assert.Equal(6, moves.Count); // the press frame and five drag frames
        Assert.Equal(Vector2.Zero, moves[0].ScaledDelta);
        Assert.True(moves[0].WentDown);
        float total = moves.Sum(f => f.ScaledDelta.X);
        // Half of a 9:16 window's width, in units of 1000 per window height.
        Assert.Equal(0.5f * 1000f * 540f / 960f, total, 2);
        // The press frame has no movement and is skipped. The other five share the drag evenly,
        // 56.25 each.
        Assert.All(moves.Skip(1), f => Assert.Equal(total / 5, f.ScaledDelta.X, 2));
    }

    [Fact]
    public void A_held_finger_is_reported_every_frame_even_when_still_and_a_lifted_one_is_not()
    {
        var (t, seen) = Setup(540, 960);
        t.Input.Press(new Vector2(100, 100)).Wait(3).Release().Wait(3);
        t.Play();
        // The press frame and three waiting frames are reported. The release frame and the three
        // after it add nothing.
        Assert.Equal(4, seen.Count);
        Assert.All(seen, f => Assert.True(f.IsDown));
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.A, -1f)]
    public void A_steering_key_moves_a_virtual_finger_sideways_every_frame(Key key, float direction)
    {
        var (t, seen) = Setup(540, 960);
        var fingers = FingerInput.For(t.Scene.Scene);
        t.Input.HoldKey(key, 4);
        t.Play();
        Assert.Equal(4, seen.Count);
        // KeySpeed is in scaled units per second, so one frame moves the finger by speed times
        // frame time, whatever the window size.
        float perFrame = fingers.KeySpeed * t.Scene.Host.FrameTime;
        Assert.All(seen, f =>
        {
            Assert.Equal(FingerInput.KeyFingerIndex, f.Index);
            Assert.Equal(direction * perFrame, f.ScaledDelta.X, 3);
            Assert.Equal(0f, f.ScaledDelta.Y);
        });
        Assert.True(seen[0].WentDown);
        Assert.False(seen[1].WentDown);
    }

    [Fact]
    public void The_key_finger_moves_the_same_scaled_amount_on_any_window()
    {
        var (small, seenSmall) = Setup(270, 480);
        var (large, seenLarge) = Setup(1080, 1920);
        small.Input.HoldKey(Key.Right, 3);
        large.Input.HoldKey(Key.Right, 3);
        small.Play();
        large.Play();
        Assert.Equal(seenSmall.Select(f => f.ScaledDelta), seenLarge.Select(f => f.ScaledDelta));
        // The same scaled step covers more pixels on a taller window: 1920 / 480 = 4 times as
        // many.
        Assert.Equal(4f * seenSmall[0].ScreenDelta.X, seenLarge[0].ScreenDelta.X, 3);
    }

    [Fact]
    public void Opposite_keys_cancel_but_the_finger_stays_down()
    {
        var (t, seen) = Setup(540, 960);
        t.Input.SetKey(Key.Left, true).SetKey(Key.Right, true).Wait(2).SetKey(Key.Left, false).SetKey(Key.Right, false).Wait(2);
        t.Play();
        // Both keys are down before the first frame runs, so no frame sees just one of them. The
        // two waiting frames are reported with zero movement, and after the keys go up the reports
        // stop.
        Assert.Equal(2, seen.Count);
        Assert.All(seen, f => Assert.Equal(Vector2.Zero, f.ScaledDelta));
    }

    [Fact]
    public void A_mouse_drag_and_a_held_key_are_two_fingers_in_the_same_frame()
    {
        var (t, seen) = Setup(540, 960);
        t.Input.SetKey(Key.Right, true).Press(new Vector2(100, 100)).DragTo(new Vector2(200, 100), 2).SetKey(Key.Right, false).Release();
        t.Play();
        // The press and two drag steps make three frames. Within each, the pointer (index 0) is
        // reported before the key finger (index 10).
        Assert.Equal(new[] { 0, 10, 0, 10, 0, 10 }, seen.Select(f => f.Index));
    }

    [Fact]
    public void A_finger_that_went_down_on_a_button_says_so()
    {
        var (t, seen) = Setup(540, 960);
        t.Element("button", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(200, 80)), null, new UIButton());
        t.Input.Press(new Vector2(270, 480)).DragTo(new Vector2(270, 100), 3).Release();
        t.Input.Press(new Vector2(270, 100)).DragTo(new Vector2(270, 480), 3).Release();
        t.Play();
        // Each drag gives four reports, the press and three steps. The flag is settled at the
        // press: the first drag keeps true after leaving the button, and the second keeps false
        // even when it ends on it.
        Assert.Equal(new[] { true, true, true, true, false, false, false, false }, seen.Select(f => f.StartedOverUI));
    }

    [Fact]
    public void A_reloaded_scene_starts_without_the_old_listeners()
    {
        var (t, seen) = Setup(540, 960);
        // After the install, NewScene gives the new scene a FingerInput of its own. The list still
        // listens to the old scene's, so the press below leaves it empty.
        UISystem.Install(t.Runtime);
        t.Runtime.NewScene("again");
        Assert.NotNull(t.Runtime.ActiveScene.GetSystem<FingerInput>());
        t.Input.Press(new Vector2(10, 10)).Wait(2);
        t.Play();
        Assert.Empty(seen);
    }
}
