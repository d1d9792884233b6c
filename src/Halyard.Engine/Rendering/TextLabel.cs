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
    // A label that shows changing numbers writes them into a buffer it keeps (SetChars), so a new
    // value makes no string.
    private readonly ShownText shown = new();

    /// <summary>The text shown. Setting it shows that string; after <see cref="SetChars"/> reading it makes the string of the characters shown.</summary>
    public string Text
    {
        get => shown.Text;
        set => shown.Text = value;
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;

    /// <summary>How many characters are shown.</summary>
    public int Length => shown.Length;

    /// <summary>
    /// Shows these characters, copied into the label's own buffer (it grows only for a longer text than
    /// any before), so changing numbers shown this way allocate nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> value) => shown.SetChars(value);

    /// <summary>Makes room now for <see cref="SetChars"/> texts of up to this many characters (a pooled label's first number then makes nothing).</summary>
    public void ReserveChars(int count) => shown.Reserve(count);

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
