using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A rectangle with rounded corners: a fill colour (or a sprite tinted by it, clipped to the corners),
/// an outline and an optional soft shadow. Disabling the component hides it, and the game reads its
/// enabled flag back (free HUD slots are disabled ones).
/// </summary>
public class UIRoundedImage : UIGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in layout units; it is limited to half the shorter side. A negative value makes a pill.</summary>
    public float CornerRadius { get; set; } = 16f;

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in layout units, drawn inside the rectangle; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of the drop shadow; clear draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow in layout units (negative y is downwards).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -4);

    /// <summary>How far the shadow's edge fades out, in layout units.</summary>
    public float ShadowSoftness { get; set; } = 8f;
}
