/*
 * Drives a UIToggle through taps and property writes and compares what it reports, its IsOn value
 * and its knob position. Each test builds its own UiTest scene, so no toggle state carries over
 * from one to another.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// The middle of the default 540 by 960 test screen, where Toggle() centres its 90 by 48
    /// rectangle; a change to either must keep this point inside it.
    /// </summary>
    private static readonly Vector2 OnToggle = new(270, 480);

    private static UIToggle Toggle(UiTest t)
    {
        var toggle = new UIToggle();
        t.Element("toggle", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(90, 48)), null, toggle);
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_toggle_and_reports_the_new_value()
    {
        var t = new UiTest();
        var toggle = Toggle(t);
        var reported = new List<bool>();
        toggle.OnValueChanged.AddListener(reported.Add);
        t.Tap(OnToggle);
        t.Tap(OnToggle);
        Assert.Equal(new[] { true, false }, reported);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Setting_the_value_reports_only_real_changes()
    {
        var t = new UiTest();
        var toggle = Toggle(t);
        var reported = new List<bool>();
        toggle.OnValueChanged.AddListener(reported.Add);
        toggle.IsOn = false; // already off
        toggle.IsOn = true;
        toggle.IsOn = true;
        // This does change the value, from true to false, yet the list must still hold one entry.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true }, reported);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_stays_as_it_is()
    {
        var t = new UiTest();
        var toggle = Toggle(t);
        toggle.Interactable = false;
        t.Tap(OnToggle);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_knob_slides_to_the_new_end_in_real_time_even_when_paused()
    {
        var t = new UiTest();
        var toggle = Toggle(t);
        t.Frames(1);
        Assert.Equal(0f, toggle.KnobPosition);
        t.Runtime.Time.TimeScale = 0;
        toggle.IsOn = true;
        t.Frames(1);
        // Strictly between the ends after one frame: the knob slides instead of jumping, though
        // scaled time stands still.
        Assert.InRange(toggle.KnobPosition, 0.01f, 0.99f);
        t.Frames(30);
        Assert.Equal(1f, toggle.KnobPosition);
    }
}
