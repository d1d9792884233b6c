/*
 * Lays out and draws one block of UI text per call. Draw picks a font for the wanted pixel size,
 * has Layout split and measure the text, repeats both at smaller sizes while the block is too big,
 * then hands each line to DrawLine. Layout leaves its result in fields (the line list and the
 * single-line flag) that the line count and block height read, so it has to run before either is
 * used. The next Draw overwrites those fields, so an instance handles one text at a time.
 */
using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Draws a <see cref="UIText"/> in its screen rectangle: lines (broken at "\n", and at spaces when it
/// wraps), shrunk to fit when asked, aligned, on whole pixels, with an outline drawn as copies around
/// a circle under the letters.
/// </summary>
internal sealed class UiTextDrawer
{
    private static readonly Vector2[] Ring8 = RingOf(8);
    private static readonly Vector2[] Ring16 = RingOf(16);

    private readonly UiFontCache fonts;
    private readonly List<string> lines = new();

    public UiTextDrawer(UiFontCache fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Draws the text; <paramref name="area"/> is in Raylib pixels (top-left origin).</summary>
    public unsafe void Draw(UIText text, Rectangle area, float pixelScale, Fonts fallback)
    {
        var chars = text.Chars;
        float px = text.FontSize * pixelScale;
        // The negated comparison also rejects a NaN size, which px < 1 would let through.
        if (chars.Length == 0 || !(px >= 1f))
            return;
        float spacingFactor = float.IsFinite(text.LineSpacing) && text.LineSpacing > 0 ? text.LineSpacing : 1f;

        // One line (a counter, a price) is measured and drawn from the text's characters, with no string;
        // lines broken at "\n" or wrapped are laid out as strings.
        bool oneLine = !text.Wrap && chars.IndexOf('\n') < 0;
        using var single = new Utf8Text(oneLine ? chars : default, stackalloc byte[oneLine ? Utf8Text.StackBytes : 1]);
        // Null makes Layout measure the bytes in single and leave the line list empty.
        string? s = oneLine ? null : text.Text;
        var font = fonts.Get(text.Bold, px, fallback, out float size);
        float widest = Layout(font, s, single, size, text.Wrap ? area.Width : float.PositiveInfinity);
        if (text.ShrinkToFit)
        {
            // The floor is tested before each step, so the last step can pass it: from 40 px,
            // eight steps give about 20.5, still above 20, and a ninth ends at about 18.9. Text
            // that still does not fit is drawn overflowing.
            float floor = px * 0.5f;
            while (px > floor && (widest > area.Width + 0.5f || BlockHeight(size, spacingFactor) > area.Height + 0.5f))
            {
                // Shrinks px rather than size, because size comes back rounded to whole pixels up
                // to 48: 5 × 0.92 = 4.6 would round to 5 again and never get smaller.
                px *= 0.92f;
                font = fonts.Get(text.Bold, px, fallback, out size);
                widest = Layout(font, s, single, size, text.Wrap ? area.Width : float.PositiveInfinity);
            }
        }

        float lineHeight = size * spacingFactor;
        float block = BlockHeight(size, spacingFactor);
        float top = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => area.Y,
            VerticalAlignment.Bottom => area.Y + area.Height - block,
            _ => area.Y + (area.Height - block) * 0.5f,
        };
        var color = Convert.ToRaylib(text.DrawColor);
        // Scaled by the text's alpha so the outline fades out together with the letters.
        var outlineColor = Convert.ToRaylib(text.OutlineColor * new Color(1, 1, 1, text.DrawColor.A));
        float outline = float.IsFinite(text.OutlineWidth) ? text.OutlineWidth * pixelScale : 0f;
        bool drawOutline = outline > 0.25f && text.OutlineColor.A > 0;
        var ring = outline > 2.5f ? Ring16 : Ring8;

        // Allocated once outside the loop and reused by each line, since stackalloc memory is only
        // freed when the method returns.
        Span<byte> lineBytes = stackalloc byte[oneLine ? 1 : Utf8Text.StackBytes];
        for (int i = 0; i < LineCount; i++)
        {
            using var multi = new Utf8Text(oneLine ? default : lines[i], lineBytes);
            fixed (byte* line = oneLine ? single.Bytes : multi.Bytes)
                DrawLine(text, area, font, (sbyte*)line, size, top + i * lineHeight, color, outlineColor, drawOutline, outline, ring);
        }
    }

    private static unsafe void DrawLine(UIText text, Rectangle area, Font font, sbyte* line, float size, float y, Raylib_cs.Color color, Raylib_cs.Color outlineColor, bool drawOutline, float outline, Vector2[] ring)
    {
        // Measured with the same zero letter spacing as the draws below; a different value would
        // shift centred and right-aligned lines.
        float w = Raylib.MeasureTextEx(font, line, size, 0).X;
        float x = text.Alignment switch
        {
            TextAlignment.Left => area.X,
            TextAlignment.Right => area.X + area.Width - w,
            _ => area.X + (area.Width - w) * 0.5f,
        };
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (drawOutline)
        {
            foreach (var d in ring)
                Raylib.DrawTextEx(font, line, at + d * outline, size, 0, outlineColor);
            // A wide ring alone could leave gaps between itself and the letters, so a second one
            // at half the radius fills them. A 3 px outline costs 16 + 8 + 1 draws per line.
            if (outline > 2f)
                foreach (var d in Ring8)
                    Raylib.DrawTextEx(font, line, at + d * (outline * 0.5f), size, 0, outlineColor);
        }
        Raylib.DrawTextEx(font, line, at, size, 0, color);
    }

    // A single line is not put in the list of lines.
    private int LineCount => singleLine ? 1 : lines.Count;

    private bool singleLine;

    /// <summary>
    /// The last line adds only its own size, without spacing: three lines at size 20 and spacing
    /// 1.2 take 2 × 24 + 20 = 68.
    /// </summary>
    private float BlockHeight(float size, float spacing) => (LineCount - 1) * size * spacing + size;

    /// <summary>Fills <see cref="lines"/> (or takes the one line of <paramref name="single"/>) and returns the widest line's width.</summary>
    private unsafe float Layout(Font font, string? s, Utf8Text single, float size, float maxWidth)
    {
        lines.Clear();
        singleLine = s == null;
        if (s == null)
        {
            fixed (byte* p = single.Bytes)
                return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0).X;
        }
        if (!float.IsFinite(maxWidth) && s.IndexOf('\n') < 0)
        {
            lines.Add(s);
            return Raylib.MeasureTextEx(font, s, size, 0).X;
        }
        float widest = 0;
        foreach (var paragraph in s.Split('\n'))
        {
            if (!float.IsFinite(maxWidth))
            {
                lines.Add(paragraph);
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, paragraph, size, 0).X);
                continue;
            }
            string current = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                float w = Raylib.MeasureTextEx(font, candidate, size, 0).X;
                // A word wider than the limit still gets a line of its own, so the returned width
                // can exceed maxWidth, which is what lets Draw shrink it.
                if (w <= maxWidth || current.Length == 0)
                {
                    current = candidate;
                    continue;
                }
                lines.Add(current);
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, current, size, 0).X);
                current = word;
            }
            // Flushes the unfinished line; an empty paragraph adds an empty string, which keeps
            // blank lines in the block's height.
            lines.Add(current);
            widest = MathF.Max(widest, Raylib.MeasureTextEx(font, current, size, 0).X);
        }
        return widest;
    }

    private static Vector2[] RingOf(int n)
    {
        var ring = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI * 2 * i / n;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }
}
