/*
 * Draw2D walks the UI system's draw order, turns each active element's rectangle into Raylib's
 * top-down pixels and passes it to the drawing method for each enabled component's type. Those
 * methods snap edges to whole pixels and layer their parts back to front through the shared
 * UiShapes, while text goes to UiTextDrawer. Images without usable pixels fall back to a plain
 * colour. Draw3D does nothing, and Dispose releases the fonts and shapes made in the constructor.
 */
using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Draws the scene's screen-space UI over everything else, in the UI system's drawing order; on each
/// element its components draw in the order they were added (a card's background, then its label).
/// Rectangles are drawn axis-aligned around the transformed element (rotation is not shown).
/// </summary>
public sealed class UiPass : IDrawPass, IDisposable
{
    private readonly Log log;
    private readonly UiShapes shapes;
    private readonly UiFontCache fonts;
    private readonly UiTextDrawer texts;
    /// <summary>
    /// Compared by reference and not emptied, so a sprite object is reported once in the lifetime
    /// of the pass, not once per frame.
    /// </summary>
    private readonly HashSet<Sprite> badSprites = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Set at the start of Draw2D; ToRaylib relies on it, so it has to be current before any
    /// rectangle is converted.
    /// </summary>
    private int screenHeight;

    internal UiPass(Fonts worldFonts, Log log)
    {
        this.log = log;
        shapes = new UiShapes(log);
        fonts = new UiFontCache(worldFonts.RegularPath, worldFonts.BoldPath, log);
        // The text drawer shares this pass's font cache, so it can't be used once Dispose has
        // released the fonts.
        texts = new UiTextDrawer(fonts);
    }

    public void Draw3D(DrawContext context) { }

