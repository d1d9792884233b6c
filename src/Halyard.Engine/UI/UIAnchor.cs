namespace Halyard.Engine;

/// <summary>The nine points of a rectangle that elements are commonly anchored to.</summary>
public enum UIAnchor
{
    Center,
    TopLeft,
    Top,
    TopRight,
    Left,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
