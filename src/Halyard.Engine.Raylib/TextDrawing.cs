using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>Text with an outline, positioned by its centre line (the world labels and the UI use it).</summary>
public static class TextDrawing
{
    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, size * 0.02f);

    /// <summary>Draws text whose anchor point <paramref name="at"/> (Raylib screen pixels) is its vertical middle and its left, centre or right by alignment.</summary>
    public static void DrawOutlined(Font font, string text, Vector2 at, float size, Color color, Color outline, float outlineFraction, TextAlignment align) =>
        DrawOutlined(font, text.AsSpan(), at, size, color, outline, outlineFraction, align);

    /// <summary>As the string form, from characters (a label's own buffer): the same bytes reach Raylib, and no string is made.</summary>
    public static unsafe void DrawOutlined(Font font, ReadOnlySpan<char> text, Vector2 at, float size, Color color, Color outline, float outlineFraction, TextAlignment align)
    {
        using var utf8 = new Utf8Text(text, stackalloc byte[Utf8Text.StackBytes]);
        fixed (byte* p = utf8.Bytes)
            Draw(font, (sbyte*)p, at, size, color, outline, outlineFraction, align);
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
