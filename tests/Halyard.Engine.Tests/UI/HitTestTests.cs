/*
 * Checks which UI elements lie under a screen point and in what order they are found. Most tests
 * stack centred squares, so that one point at the screen centre falls inside them all, and then
 * ask the UI directly through Raycast or IsPointerOverUI. The last test goes through queued
 * pointer input and frames instead, to check the flag that game code reads.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.UI;

public class HitTestTests
{
    private static readonly Vector2 Middle = new(270, 480);

    /// <summary>
    /// A square is centred in its parent, so nested squares share one centre and differ only in how
    /// far they reach.
    /// </summary>
    private static SceneObject Square(UiTest t, string name, float size, Transform? parent = null, params Component[] components) =>
        t.Element(name, UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(size, size)), parent, components);

    /// <summary>
    /// Keeps the order in which Raycast fills the list, since that order is what the tests compare.
    /// </summary>
    private static List<string> HitNames(UiTest t, Vector2 p)
    {
        var results = new List<UIRect>();
        t.UI.Raycast(p, results);
        return results.Select(r => r.Name).ToList();
    }

    [Fact]
    public void Hits_come_topmost_first_in_drawing_order()
    {
        var t = new UiTest();
        var back = Square(t, "back", 300, null, new UIPanel());
        Square(t, "child", 100, back.Transform, new UIImage());
        Square(t, "front", 200, null, new UIImage());
        Assert.Equal(new[] { "front", "child", "back" }, HitNames(t, Middle));
        // At 120 px from the centre only "back" is left: it reaches 150 px, "front" 100 and
        // "child" 50. A point on the bare canvas, as in the next line, hits nothing.
        Assert.Equal(new[] { "back" }, HitNames(t, Middle + new Vector2(120, 0)));
        Assert.Empty(HitNames(t, new Vector2(5, 5)));
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_hit_before_an_older_one()
    {
        var t = new UiTest();
        Square(t, "low", 100, null, new UIImage());
        var overlayObject = new SceneObject("Overlay");
        overlayObject.AddComponent(new UICanvas { SortOrder = 5 });
        t.Scene.Scene.Add(overlayObject);
        Square(t, "high", 100, overlayObject.Transform, new UIImage());
        // This lifts the first canvas above the overlay's 5. "low" then comes first although the
        // overlay and its square were created later, so sort order outranks creation order.
        t.Canvas.SortOrder = 10;
        Assert.Equal(new[] { "low", "high" }, HitNames(t, Middle));
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled graphic")]
    [InlineData("not a raycast target")]
    [InlineData("disabled rounded image")]
    [InlineData("disabled canvas")]
    [InlineData("no graphic")]
    public void Elements_that_are_hidden_or_opt_out_are_not_hit(string how)
    {
        var t = new UiTest();
        var image = new UIRoundedImage();
        var o = Square(t, "e", 100, null, image);
        switch (how)
        {
            case "inactive object": o.SetActive(false); break;
            case "disabled graphic":
            case "disabled rounded image": image.Enabled = false; break;
            case "not a raycast target": image.RaycastTarget = false; break;
            case "disabled canvas": t.Canvas.Enabled = false; break;
            // Only the graphic is removed; the object and its rectangle stay, and a bare rectangle
            // must not catch the pointer.
            case "no graphic": t.Scene.Scene.DestroyImmediate(image); break;
        }
        Assert.False(t.UI.IsPointerOverUI(Middle));
        // In the cases that touch only the graphic, the object stays active, so the miss is due to
        // the graphic and not to a hidden object.
        if (how != "disabled canvas" && how != "inactive object")
            Assert.True(o.ActiveInHierarchy);
    }

    /// <summary>
    /// A button is a target in its own right, unlike a bare rectangle. That allows an invisible
    /// full-screen tap area.
    /// </summary>
    [Fact]
    public void A_button_without_a_graphic_still_catches_the_pointer()
    {
        var t = new UiTest();
        t.Element("start", UIRect.Stretch(), null, new UIButton());
        Assert.True(t.UI.IsPointerOverUI(new Vector2(3, 3)));
    }

    [Fact]
    public void A_scaled_up_element_is_hit_over_its_drawn_size()
    {
        var t = new UiTest();
        var o = Square(t, "e", 100, null, new UIImage());
        // The square reaches 50 px from the centre, so 70 px is outside. Scaled by 1.5 it reaches
        // 75 px and the point is inside, with no frame needed in between.
        var p = Middle + new Vector2(70, 0);
        Assert.False(t.UI.IsPointerOverUI(p));
        o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        Assert.True(t.UI.IsPointerOverUI(p));
    }

    [Fact]
    public void The_input_knows_each_frame_whether_the_pointer_is_over_the_UI()
    {
        var t = new UiTest();
        Square(t, "e", 100, null, new UIImage());
        t.Input.MoveTo(Middle);
        // MoveTo is only queued; the frame applies it and refreshes the flag.
        t.Frames(1);
        Assert.True(t.Runtime.Input.IsPointerOverUI);
        t.Input.MoveTo(new Vector2(10, 10));
        t.Frames(1);
        Assert.False(t.Runtime.Input.IsPointerOverUI);
        // A coordinate that is not a number must count as a miss and not throw.
        Assert.False(t.UI.IsPointerOverUI(new Vector2(float.NaN, 0)));
    }
}
