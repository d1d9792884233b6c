namespace Halyard.Engine;

/// <summary>
/// A text in the UI, drawn in its rectangle with the host's font (which has the Turkish letters, "$",
/// "₺" and "€"). Sizes are layout units, so the text scales with the canvas.
/// </summary>
public sealed class UIText : UIGraphic
{
    // A text whose numbers change writes them into a buffer it keeps (SetChars), so a new value makes no string.
    private readonly ShownText shown = new();

    /// <summary>The text shown. Setting it shows that string; after <see cref="SetChars"/> reading it makes the string of the characters shown.</summary>
    public string Text
    {
        get => shown.Text;
        set => shown.Text = value;
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;

    /// <summary>Shows these characters, copied into a buffer the text keeps (a money counter's new balance allocates nothing).</summary>
    public void SetChars(ReadOnlySpan<char> value) => shown.SetChars(value);

    /// <summary>Makes room now (when the UI is built) for <see cref="SetChars"/> texts of up to this many characters, so the first one shown makes nothing.</summary>
    public void ReserveChars(int count) => shown.Reserve(count);

    /// <summary>Height of a line in layout units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    public bool Bold { get; set; }

    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);

    /// <summary>Outline thickness in layout units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Break lines at spaces to fit the rectangle's width (and at "\n" always).</summary>
    public bool Wrap { get; set; }

    /// <summary>Make the text smaller (down to half its size) when it does not fit its rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Distance between line tops as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1.1f;
}
