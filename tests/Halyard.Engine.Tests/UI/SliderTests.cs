/*
 * Checks the value rules of UISlider and how the pointer sets the value. The Slider helper builds
 * a centred 400×40 slider and sets its range before its value. Most tests then work on the
 * properties alone, where each change of range or value takes effect at once; the last two send
 * pointer input and need frames.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The value is set last so that it is clamped against the final range and not against the
    /// range a new slider starts with.
    /// </summary>
    private static UISlider Slider(UiTest t, float min, float max, float value)
    {
        var s = new UISlider();
        t.Element("slider", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(400, 40)), null, s);
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = value;
        return s;
    }

    [Theory]
    [InlineData(0f, 10f, 4f, 4f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 12f, 10f)]
    [InlineData(10f, 25f, 1000000f, 25f)]
    [InlineData(5f, 5f, 7f, 5f)]
    public void A_value_set_outside_the_range_is_clamped_into_it(float min, float max, float set, float expected)
    {
        var t = new UiTest();
        var s = Slider(t, min, max, set);
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Changing_the_range_under_a_value_clamps_it_and_reports_the_change()
    {
        var t = new UiTest();
        var s = Slider(t, 0, 10, 8);
        var reported = new List<float>();
        s.OnValueChanged.AddListener(reported.Add);
        // Narrowing the range pulls 8 down to 5 and reports it.
        s.MaxValue = 5;
        Assert.Equal(5, s.Value);
        s.MinValue = 6; // inverted for a moment: the minimum wins
        Assert.Equal(6, s.Value);
        s.MaxValue = 20;
        Assert.Equal(6, s.Value);
        // Raising the maximum to 20 leaves the value at 6, so it adds no third report. Listeners
        // hear of changed values, not of changed limits.
        Assert.Equal(new[] { 5f, 6f }, reported);
    }

    [Fact]
    public void Moving_to_the_next_range_in_the_usual_order_gives_the_new_value()
    {
        // Min first, then max, then the value: the way the evolution bar sets itself each step.
        var t = new UiTest();
        var s = Slider(t, 0, 10, 7);
        // The minimum is above the old maximum of 10 for a moment, which must neither throw nor
        // spoil the next steps. Afterwards 30 in 25 to 45 is (30 - 25) / 20 = 0.25.
        s.MinValue = 25;
        s.MaxValue = 45;
        s.Value = 30;
        Assert.Equal(30, s.Value);
        Assert.Equal(0.25f, s.NormalizedValue, 5);
        s.MinValue = 10;
        s.MaxValue = 25;
        s.Value = 30; // above the range: a full bar
        Assert.Equal(1f, s.NormalizedValue);
    }

    [Fact]
    public void Values_that_are_not_numbers_are_refused_with_a_log_line()
    {
        var t = new UiTest();
        var s = Slider(t, 0, 10, 3);
        s.Value = float.NaN;
        s.MaxValue = float.PositiveInfinity;
        // A refused value leaves the old one in place: infinity is not clamped to the maximum, and
        // NaN does not reset the slider.
        Assert.Equal(3, s.Value);
        Assert.Equal(10, s.MaxValue);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "not a finite number"));
    }

    [Fact]
    public void An_empty_range_has_a_normalized_value_of_zero()
    {
        var t = new UiTest();
        var s = Slider(t, 3, 3, 3);
        // Minimum and maximum are equal, so the usual division would be 0 / 0; the result must be
        // 0 and not NaN.
        Assert.Equal(0f, s.NormalizedValue);
    }

    [Fact]
    public void Whole_numbers_round_the_value()
    {
        var t = new UiTest();
        var s = Slider(t, 0, 10, 3.6f);
        // Switching this on rounds the value already held, 3.6 to 4, without a new assignment.
        s.WholeNumbers = true;
        Assert.Equal(4f, s.Value);
    }

    [Fact]
    public void Pressing_and_dragging_sets_the_value_from_the_pointer()
    {
        var t = new UiTest();
        var s = Slider(t, 0, 100, 0);
        // The track spans x 70..470.
        t.Input.Press(new Vector2(170, 480));
        t.Frames(1);
        // The press alone sets the value, before any drag: (170 - 70) / 400 of the range is 25.
        Assert.Equal(25f, s.Value, 3);
        // The pointer ends 130 px past the track. The slider keeps following it there and stops at
        // its maximum.
        t.Input.DragTo(new Vector2(600, 480), 3).Release();
        t.Play();
        Assert.Equal(100f, s.Value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var t = new UiTest();
        var s = Slider(t, 0, 100, 50);
        s.Interactable = false;
        // On a usable slider this tap would set (100 - 70) / 400 × 100 = 7.5, so an unchanged 50
        // shows that it was ignored.
        t.Tap(new Vector2(100, 480));
        Assert.Equal(50f, s.Value);
    }
}
