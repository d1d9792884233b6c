namespace Halyard.Engine;

/// <summary>A picture (or, without a sprite, a plain rectangle of its colour) filling its rectangle, tinted by <see cref="UIGraphic.Color"/>.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fit the sprite inside the rectangle with its own width-to-height ratio, centred.</summary>
    public bool PreserveAspect { get; set; }
}
