namespace Halyard.Engine;

/// <summary>
/// The text a label or UI text shows: a string, or characters copied into a buffer it keeps, so a
/// label whose numbers change allocates nothing. The string of characters is made only when read.
/// </summary>
internal sealed class ShownText
{
    private string text = "";
    private char[] chars = [];
    private int charCount;
    private bool inChars;

    public string Text
    {
        get
        {
            if (inChars)
            {
                text = new string(chars, 0, charCount);
                inChars = false;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            inChars = false;
        }
    }

    public ReadOnlySpan<char> Chars => inChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    public int Length => inChars ? charCount : text.Length;

    /// <summary>Makes the buffer room for at least this many characters now (when a pooled label is made), so the first characters shown make nothing.</summary>
    public void Reserve(int count)
    {
        if (count <= chars.Length)
            return;
        var grown = new char[count];
        chars.AsSpan(0, charCount).CopyTo(grown);
        chars = grown;
    }

    /// <summary>Shows a copy of the characters; the buffer grows only for a longer text than any before.</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
            return;
        if (value.Length > chars.Length)
            chars = new char[Math.Max(value.Length, 16)];
        value.CopyTo(chars);
        charCount = value.Length;
        inChars = true;
    }
}
