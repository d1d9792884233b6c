/*
 * Keeps a colour as floats and works on it channel by channel without limiting the results, so
 * glow values above 1 survive the arithmetic. Hex text passes through 8-bit channels on its way to
 * floats. The R8 to A8 properties go the other way, and only there are values rounded and held to
 * 0 to 255.
 */
using System.Globalization;

namespace Halyard.Engine;

/// <summary>A colour as four floats (r, g, b, a), normally 0 to 1 (above 1 for glowing emission).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromRgba32(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // With six digits alpha is 255, so "#FF8000" gives 255, 128, 0, 255; fewer than six make
        // the slicing throw.
        return FromRgba32(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled as well: White * 0.5f is grey and half transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public byte R8 => To8(R);

    public byte G8 => To8(G);

    public byte B8 => To8(B);

    public byte A8 => To8(A);

    /// <summary>
    /// Clamping comes before the cast because a byte would wrap: 2.0 gives 510, held at 255.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
