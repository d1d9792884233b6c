/*
 * Turns a text into placed lines and draws them with raylib. Draw fetches a font for the pixel
 * size, has Layout break the text into lines, repeats both at smaller sizes if the text must
 * shrink, then aligns the block vertically and each line horizontally. The line list is shared
 * state: BlockHeight and the drawing loop read whatever the last Layout call left, so Layout must
 * run first and again after every size change.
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
    /// <summary>
    /// Reused between calls to save allocations; it holds the lines of the latest layout only.
    /// </summary>
    private readonly List<string> lines = new();

    public UiTextDrawer(UiFontCache fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Draws the text; <paramref name="area"/> is in Raylib pixels (top-left origin).</summary>
    public void Draw(UIText text, Rectangle area, float pixelScale, Fonts fallback)
    {
        string s = text.Text;
        float px = text.FontSize * pixelScale;
        // The negated comparison also stops a NaN size.
        if (s.Length == 0 || !(px >= 1f))
            return;
        float spacingFactor = float.IsFinite(text.LineSpacing) && text.LineSpacing > 0 ? text.LineSpacing : 1f;

        // From here on, measuring and drawing use the size the cache hands back, not px, so that
        // widths match what is drawn.
        var font = fonts.Get(text.Bold, px, fallback, out float size);
        float widest = Layout(font, s, size, text.Wrap ? area.Width : float.PositiveInfinity);
        if (text.ShrinkToFit)
        {
            float floor = px * 0.5f;
            // The half pixel of slack keeps tiny measuring differences from shrinking text that
            // fits. The limit is tested before each step, so the last one can pass it: 40 shrinks
            // to about 20.5 after eight steps, then to 18.9 and stops. Text still too large is
            // drawn overflowing.
            while (px > floor && (widest > area.Width + 0.5f || BlockHeight(size, spacingFactor) > area.Height + 0.5f))
            {
                px *= 0.92f;
                font = fonts.Get(text.Bold, px, fallback, out size);
                // Wrapped text breaks at other words once it is smaller, so the lines are rebuilt
                // and not just rescaled.
                widest = Layout(font, s, size, text.Wrap ? area.Width : float.PositiveInfinity);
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
        // The text's alpha is multiplied in so that the outline fades together with the letters.
        var outlineColor = Convert.ToRaylib(text.OutlineColor * new Color(1, 1, 1, text.DrawColor.A));
        float outline = float.IsFinite(text.OutlineWidth) ? text.OutlineWidth * pixelScale : 0f;
        bool drawOutline = outline > 0.25f && text.OutlineColor.A > 0;
        // Copies spread apart as the circle grows: at 4 pixels, 8 copies lie about 3.1 pixels
        // apart along it and 16 about 1.6.
        var ring = outline > 2.5f ? Ring16 : Ring8;

        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            float w = Raylib.MeasureTextEx(font, line, size, 0).X;
            float x = text.Alignment switch
            {
                TextAlignment.Left => area.X,
                TextAlignment.Right => area.X + area.Width - w,
                _ => area.X + (area.Width - w) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (drawOutline)
            {
                foreach (var d in ring)
                    Raylib.DrawTextEx(font, line, at + d * outline, size, 0, outlineColor);
                // A wide outline would leave a gap between the letters and the outer copies; a
                // second ring at half the distance fills it.
                if (outline > 2f)
                    foreach (var d in Ring8)
                        Raylib.DrawTextEx(font, line, at + d * (outline * 0.5f), size, 0, outlineColor);
            }
            Raylib.DrawTextEx(font, line, at, size, 0, color);
        }
    }

    /// <summary>
    /// Spacing counts only between lines: three lines of size 20 at spacing 1.2 take 2 * 24 + 20 =
    /// 68.
    /// </summary>
    private float BlockHeight(float size, float spacing) => (lines.Count - 1) * size * spacing + size;

    /// <summary>Fills <see cref="lines"/> and returns the widest line's width.</summary>
    private float Layout(Font font, string s, float size, float maxWidth)
    {
        lines.Clear();
        // An infinite width means no wrapping; without a line break either, the text is one line
        // and needs no splitting.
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
                // The first word is accepted even when too wide, since words are never split. It
                // then makes the returned width exceed the limit, which is what triggers
                // shrinking.
                if (w <= maxWidth || current.Length == 0)
                {
                    current = candidate;
                    continue;
                }
                lines.Add(current);
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, current, size, 0).X);
                current = word;
            }
            // Adds the unfinished last line; for an empty paragraph this is an empty line, so
            // blank lines keep their height.
            lines.Add(current);
            widest = MathF.Max(widest, Raylib.MeasureTextEx(font, current, size, 0).X);
        }
        return widest;
    }

    /// <summary>
    /// Unit offsets at equal angles starting at (1, 0); with n = 8 they are 45 degrees apart.
    /// Callers scale them by the outline width.
    /// </summary>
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