    public void Draw2D(DrawContext context)
    {
        var ui = context.Scene.GetSystem<UISystem>();
        if (ui == null)
            return;
        screenHeight = context.ScreenHeight;
        var order = ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var element = order[i];
            var obj = element.SceneObject;
            if (!obj.ActiveInHierarchy || element.IsDestroyed)
                continue;
            var rect = ToRaylib(element.ComputeScreenRect());
            // Only the vertical scale counts for radii, outlines and text, and its sign is dropped
            // so that a mirrored element keeps positive sizes.
            float scale = MathF.Abs(element.Transform.LossyScale.Y);
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (!component.IsActiveAndEnabled)
                    continue;
                // The first matching case wins, so a case for a type derived from a listed one has
                // to stand above it.
                switch (component)
                {
                    case UIRoundedImage rounded: DrawRounded(context, rounded, rect, scale); break;
                    case UIImage image: DrawImage(context, image, rect); break;
                    case UIText text: texts.Draw(text, rect, scale, context.Renderer.Fonts); break;
                    case UIProgressBar bar: DrawProgressBar(bar, rect, scale); break;
                    case UISlider slider: DrawSlider(slider, rect, scale); break;
                    case UIToggle toggle: DrawToggle(toggle, rect); break;
                }
            }
        }
    }

    /// <summary>
    /// UI rectangles grow upwards from the bottom of the screen, so the top edge is measured back
    /// from the height: with a height of 720, a YMax of 700 gives y = 20.
    /// </summary>
    private Rectangle ToRaylib(Rect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    /// <summary>Whole pixels for the edges of shapes, so straight edges are sharp.</summary>
    private static Rectangle Snap(Rectangle r)
    {
        // Rounds both edges and takes the size from them, so elements sharing an edge still meet.
        // For x = 10.4 and width 20.3 the edges 10.4 and 30.7 become 10 and 31, giving width 21
        // where rounding the width alone would give 20.
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        return new Rectangle(x0, y0, MathF.Round(r.X + r.Width) - x0, MathF.Round(r.Y + r.Height) - y0);
    }

    /// <summary>
    /// A negative radius is a flag, not a length, so it is passed on as -1 without scaling;
    /// multiplied by a scale of 0 it would stop being negative.
    /// </summary>
    private static float Radius(float layoutRadius, float scale) => layoutRadius < 0 ? -1 : layoutRadius * scale;

    private void DrawRounded(DrawContext context, UIRoundedImage g, Rectangle rect, float scale)
    {
        var r = Snap(rect);
        float radius = Radius(g.CornerRadius, scale);
        var tint = g.StateTint;
        if (g.ShadowColor.A > 0)
        {
            // The offset's y is subtracted because it points up in layout space. The shadow goes
            // first so the body covers it, and takes only the tint's alpha, so it fades with the
            // element without changing hue.
            var offset = g.ShadowOffset * scale;
            var shadow = new Rectangle(r.X + offset.X, r.Y - offset.Y, r.Width, r.Height);
            shapes.Rounded(shadow, radius, g.ShadowColor * new Color(1, 1, 1, tint.A), softness: MathF.Max(1f, g.ShadowSoftness * scale));
        }
        var texture = UsableSprite(g.Sprite) is { } sprite ? context.Texture(sprite) : (Texture2D?)null;
        shapes.Rounded(r, radius, g.DrawColor, g.OutlineWidth * scale, g.OutlineColor * tint, texture);
    }

    private void DrawImage(DrawContext context, UIImage g, Rectangle rect)
    {
        // Written as a negated test so that NaN sizes are rejected too.
        if (!(rect.Width > 0 && rect.Height > 0))
            return;
        var color = Convert.ToRaylib(g.DrawColor);
        var sprite = UsableSprite(g.Sprite);
        if (sprite == null)
        {
            Raylib.DrawRectangleRec(Snap(rect), color);
            return;
        }
        var dest = rect;
        if (g.PreserveAspect)
        {
            // Fits the whole sprite inside the rectangle and centres it: a 64×64 sprite in a
            // 200×100 rectangle gets w = 100 and h = 100, moved right by 50.
            float aspect = (float)sprite.Width / sprite.Height;
            float w = MathF.Min(rect.Width, rect.Height * aspect);
            float h = w / aspect;
            dest = new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var texture = context.Texture(sprite);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), Snap(dest), Vector2.Zero, 0, color);
    }

    private void DrawProgressBar(UIProgressBar bar, Rectangle rect, float scale)
    {
        var r = Snap(rect);
        float radius = Radius(bar.CornerRadius, scale);
        var tint = bar.StateTint;
        shapes.Rounded(r, radius, bar.BackgroundColor * tint);
        float outline = float.IsFinite(bar.OutlineWidth) ? MathF.Max(0, bar.OutlineWidth * scale) : 0;
        // Leaves a gap between outline and fill: an outline of 2 adds a gap of 1, so the inset is
        // 3. Without an outline the fill covers the full bar.
        float inset = outline > 0 ? outline + MathF.Max(1f, outline * 0.5f) : 0;
        var inner = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        float fillWidth = inner.Width * bar.FillFraction;
        if (fillWidth >= 1f && inner.Height > 0)
        {
            // Taking the inset off the radius keeps the inner corners parallel to the outer ones.
            float innerRadius = radius < 0 ? -1 : MathF.Max(0, radius - inset);
            shapes.Rounded(new Rectangle(inner.X, inner.Y, fillWidth, inner.Height), innerRadius, bar.DrawColor);
        }
        // Drawn last, with a clear body, so the outline lies over both background and fill.
        if (outline > 0)
            shapes.Rounded(r, radius, Color.Clear, outline, bar.OutlineColor * tint);
    }

    private void DrawSlider(UISlider slider, Rectangle rect, float scale)
    {
        // A slider that is not interactable is a display (a progress bar): it keeps its colours and loses its handle.
        var r = Snap(rect);
        var tint = Color.White;
        float radius = Radius(slider.CornerRadius, scale);
        shapes.Rounded(r, radius, slider.BackgroundColor * tint);
        float inset = MathF.Max(2f, r.Height * 0.12f);
        var inner = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        float fill = inner.Width * slider.NormalizedValue;
        if (fill >= 1f)
            shapes.Rounded(new Rectangle(inner.X, inner.Y, MathF.Max(fill, inner.Height), inner.Height), radius < 0 ? -1 : MathF.Max(0, radius - inset), slider.FillColor * tint);
        if (slider.ShowHandle && slider.Interactable)
        {
            float d = r.Height * 1.25f;
            // The handle follows the true fill, not the widened one, and is held half its diameter
            // inside the track's ends.
            var center = new Vector2(Math.Clamp(inner.X + fill, r.X + d * 0.5f, r.X + r.Width - d * 0.5f), r.Y + r.Height * 0.5f);
            shapes.Rounded(new Rectangle(center.X - d * 0.5f, center.Y - d * 0.5f + d * 0.08f, d, d), -1, new Color(0, 0, 0, 0.25f), softness: d * 0.2f);
            shapes.Circle(center, d, slider.HandleColor * tint, MathF.Max(1f, d * 0.08f), new Color(0, 0, 0, 0.2f));
        }
    }

    private void DrawToggle(UIToggle toggle, Rectangle rect)
    {
        var r = Snap(rect);
        var tint = toggle.StateColor;
        // A NaN knob position means none is set, so the knob sits at the end given by IsOn. The
        // same k blends the track colour and places the knob, which keeps the two in step.
        float k = float.IsNaN(toggle.KnobPosition) ? (toggle.IsOn ? 1f : 0f) : toggle.KnobPosition;
        var track = Color.Lerp(toggle.OffColor, toggle.OnColor, k) * tint;
        shapes.Rounded(r, -1, track);
        float inset = MathF.Max(2f, r.Height * 0.1f);
        float d = r.Height - 2 * inset;
        // The knob's centre travels between these points: a 60×30 track has inset 3 and d = 24, so
        // it runs from 15 to 45 past the left edge, with k = 0.5 at 30.
        float x0 = r.X + inset + d * 0.5f, x1 = r.X + r.Width - inset - d * 0.5f;
        var center = new Vector2(x0 + (x1 - x0) * k, r.Y + r.Height * 0.5f);
        shapes.Rounded(new Rectangle(center.X - d * 0.5f, center.Y - d * 0.5f + d * 0.06f, d, d), -1, new Color(0, 0, 0, 0.22f), softness: d * 0.16f);
        shapes.Circle(center, d, toggle.KnobColor * tint);
    }

    /// <summary>The sprite, or null (with one log line per sprite) when it has no pixels to show.</summary>
    private Sprite? UsableSprite(Sprite? sprite)
    {
        if (sprite == null)
            return null;
        // Pixels holds four bytes per pixel, so a 16×16 sprite needs at least 1024 bytes.
        if (sprite.Width > 0 && sprite.Height > 0 && sprite.Pixels.Length >= sprite.Width * sprite.Height * 4)
            return sprite;
        if (badSprites.Add(sprite))
            log.Warning($"UI sprite '{sprite.Name}' has no pixels ({sprite.Width}×{sprite.Height}); a plain colour is drawn instead.");
        return null;
    }

    public void Dispose()
    {
        fonts.Dispose();
        shapes.Dispose();
    }
}
