namespace Halyard.Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A text drawn in the world at its object's position; it turns to face the camera unless told not to.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float Size { get; set; } = 1f;

    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.85f);

    /// <summary>Outline thickness as a fraction of <see cref="Size"/>; 0 draws none.</summary>
    public float Outline { get; set; } = 0.06f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Turn towards the camera (true) or keep the object's own orientation, reading along its +x axis.</summary>
    public bool Billboard { get; set; } = true;
}
