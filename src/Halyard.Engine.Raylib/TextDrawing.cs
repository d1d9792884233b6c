using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>Text with an outline, positioned by its centre line (the world labels and the UI use it).</summary>
public static class TextDrawing
{
    // Labels are short: their UTF-8 bytes go on the stack up to this; a longer text borrows a pooled array.
    private const int StackBytes = 512;

    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, size * 0.02f);

    /// <summary>Draws text whose anchor point <paramref name="at"/> (Raylib screen pixels) is its vertical middle and its left, centre or right by alignment.</summary>
    public static void DrawOutlined(Font font, string text, Vector2 at, float size, Color color, Color outline, float outlineFraction, TextAlignment align) =>
        DrawOutlined(font, text.AsSpan(), at, size, color, outline, outlineFraction, align);

    /// <summary>As the string form, from characters (a label's own buffer): the same bytes reach Raylib, and no string is made.</summary>
    public static unsafe void DrawOutlined(Font font, ReadOnlySpan<char> text, Vector2 at, float size, Color color, Color outline, float outlineFraction, TextAlignment align)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = most > StackBytes ? ArrayPool<byte>.Shared.Rent(most) : null;
        Span<byte> utf8 = rented ?? stackalloc byte[StackBytes];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0; // Raylib reads up to the terminating zero
        try
        {
            fixed (byte* p = utf8)
                Draw(font, (sbyte*)p, at, size, color, outline, outlineFraction, align);
        }
        finally
        {
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static unsafe void Draw(Font font, sbyte* text, Vector2 at, float size, Color color, Color outline, float outlineFraction, TextAlignment align)
    {
        float spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        float x = align switch
        {
            TextAlignment.Left => at.X,
            TextAlignment.Right => at.X - m.X,
            _ => at.X - m.X * 0.5f,
        };
        var pos = new Vector2(x, at.Y - m.Y * 0.5f);
        if (outlineFraction > 0 && outline.A > 0)
        {
            float o = MathF.Max(1f, size * outlineFraction);
            var oc = Convert.ToRaylib(outline);
            Raylib.DrawTextEx(font, text, pos + new Vector2(-o, -o), size, spacing, oc);
            Raylib.DrawTextEx(font, text, pos + new Vector2(o, -o), size, spacing, oc);
            Raylib.DrawTextEx(font, text, pos + new Vector2(-o, o), size, spacing, oc);
            Raylib.DrawTextEx(font, text, pos + new Vector2(o, o), size, spacing, oc);
        }
        Raylib.DrawTextEx(font, text, pos, size, spacing, Convert.ToRaylib(color));
    }
}
