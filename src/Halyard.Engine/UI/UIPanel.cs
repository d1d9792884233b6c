using System.Numerics;

namespace Halyard.Engine;

/// <summary>A background for a group of elements: a rounded, slightly see-through card with a soft shadow.</summary>
public sealed class UIPanel : UIRoundedImage
{
    public UIPanel()
    {
        Color = new Color(0.11f, 0.13f, 0.22f, 0.88f);
        CornerRadius = 24f;
        ShadowColor = new Color(0, 0, 0, 0.25f);
        ShadowOffset = new Vector2(0, -6);
        ShadowSoftness = 12f;
    }
}
