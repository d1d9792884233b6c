/*
 * Builds HUD elements as scene objects that carry a UIRect. Label and Button both start from
 * Element and add their own components, and Button also calls Label for its caption; Corner only
 * prepares a rect to pass in.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>Small builders for the HUD's elements.</summary>
public static class Ui
{
    public static SceneObject Element(string name, UIRect rect, Transform parent)
    {
        // The rect is attached before the parent is set, so the element already has its layout
        // when it joins the tree.
        var o = new SceneObject(name);
        o.AddComponent(rect);
        o.Transform.SetParent(parent, false);
        return o;
    }

    public static UIText Label(Transform parent, string text, float size, Color color, bool bold = true, float outline = 2.5f, UIRect? rect = null, TextAlignment align = TextAlignment.Center)
    {
        var o = Element("Label", rect ?? UIRect.Stretch(), parent);
        // Not being a raycast target keeps a caption from catching the pointer in place of the
        // button it lies on.
        return o.AddComponent(new UIText { Text = text, FontSize = size, Color = color, Bold = bold, OutlineWidth = outline, Alignment = align, RaycastTarget = false, ShrinkToFit = true });
    }

    public static UIRect Corner(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) => new()
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        Pivot = pivot,
        AnchoredPosition = position,
        SizeDelta = size,
    };

    /// <summary>A rounded button with a label; returns the button.</summary>
    public static UIButton Button(Transform parent, string name, UIRect rect, string text, Color face, Color textColor, float fontSize = 34f)
    {
        var o = Element(name, rect, parent);
        o.AddComponent(new UIRoundedImage { Color = face, CornerRadius = 24, ShadowColor = new Color(0, 0, 0, 0.3f), OutlineColor = new Color(1, 1, 1, 0.6f), OutlineWidth = 3 });
        var b = o.AddComponent(new UIButton());
        // Insets the caption by 10 and 4 to keep it off the button's edge, and turns off the
        // default text outline.
        Label(o.Transform, text, fontSize, textColor, outline: 0f, rect: UIRect.Stretch(10, 4, 10, 4));
        return b;
    }
}
