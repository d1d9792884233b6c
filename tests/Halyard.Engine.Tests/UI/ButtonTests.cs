/*
 * Checks how a UIButton turns pointer input into clicks, refusals, pointer capture and tints. A
 * test builds its own UiTest and a button, queues pointer steps on t.Input, then runs them with
 * Play, Tap or Frames before reading counters filled by listeners. Play returns once the queued
 * steps are used up and leaves a pressed pointer down, so a test can change the button in
 * mid-press and queue the release afterwards.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The default screen is 540×960, so this is its centre. The 200×80 button covers x 170 to 370
    /// and y 440 to 520, which leaves OffButton at y 100 well below it.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(270, 100);

    private static UIButton Button(UiTest t, Transform? parent = null)
    {
        var b = new UIButton();
        t.Element("button", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(200, 80)), parent, new UIRoundedImage(), b);
        return b;
    }

    /// <summary>
    /// The configured listener is registered second here and still runs first. Added listeners keep
    /// their own order around it.
    /// </summary>
    [Fact]
    public void A_click_runs_the_configured_listeners_then_the_added_ones_in_order()
    {
        var t = new UiTest();
        var b = Button(t);
        var calls = new List<string>();
        b.OnClick.AddListener(() => calls.Add("placement"));
        b.OnClick.Configure(() => calls.Add("scene"));
        b.OnClick.AddListener(() => calls.Add("purchase"));
        t.Tap(OnButton);
        Assert.Equal(new[] { "scene", "placement", "purchase" }, calls);
    }

    [Fact]
    public void A_listener_added_by_a_click_runs_from_the_next_click_on()
    {
        var t = new UiTest();
        var b = Button(t);
        int late = 0;
        // The second tap adds another inner listener as well, but only the one from the first tap
        // runs then. That is why late is 1 and not 2; a listener list that grew while running
        // would already fail at the first assert.
        b.OnClick.AddListener(() => b.OnClick.AddListener(() => late++));
        t.Tap(OnButton);
        Assert.Equal(0, late);
        t.Tap(OnButton);
        Assert.Equal(1, late);
    }

    [Theory]
    [InlineData(true, true, 1)]   // press and release over it
    [InlineData(true, false, 0)]  // pressed, dragged off, released elsewhere
    [InlineData(false, true, 0)]  // pressed elsewhere, released over it
    public void A_click_is_a_press_and_a_release_over_the_button(bool pressOn, bool releaseOn, int clicks)
    {
        var t = new UiTest();
        var b = Button(t);
        int n = 0;
        b.OnClick.AddListener(() => n++);
        // The pointer moves in five steps, one per frame, so the button sees the drag leave or
        // arrive before the release.
        t.Input.Press(pressOn ? OnButton : OffButton).DragTo(releaseOn ? OnButton : OffButton, 5).Release();
        t.Play();
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_but_still_takes_the_pointer()
    {
        var t = new UiTest();
        var b = Button(t);
        b.Interactable = false;
        int n = 0;
        b.OnClick.AddListener(() => n++);
        t.Input.Press(OnButton);
        // A single frame stops the test while the pointer is still down, so both capture flags are
        // read in the frame of the press.
        t.Frames(1);
        Assert.True(t.Runtime.Input.PointerCapturedByUI);
        Assert.True(t.UI.PointerTakenThisFrame);
        t.Input.Release();
        t.Play();
        Assert.Equal(0, n);
    }

    [Theory]
    [InlineData(false, true, true, 0, 1)]  // refused: tapped while not interactable
    [InlineData(false, true, false, 0, 0)] // pressed on the refusing button, released elsewhere
    [InlineData(false, false, true, 0, 0)] // pressed elsewhere, released over it
    [InlineData(true, true, true, 1, 0)]   // a usable button clicks and does not refuse
    public void A_tap_on_a_button_that_is_not_interactable_is_reported_as_refused(bool interactable, bool pressOn, bool releaseOn, int clicks, int refusals)
    {
        var t = new UiTest();
        var b = Button(t);
        b.Interactable = interactable;
        int c = 0, r = 0;
        b.OnClick.AddListener(() => c++);
        b.OnRefused.AddListener(() => r++);
        t.Input.Press(pressOn ? OnButton : OffButton).DragTo(releaseOn ? OnButton : OffButton, 3).Release();
        t.Play();
        // Comparing both counts as a pair also catches a tap that is reported as a click and a
        // refusal at once.
        Assert.Equal((clicks, refusals), (c, r));
    }

    [Fact]
    public void A_button_that_stops_being_interactable_while_held_does_not_click()
    {
        var t = new UiTest();
        var b = Button(t);
        int n = 0;
        b.OnClick.AddListener(() => n++);
        t.Input.Press(OnButton).Wait(2);
        // The queue ends without a release, so the button is still held when Interactable changes.
        // The release then lands on the button, and only the changed state can stop the click.
        t.Play();
        Assert.True(b.IsPressed);
        b.Interactable = false;
        t.Input.Release();
        t.Play();
        Assert.Equal(0, n);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_button_hidden_while_held_forgets_the_press()
    {
        var t = new UiTest();
        var b = Button(t);
        int n = 0;
        b.OnClick.AddListener(() => n++);
        t.Input.Press(OnButton).Wait(1);
        t.Play();
        b.SceneObject.SetActive(false);
        // One frame runs with the button hidden. It is shown again before the release, so the
        // release does land on a visible button and only the lost press keeps n at 0.
        t.Frames(1);
        b.SceneObject.SetActive(true);
        t.Input.Release();
        t.Play();
        Assert.Equal(0, n);
    }

    [Fact]
    public void A_press_on_the_label_of_a_button_clicks_the_button()
    {
        var t = new UiTest();
        var b = Button(t);
        // The label is a child stretched over the whole button and has no click handling of its
        // own here, so the press has to reach the button through its parent.
        t.Element("label", UIRect.Stretch(), b.Transform, new UIText { Text = "Buy" });
        int n = 0;
        b.OnClick.AddListener(() => n++);
        t.Tap(OnButton);
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_panel_in_front_of_a_button_shields_it()
    {
        var t = new UiTest();
        var b = Button(t);
        // The cover is added later and so lies in front. It is a sibling and not a child of the
        // button, so its press is not passed on to the button.
        t.Element("cover", UIRect.Stretch(), null, new UIPanel());
        int n = 0;
        b.OnClick.AddListener(() => n++);
        t.Tap(OnButton);
        Assert.Equal(0, n);
        Assert.True(t.UI.IsPointerOverUI(OnButton));
    }

    [Fact]
    public void Only_the_topmost_of_two_overlapping_buttons_clicks()
    {
        var t = new UiTest();
        var start = new UIButton();
        // The full-screen button is added first and lies behind. The first tap is inside both
        // rectangles, the second only inside this one; if both buttons clicked on the first tap,
        // starts would be 2.
        t.Element("tap to start", UIRect.Stretch(), null, start);
        var upgrade = Button(t);
        int starts = 0, upgrades = 0;
        start.OnClick.AddListener(() => starts++);
        upgrade.OnClick.AddListener(() => upgrades++);
        t.Tap(OnButton);
        t.Tap(OffButton);
        Assert.Equal(1, upgrades);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_tap_on_the_UI_is_marked_as_taken_and_a_tap_on_the_world_is_not()
    {
        var t = new UiTest();
        Button(t);
        var taken = new List<bool>();
        // The watcher reads the flag from its own update in the press frame, so the UI must have
        // claimed the pointer before scene components update. Game code relies on that order to
        // ignore taps meant for the UI.
        var watcher = new ActionComponent { OnUpdate = _ => { if (t.Runtime.Input.PointerPressed) taken.Add(t.Runtime.Input.PointerCapturedByUI); } };
        t.Scene.Add("watcher", watcher);
        t.Tap(OnButton);
        t.Tap(OffButton);
        Assert.Equal(new[] { true, false }, taken);
        Assert.False(t.Runtime.Input.PointerCapturedByUI);
    }

    [Fact]
    public void The_button_tints_its_graphic_for_its_state()
    {
        var t = new UiTest();
        var b = Button(t);
        var graphic = b.GetComponent<UIRoundedImage>()!;
        // A colour other than white makes the product with the tint differ from the tint alone, so
        // DrawColor shows that both are applied.
        graphic.Color = new Color(1, 0.5f, 0, 1);
        t.Frames(1);
        Assert.Equal(b.NormalColor, graphic.StateTint);
        t.Input.Press(OnButton).Wait(1);
        t.Play();
        Assert.Equal(b.PressedColor, graphic.StateTint);
        Assert.Equal(new Color(1, 0.5f, 0, 1) * b.PressedColor, graphic.DrawColor);
        t.Input.Release();
        t.Play();
        b.Interactable = false;
        t.Frames(1);
        Assert.Equal(b.DisabledColor, graphic.StateTint);
        Assert.Equal(new Color(1, 0.5f, 0, 1), graphic.Color); // the game's own colour is untouched
    }
}
