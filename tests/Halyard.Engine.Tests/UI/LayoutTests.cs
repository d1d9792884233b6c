/*
 * Checks how UI rectangles turn anchors, pivots, offsets and sizes in layout units into screen
 * pixels, with the y axis pointing up. Each test builds its own UiTest, which puts a canvas on a
 * 540×960 screen unless told otherwise, so no state passes between tests. Elements go under that
 * canvas, or under another element, and the tests compare ScreenRect and Transform.Position with
 * figures worked out by hand. Some run frames first, to show that the result survives the engine's
 * own updates; others read straight after a change, so the layout must be current without a frame.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares the four numbers separately to three decimals, so rounding in the scale arithmetic
    /// does not fail a test and a failure shows which number is off.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// The expected corners hold only if the pivot sits at the same point as the anchor. For
    /// TopRight the element's top-right corner lands at (540 - 10, 960 - 20) = (530, 940), and
    /// taking off 100×50 gives (430, 890).
    /// </summary>
    [Theory]
    // anchor, anchored position, expected lower-left corner of a 100×50 element on a 540×960 screen
    [InlineData(UIAnchor.TopLeft, 10, -20, 10, 890)]
    [InlineData(UIAnchor.TopRight, -10, -20, 430, 890)]
    [InlineData(UIAnchor.BottomLeft, 10, 20, 10, 20)]
    [InlineData(UIAnchor.BottomRight, -10, 20, 430, 20)]
    [InlineData(UIAnchor.Top, 0, 0, 220, 910)]
    [InlineData(UIAnchor.Center, 0, 0, 220, 455)]
    public void Corner_anchored_elements_sit_at_their_corner(UIAnchor anchor, float x, float y, float left, float bottom)
    {
        var t = new UiTest();
        var e = t.Element("e", UIRect.At(anchor, new Vector2(x, y), new Vector2(100, 50))).GetComponent<UIRect>()!;
        AssertRect(new Rect(left, bottom, 100, 50), e.ScreenRect);
    }

    [Theory]
    // screen size; a stretched element with margins 10 (left), 20 (bottom), 30 (right), 40 (top) in layout units;
    // the scale follows the height (960 reference)
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(270, 480, 0.5f)]
    public void Stretched_elements_keep_their_margins_in_layout_units_on_any_screen(int w, int h, float k)
    {
        var t = new UiTest(w, h);
        var e = t.Element("e", UIRect.Stretch(10, 20, 30, 40)).GetComponent<UIRect>()!;
        t.Frames(1);
        // Opposite margins add up before scaling: 10 + 30 = 40 across and 20 + 40 = 60 down. At
        // 1080×1920 the scale is 2, so the rectangle is (20, 40, 1000, 1800).
        AssertRect(new Rect(10 * k, 20 * k, w - 40 * k, h - 60 * k), e.ScreenRect);
    }

    [Fact]
    public void A_resized_window_moves_corner_elements_with_their_corners_and_scales_them()
    {
        var t = new UiTest();
        var money = t.Element("money", UIRect.At(UIAnchor.TopRight, new Vector2(-20, -20), new Vector2(160, 60))).GetComponent<UIRect>()!;
        t.Frames(1);
        AssertRect(new Rect(360, 880, 160, 60), money.ScreenRect);

        t.Runtime.Screen.Resize(720, 1920); // twice as tall, relatively narrower
        t.Frames(1);
        // Only the height sets the scale, 1920 / 960 = 2, so the 20 unit margin becomes 40 pixels
        // and 160×60 becomes 320×120, although the width grew by a third only.
        AssertRect(new Rect(720 - 40 - 320, 1920 - 40 - 120, 320, 120), money.ScreenRect);
        // The transform sits at the pivot, here the top-right corner: 720 - 40 = 680 and 1920 - 40
        // = 1880.
        Assert.Equal(new Vector3(680, 1880, 0), money.Transform.Position);
    }

    /// <summary>
    /// Match blends the two side ratios: 1 takes the height (960 / 960 = 1) and 0 the width (1080 /
    /// 540 = 2). Halfway is the geometric mean, √(2 × 1) ≈ 1.4142, where a plain average would give
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 1f)]
    [InlineData(1080, 960, 1f, 1f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 0.5f, 1.41421356f)]
    [InlineData(0, 0, 1f, 1f)] // a minimised window: no division by zero
    public void The_canvas_scale_follows_the_chosen_side(int w, int h, float match, float expected)
    {
        var t = new UiTest(w, h);
        t.Canvas.Match = match;
        Assert.Equal(expected, t.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// The rectangle sets no anchors, so this also pins the default anchor to the screen centre,
    /// (270, 480). The transform stays there for every pivot while the rectangle shifts: pivot (1,
    /// 1) puts the lower-left corner at (270 - 100, 480 - 50) = (170, 430).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 270, 480)]
    [InlineData(1f, 1f, 170, 430)]
    [InlineData(0f, 1f, 270, 430)]
    public void The_pivot_is_the_point_placed_at_the_anchor(float px, float py, float left, float bottom)
    {
        var t = new UiTest();
        var rect = new UIRect { SizeDelta = new Vector2(100, 50), Pivot = new Vector2(px, py) };
        var e = t.Element("e", rect).GetComponent<UIRect>()!;
        AssertRect(new Rect(left, bottom, 100, 50), e.ScreenRect);
        Assert.Equal(new Vector3(270, 480, 0), e.Transform.Position);
    }

    [Fact]
    public void A_safe_area_canvas_keeps_elements_out_of_the_notch()
    {
        var t = new UiTest();
        t.Runtime.Screen.SafeArea = new Rect(0, 40, 540, 860); // top at 900
        t.Canvas.UseSafeArea = true;
        var bar = t.Element("bar", UIRect.Band(UIAnchor.Top, 100)).GetComponent<UIRect>()!;
        t.Frames(1);
        // The band hangs from the top of the safe area, not of the screen: 900 - 100 = 800.
        AssertRect(new Rect(0, 800, 540, 100), bar.ScreenRect);
    }

    [Theory]
    // screen height, top of the safe area: the settings panel goes 20 px in and 20 px below that top
    [InlineData(2340, 2340, 2320)]
    [InlineData(2340, 2250, 2230)]
    public void A_screen_position_written_by_game_code_is_kept(int height, int safeTop, float expectedY)
    {
        var t = new UiTest(1080, height);
        t.Runtime.Screen.SafeArea = new Rect(0, 0, 1080, safeTop);
        var panel = t.Element("Settings", UIRect.At(UIAnchor.TopLeft, Vector2.Zero, new Vector2(200, 300))).GetComponent<UIRect>()!;
        var safe = t.Runtime.Screen.SafeArea;
        // The position is in screen pixels, while the canvas scale here is 2340 / 960 = 2.4375. It
        // has to be converted into an anchored offset, or the frames that follow would lay the
        // panel out at its old place.
        panel.Transform.Position = new Vector3(20, safe.Y + safe.Height - 20, 0);
        t.Frames(3);
        Assert.Equal(20f, panel.Transform.Position.X, 3);
        Assert.Equal(expectedY, panel.Transform.Position.Y, 3);
        Assert.Equal(expectedY, panel.ScreenRect.YMax, 3); // pivot at the top-left corner

        // Writing through the rectangle's own Position must last through a frame just as a write
        // to the transform does.
        panel.Position = new Vector3(30, 100, 0);
        t.Frames(1);
        Assert.Equal(new Vector3(30, 100, 0), panel.Transform.Position);
    }

    [Fact]
    public void A_moved_element_keeps_its_anchored_offset_when_the_window_changes()
    {
        var t = new UiTest();
        var e = t.Element("e", UIRect.At(UIAnchor.TopLeft, Vector2.Zero, new Vector2(100, 100))).GetComponent<UIRect>()!;
        e.Transform.Position = new Vector3(50, 900, 0); // 50 right of and 60 below the corner
        t.Frames(1);
        Assert.Equal(new Vector2(50, -60), e.AnchoredPosition);
        // The offset is stored in layout units, so at scale 2 it becomes 100 right and 120 down:
        // 1920 - 120 = 1800.
        t.Runtime.Screen.Resize(1080, 1920);
        t.Frames(1);
        Assert.Equal(new Vector3(100, 1800, 0), e.Transform.Position);
    }

    [Fact]
    public void Children_follow_their_parent_and_lay_out_in_its_rectangle()
    {
        var t = new UiTest();
        var bar = t.Element("bar", UIRect.Band(UIAnchor.Top, 100));
        var label = t.Element("label", UIRect.Stretch(10, 10, 10, 10), bar.Transform).GetComponent<UIRect>()!;
        AssertRect(new Rect(10, 870, 520, 80), label.ScreenRect);

        // No frame runs before the next read, so moving the parent alone must be enough to refresh
        // the child: 870 - 200 = 670.
        bar.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -200);
        AssertRect(new Rect(10, 670, 520, 80), label.ScreenRect);
    }

    [Fact]
    public void A_plain_object_between_elements_passes_the_rectangle_through()
    {
        var t = new UiTest();
        // The group has no UIRect, so the element below it must anchor to the canvas rectangle:
        // 540 - 40 = 500 from the left.
        var group = new SceneObject("group");
        group.Transform.SetParent(t.Canvas.Transform, false);
        var e = t.Element("e", UIRect.At(UIAnchor.BottomRight, Vector2.Zero, new Vector2(40, 40)), group.Transform).GetComponent<UIRect>()!;
        t.Frames(1);
        AssertRect(new Rect(500, 0, 40, 40), e.ScreenRect);
    }

    [Fact]
    public void Reparenting_with_the_world_position_kept_keeps_the_element_on_screen()
    {
        var t = new UiTest();
        var a = t.Element("a", UIRect.At(UIAnchor.TopLeft, new Vector2(10, -10), new Vector2(200, 200)));
        var b = t.Element("b", UIRect.At(UIAnchor.BottomRight, new Vector2(-10, 10), new Vector2(200, 200)));
        var icon = t.Element("icon", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(20, 20)), a.Transform).GetComponent<UIRect>()!;
        var before = icon.Transform.Position;
        // The icon's centre is at (110, 850) and the centre of b at (430, 110), so keeping its
        // place means a new anchored offset of (-320, 740). The frames afterwards would expose an
        // offset left at zero.
        icon.Transform.SetParent(b.Transform, true);
        t.Frames(2);
        Assert.Equal(before, icon.Transform.Position);
    }

    [Fact]
    public void A_scaled_element_grows_around_its_pivot()
    {
        var t = new UiTest();
        var e = t.Element("e", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(100, 100))).GetComponent<UIRect>()!;
        e.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        // The centre pivot stays at (270, 480) and half of 150 lies on either side: 270 - 75 = 195
        // and 480 - 75 = 405.
        AssertRect(new Rect(195, 405, 150, 150), e.ScreenRect);
        Assert.Equal(1.5f, e.PixelScale, 4);
    }

    [Fact]
    public void Values_that_are_not_numbers_fall_back_with_a_log_line()
    {
        var t = new UiTest();
        var e = t.Element("e", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(100, 100))).GetComponent<UIRect>()!;
        e.AnchoredPosition = new Vector2(float.NaN, 5);
        e.SizeDelta = new Vector2(float.PositiveInfinity, 10);
        t.Frames(1);
        // Only the bad component is replaced by 0; the valid 5 beside it is kept.
        Assert.Equal(new Vector2(0, 5), e.AnchoredPosition);
        var r = e.ScreenRect;
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Width));
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "not a finite number"));
    }

    [Fact]
    public void An_element_built_before_the_scene_takes_its_layout_values_as_given()
    {
        var t = new UiTest();
        var template = t.Runtime.Templates.Register("Badge", _ =>
        {
            var o = new SceneObject("Badge");
            o.Transform.LocalPosition = new Vector3(999, 999, 0); // ignored: the rectangle's values rule
            o.AddComponent(UIRect.At(UIAnchor.BottomLeft, new Vector2(5, 5), new Vector2(30, 30)));
            o.AddComponent(new UIImage());
            return o;
        });
        // The factory builds the badge while it has no parent; the canvas is attached only here.
        // The position is read without a frame, so attaching must already place it.
        var badge = t.Scene.Scene.Instantiate(template, t.Canvas.Transform)!;
        Assert.Equal(new Vector3(5, 5, 0), badge.Transform.Position);
    }

    [Fact]
    public void A_rectangle_on_the_canvas_object_does_not_disturb_the_layout()
    {
        var t = new UiTest();
        t.Canvas.SceneObject.AddComponent(UIRect.At(UIAnchor.Center, new Vector2(500, 500), new Vector2(10, 10)));
        var e = t.Element("e", UIRect.At(UIAnchor.TopLeft, Vector2.Zero, new Vector2(100, 100))).GetComponent<UIRect>()!;
        t.Frames(1);
        AssertRect(new Rect(0, 860, 100, 100), e.ScreenRect);
        // The canvas keeps its place at the screen centre, untouched by the (500, 500) offset of
        // the added rectangle.
        Assert.Equal(new Vector3(270, 480, 0), t.Canvas.Transform.Position);
    }

    [Fact]
    public void A_canvas_below_another_is_a_plain_group_and_says_so()
    {
        var t = new UiTest();
        var inner = new SceneObject("Inner canvas");
        // If this reference size counted, the scale would be 5.4 by width or 9.6 by height; the
        // 50×50 result below shows that the outer canvas alone sets it.
        inner.AddComponent(new UICanvas { ReferenceResolution = new Vector2(100, 100) });
        inner.Transform.SetParent(t.Canvas.Transform, false);
        var e = t.Element("e", UIRect.At(UIAnchor.BottomLeft, Vector2.Zero, new Vector2(50, 50)), inner.Transform).GetComponent<UIRect>()!;
        t.Frames(1);
        AssertRect(new Rect(0, 0, 50, 50), e.ScreenRect);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "below another canvas"));
    }

    /// <summary>
    /// Each row changes one value of an element that starts at (220, 455, 100, 50). OffsetMin and
    /// OffsetMax move one corner and leave the opposite one fixed: OffsetMin (-70, -45) puts the
    /// lower-left at (200, 435) while the upper-right stays at (320, 505), giving 120×70.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Setters => new()
    {
        // what is set (to the value below), then the element's screen rectangle: a centred 100×50 element on 540×960
        { "AnchoredPosition", 230, 435, 100, 50 },
        { "SizeDelta", 240, 460, 60, 40 },
        { "OffsetMin", 200, 435, 120, 70 },
        { "OffsetMax", 220, 455, 130, 55 },
        { "Pivot", 270, 480, 100, 50 },
        { "Anchors", -50, -25, 100, 50 },
    };

    // Hands, bars and panels set these every frame: a set lays out again and makes nothing.
    [Theory]
    [MemberData(nameof(Setters))]
    public void Setting_a_laid_out_value_lays_out_again_and_allocates_nothing(string what, float x, float y, float w, float h)
    {
        var t = new UiTest();
        // A twin of the measured element takes the first call of the setter, so that one-time
        // costs fall outside the measurement.
        var warm = t.Element("warm", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(100, 50))).GetComponent<UIRect>()!;
        var e = t.Element("e", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(100, 50))).GetComponent<UIRect>()!;
        t.Frames(1);
        // Called directly and never turned into a delegate, so capturing what puts nothing on the
        // heap that would spoil the count. A new row in Setters needs its own case here, as
        // unknown names end up in the anchors branch.
        void Set(UIRect r)
        {
            switch (what)
            {
                case "AnchoredPosition": r.AnchoredPosition = new Vector2(10, -20); break;
                case "SizeDelta": r.SizeDelta = new Vector2(60, 40); break;
                case "OffsetMin": r.OffsetMin = new Vector2(-70, -45); break;
                case "OffsetMax": r.OffsetMax = new Vector2(80, 30); break;
                case "Pivot": r.Pivot = Vector2.Zero; break;
                default:
                    r.AnchorMin = Vector2.Zero;
                    r.AnchorMax = Vector2.Zero;
                    break;
            }
        }
        Set(warm); // the setters are compiled
        // The counter covers this thread only, so tests running in parallel do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Set(e);
        // Taken before the assertions, whose own allocations would otherwise be counted.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        AssertRect(new Rect(x, y, w, h), e.ScreenRect);
        Assert.Equal(0, made);
    }
}
