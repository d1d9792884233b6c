/*
 * Turns signed distance functions into blended pixels. The shape methods build a function that
 * gives a point's distance to the outline, negative inside, and pass it with a bounding box to
 * FillShape, which samples it at pixel centres and lets Blend composite the colour. Later shapes
 * cover earlier ones, so call order matters. Within this class only Create raises the sprite's
 * version; code that wraps a sprite itself calls MarkChanged when done.
 */
using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Paints shapes into a sprite in code (icons, badges, masks): soft-edged circles, rounded rectangles,
/// thick lines and polygons, blended over what is there. Coordinates are pixels with y down, like the
/// sprite's rows.
/// </summary>
public sealed class SpritePainter
{
    private readonly Sprite sprite;

    public SpritePainter(Sprite sprite)
    {
        this.sprite = sprite;
    }

    public static Sprite Create(string name, int width, int height, Action<SpritePainter> paint)
    {
        var s = new Sprite(name, width, height);
        paint(new SpritePainter(s));
        s.MarkChanged();
        return s;
    }

    public int Width => sprite.Width;

    public int Height => sprite.Height;

    /// <summary>
    /// Overwrites instead of blending, so a transparent colour erases what was painted.
    /// </summary>
    public void Clear(Color c)
    {
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++)
                sprite.SetPixel(x, y, c);
    }

    /// <summary>Fills every pixel whose signed distance (negative inside) is below zero, with a one-pixel soft edge.</summary>
    public void FillShape(Func<Vector2, float> signedDistance, Color color, float xMin = 0, float yMin = 0, float xMax = float.MaxValue, float yMax = float.MaxValue)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(xMin)), y0 = Math.Max(0, (int)MathF.Floor(yMin));
        // Capping the maximum at the sprite's size before the cast keeps the default
        // float.MaxValue out of the int conversion, where it would not fit. Both ends are
        // inclusive.
        int x1 = Math.Min(sprite.Width - 1, (int)MathF.Ceiling(MathF.Min(xMax, sprite.Width))), y1 = Math.Min(sprite.Height - 1, (int)MathF.Ceiling(MathF.Min(yMax, sprite.Height)));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = signedDistance(new Vector2(x + 0.5f, y + 0.5f));
                // The ramp is one pixel wide and centred on the outline: d = -0.5 gives 1, d = 0
                // gives 0.5, d = 0.5 gives 0.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                Blend(x, y, color, coverage);
            }
    }

    public void Circle(Vector2 center, float radius, Color color) =>
        FillShape(p => Vector2.Distance(p, center) - radius, color, center.X - radius - 1, center.Y - radius - 1, center.X + radius + 1, center.Y + radius + 1);

    /// <summary>
    /// The radius runs to the middle of the band: radius 10 with thickness 4 paints from 8 to 12.
    /// </summary>
    public void Ring(Vector2 center, float radius, float thickness, Color color) =>
        FillShape(p => MathF.Abs(Vector2.Distance(p, center) - radius) - thickness * 0.5f, color,
            center.X - radius - thickness, center.Y - radius - thickness, center.X + radius + thickness, center.Y + radius + thickness);

    public void RoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        // A radius beyond half the shorter side is cut to it: 20 by 6 with radius 8 uses 3, which
        // gives round ends.
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        FillShape(p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
            // With half sizes (10, 5) and r = 2 the centre has q = (-8, -3), so the result is 0 -
            // 3 - 2 = -5, the distance to the nearest side.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, color, x - 1, y - 1, x + w + 1, y + h + 1);
    }

    public void Rect(float x, float y, float w, float h, Color color) => RoundedRect(x, y, w, h, 0f, color);

    /// <summary>A line with round caps.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var ab = b - a;
        // The floor keeps the division defined when both ends coincide; the line is then a dot.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        FillShape(p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - thickness * 0.5f;
        }, color, MathF.Min(a.X, b.X) - thickness, MathF.Min(a.Y, b.Y) - thickness, MathF.Max(a.X, b.X) + thickness, MathF.Max(a.Y, b.Y) + thickness);
    }

    /// <summary>A filled convex or concave polygon (even-odd rule, soft edge).</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Color color)
    {
        if (points.Count < 3)
            return;
        float xMin = points.Min(p => p.X), yMin = points.Min(p => p.Y), xMax = points.Max(p => p.X), yMax = points.Max(p => p.Y);
        FillShape(p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var a = points[j];
                var b = points[i];
                var e = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
                d = MathF.Min(d, Vector2.Distance(p, a + e * t));
                // The first test holds only for edges that cross the point's height, so b.Y - a.Y
                // is not zero here, and a vertex where the outline passes that height counts once.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
            return inside ? -d : d;
        }, color, xMin - 1, yMin - 1, xMax + 1, yMax + 1);
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        var dst = sprite.GetPixel(x, y);
        float a = c.A * coverage;
        float outA = a + dst.A * (1f - a);
        if (outA <= 1e-5f)
        {
            sprite.SetPixel(x, y, Color.Clear);
            return;
        }
        // Colours are weighted by alpha and divided by the resulting alpha: white at half coverage
        // over a clear pixel stays white with alpha 0.5 instead of darkening.
        var rgb = (new Color(c.R, c.G, c.B, 0) * a + new Color(dst.R, dst.G, dst.B, 0) * (dst.A * (1f - a))) * (1f / outA);
        sprite.SetPixel(x, y, new Color(rgb.R, rgb.G, rgb.B, outA));
    }
}
