using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// Numbers on labels (hit points, gate values, wheel values, money) and on the money counter: written into the label's own
/// character buffer, so a label showing a new value makes no string.
/// </summary>
public static class NumberText
{
    /// <summary>Room for any float in any look (the longest is 40 digits and a sign, written whole).</summary>
    public const int MaxChars = 64;

    /// <summary>How a number is written.</summary>
    public enum Look : byte
    {
        /// <summary>Rounded half away from zero to a whole number, never "-0".</summary>
        Whole,

        /// <summary>Rounded half away from zero to a whole number, as it comes.</summary>
        Rounded,

        /// <summary>Whole, with "+" before a value above 0.</summary>
        SignedWhole,

        /// <summary>General form without trailing zeros (up to 7 digits).</summary>
        General,

        /// <summary>"+", the general form and " MPH".</summary>
        Mph,

        /// <summary>"$" and the general form.</summary>
        Money,

        /// <summary>"x" and the whole number (a multiplier's badge).</summary>
        Times,

        /// <summary>"+" and the general form (a shot's damage).</summary>
        Plus,
    }

    /// <summary>Shows the value on the label in that look.</summary>
    public static void Show(TextLabel label, float value, Look look)
    {
        Span<char> buffer = stackalloc char[MaxChars];
        label.SetChars(buffer[..Write(value, look, buffer)]);
    }

    /// <summary>Shows the value on a UI text in that look (a price).</summary>
    public static void Show(UIText label, float value, Look look)
    {
        Span<char> buffer = stackalloc char[MaxChars];
        label.SetChars(buffer[..Write(value, look, buffer)]);
    }

    /// <summary>Shows a whole number in plain digits (the money counter), as its invariant string.</summary>
    public static void Show(UIText label, long value)
    {
        Span<char> buffer = stackalloc char[MaxChars];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        label.SetChars(buffer[..n]);
    }

    /// <summary>Writes the value in that look into <paramref name="to"/> (at least <see cref="MaxChars"/> long) and returns how many characters it took.</summary>
    public static int Write(float value, Look look, Span<char> to)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        bool done = look switch
        {
            // Adding 0 turns a negative zero (-0.4 rounded) into a plain 0, so the label never shows "-0".
            Look.Whole => (Round(value) + 0f).TryFormat(to, out n, "0", inv),
            Look.Rounded => Round(value).TryFormat(to, out n, "0", inv),
            Look.SignedWhole => Prefix(value > 0 ? "+" : "", to, out int p) && (Round(value) + 0f).TryFormat(to[p..], out n, "0", inv) && Add(ref n, p),
            Look.General => value.TryFormat(to, out n, "G7", inv),
            Look.Mph => Prefix("+", to, out int m) && value.TryFormat(to[m..], out n, "G7", inv) && Add(ref n, m) && Append(" MPH", to, ref n),
            Look.Money => Prefix("$", to, out int d) && value.TryFormat(to[d..], out n, "G7", inv) && Add(ref n, d),
            Look.Times => Prefix("x", to, out int x) && value.TryFormat(to[x..], out n, "0", inv) && Add(ref n, x),
            Look.Plus => Prefix("+", to, out int q) && value.TryFormat(to[q..], out n, "G7", inv) && Add(ref n, q),
            _ => value.TryFormat(to, out n, default, inv),
        };
        if (!done)
            throw new ArgumentException($"Room for {MaxChars} characters is needed to write a number.", nameof(to));
        return n;
    }

    private static float Round(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);

    private static bool Prefix(string text, Span<char> to, out int written)
    {
        written = text.Length;
        return text.AsSpan().TryCopyTo(to);
    }

    /// <summary>Writes the text after the <paramref name="written"/> characters already in <paramref name="to"/>; false when it does not fit.</summary>
    internal static bool Append(string text, Span<char> to, ref int written)
    {
        if (!text.AsSpan().TryCopyTo(to[written..]))
            return false;
        written += text.Length;
        return true;
    }

    /// <summary>Writes the whole number in plain digits after the <paramref name="written"/> characters already in <paramref name="to"/>; false when it does not fit.</summary>
    internal static bool Append(long value, Span<char> to, ref int written)
    {
        if (!value.TryFormat(to[written..], out int n, default, CultureInfo.InvariantCulture))
            return false;
        written += n;
        return true;
    }

    private static bool Add(ref int written, int more)
    {
        written += more;
        return true;
    }
}
