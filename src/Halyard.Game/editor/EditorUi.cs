using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>The editor's small widgets, built from the game's UI elements: flat panels, texts and buttons.</summary>
public static class EditorUi
{
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.16f, 0.92f);
    public static readonly Color ButtonColor = new(0.22f, 0.26f, 0.36f, 1f);
    public static readonly Color ActiveColor = new(0.16f, 0.55f, 0.85f, 1f);
    public static readonly Color GoodColor = new(0.18f, 0.62f, 0.36f, 1f);
    public static readonly Color BadColor = new(0.78f, 0.25f, 0.22f, 1f);
    public static readonly Color TextColor = new(0.93f, 0.95f, 0.98f, 1f);
    public static readonly Color DimText = new(0.62f, 0.67f, 0.76f, 1f);
    public static readonly Color WarnText = new(1f, 0.78f, 0.35f, 1f);

    /// <summary>A rectangle from its anchors, pivot, position and size (layout units).</summary>
    public static UIRect Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) => new()
    {
        AnchorMin = anchorMin,
        AnchorMax = anchorMax,
        Pivot = pivot,
        AnchoredPosition = position,
        SizeDelta = size,
    };

    /// <summary>A row of a list: across its parent's width, <paramref name="height"/> tall, its top <paramref name="top"/> below the parent's top.</summary>
    public static UIRect Row(float top, float height, float left = 6, float right = 6) =>
        Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2((left - right) * 0.5f, -top), new Vector2(-(left + right), height));

    /// <summary>A box at the top-left of its parent: x from the left, its top <paramref name="top"/> below the parent's top.</summary>
    public static UIRect Box(float x, float top, float width, float height) =>
        Rect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -top), new Vector2(width, height));

    public static SceneObject Element(string name, UIRect rect, Transform parent)
    {
        var o = new SceneObject(name);
        o.AddComponent(rect);
        o.Transform.SetParent(parent, false);
        return o;
    }

    public static SceneObject Panel(string name, UIRect rect, Transform parent, Color? color = null)
    {
        var o = Element(name, rect, parent);
        o.AddComponent(new UIRoundedImage { Color = color ?? PanelColor, CornerRadius = 6 });
        return o;
    }

    public static UIText Text(Transform parent, string text, float size, UIRect? rect = null, TextAlignment align = TextAlignment.Left, Color? color = null, bool bold = false)
    {
        var o = Element("Text", rect ?? UIRect.Stretch(6, 0, 6, 0), parent);
        return o.AddComponent(new UIText
        {
            Text = text,
            FontSize = size,
            Color = color ?? TextColor,
            Bold = bold,
            Alignment = align,
            RaycastTarget = false,
            ShrinkToFit = true,
        });
    }

    /// <summary>A flat button with a label; <paramref name="click"/> runs on a click.</summary>
    public static UIButton Button(Transform parent, string name, UIRect rect, string label, Action click, Color? face = null, float fontSize = 15f)
    {
        var o = Element(name, rect, parent);
        o.AddComponent(new UIRoundedImage { Color = face ?? ButtonColor, CornerRadius = 5 });
        var b = o.AddComponent(new UIButton());
        b.OnClick.AddListener(click);
        Text(o.Transform, label, fontSize, UIRect.Stretch(4, 1, 4, 1), TextAlignment.Center);
        return b;
    }

    /// <summary>Removes every child of the element now from view and from the scene at the end of the frame.</summary>
    public static void ClearChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SceneObject.Scene?.Destroy(child.SceneObject);
        }
    }
}
