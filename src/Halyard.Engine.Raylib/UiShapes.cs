/*
 * Draws each shape as one quad whose pixels measure their distance to the rounded edge, which
 * gives coverage, outline and soft fade from a single formula. Rounded is the way in: it cleans
 * its arguments, sets the uniforms and hands Quad a rectangle slightly larger than the shape, and
 * Circle only builds a square for it. The constructor compiles the shader once and decides whether
 * later calls take the shader path or Fallback. Creation, drawing and disposal need the window's
 * graphics context to be alive.
 */
using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Rounded rectangles for the UI, drawn by a small distance-field shader: smooth edges at any size
/// without multisampling, an outline inside the edge, a sprite clipped to the corners, and soft
/// shadows. Each shape sets uniforms, so it is drawn as its own batch. Falls back to Raylib's
/// polygon rounded rectangles when the shader does not compile.
/// </summary>
internal sealed class UiShapes : IDisposable
{
    /// <summary>
    /// The attribute names and mvp are the ones raylib binds by default, so its batch fills them in
    /// without any setup here; renaming one would break that link.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The quad is the rectangle grown by `pad` on each side; p is the pixel's offset from the centre.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform float pad;
        uniform float radius;
        uniform float outline;
        uniform vec4 outlineColor;
        uniform float softness;
        uniform float useTexture;
        out vec4 finalColor;
        float box(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            vec2 full = size + 2.0 * pad;
            vec2 p = fragTexCoord * full - full * 0.5;
            float d = box(p, size * 0.5, radius);
            float edge = max(softness, 1.0);
            float cover = 1.0 - smoothstep(-edge * 0.5, edge * 0.5, d);
            vec4 fill = fragColor;
            if (useTexture > 0.5)
                fill *= texture(texture0, clamp(p / size + 0.5, 0.0, 1.0));
            vec4 pm = vec4(fill.rgb * fill.a, fill.a);
            if (outline > 0.0)
            {
                float inner = 1.0 - smoothstep(-0.5, 0.5, d + outline);
                vec4 o = vec4(outlineColor.rgb * outlineColor.a, outlineColor.a);
                pm = mix(o, pm, inner);
            }
            pm *= cover;
            finalColor = pm.a > 0.0001 ? vec4(pm.rgb / pm.a, pm.a) : vec4(0.0);
        }
        """;

    private readonly Shader shader;
    private readonly bool valid;
    /// <summary>
    /// Stay 0 when the shader is not valid, so they may be used only after checking valid.
    /// </summary>
    private readonly int locSize, locPad, locRadius, locOutline, locOutlineColor, locSoftness, locUseTexture;

    public UiShapes(Log log)
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        valid = Raylib.IsShaderValid(shader);
        // A failed compile is logged and not thrown: the object stays usable and Rounded takes the
        // fallback path.
        if (!valid)
        {
            log.Error("The UI shape shader did not compile; rounded UI elements are drawn without smoothing.");
            return;
        }
        // These strings must match the uniform names in Fragment; a name that is not found gives
        // -1, and setting it then does nothing.
        locSize = Raylib.GetShaderLocation(shader, "size");
        locPad = Raylib.GetShaderLocation(shader, "pad");
        locRadius = Raylib.GetShaderLocation(shader, "radius");
        locOutline = Raylib.GetShaderLocation(shader, "outline");
        locOutlineColor = Raylib.GetShaderLocation(shader, "outlineColor");
        locSoftness = Raylib.GetShaderLocation(shader, "softness");
        locUseTexture = Raylib.GetShaderLocation(shader, "useTexture");
    }

    /// <summary>
    /// A rounded rectangle in Raylib pixels (top-left origin). <paramref name="radius"/> is limited to half
    /// the shorter side (negative: a pill); the outline lies inside the edge; a texture fills it, tinted.
    /// </summary>
    public void Rounded(Rectangle r, float radius, Color fill, float outline = 0, Color outlineColor = default, Texture2D? texture = null, float softness = 1f)
    {
        // Written as a negated comparison so that a NaN width or height is rejected along with
        // zero and negative ones.
        if (!(r.Width > 0 && r.Height > 0) || !float.IsFinite(r.X) || !float.IsFinite(r.Y))
            return;
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        // For a 100 by 40 rectangle half is 20: a radius of 8 stays 8, 30 becomes 20, and a
        // negative, infinite or NaN radius gives 20.
        float rad = radius < 0 || !float.IsFinite(radius) ? half : MathF.Min(radius, half);
        outline = float.IsFinite(outline) ? Math.Clamp(outline, 0f, half) : 0f;
        // Width in pixels of the fade, centred on the edge: 20 fades from 10 pixels inside to 10
        // outside. One pixel is the least, the same limit the shader applies.
        softness = float.IsFinite(softness) ? MathF.Max(1f, softness) : 1f;
        if (!valid)
        {
            // Texture and softness are not passed on, so here a sprite shows as its tint and a
            // shadow gets a hard edge.
            Fallback(r, rad, fill, outline, outlineColor);
            return;
        }
        // The fade reaches half of softness beyond the edge, so the quad must be larger than the
        // shape or the fade would be cut off. Softness 1 gives a pad of 2.
        float pad = softness + 1f;
        // Switching shaders draws what was batched before, so earlier shapes keep their own
        // shader. The quad below is drawn when the mode ends, with the uniforms as they stand
        // then; a second quad in the same mode would share them.
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, locSize, new Vector2(r.Width, r.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locPad, pad, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locRadius, rad, ShaderUniformDataType.Float);
        // A fully transparent outline is sent as 0; otherwise the shader would blend the band
        // towards transparent and cut a ring out of the fill.
        Raylib.SetShaderValue(shader, locOutline, outline > 0 && outlineColor.A > 0 ? outline : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locOutlineColor, Convert.ToVector(outlineColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locSoftness, softness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locUseTexture, texture.HasValue ? 1f : 0f, ShaderUniformDataType.Float);
        // A rectangle at (10, 10) of 100 by 40 with pad 2 becomes a quad at (8, 8) of 104 by 44.
        // The shader maps the texture to the inner rectangle, not to the grown quad.
        Quad(texture?.Id ?? Rlgl.GetTextureIdDefault(), new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad), Convert.ToRaylib(fill));
        Raylib.EndShaderMode();
    }

    /// <summary>A circle of the given diameter centred on a point (Raylib pixels).</summary>
    public void Circle(Vector2 center, float diameter, Color fill, float outline = 0, Color outlineColor = default) =>
        Rounded(new Rectangle(center.X - diameter * 0.5f, center.Y - diameter * 0.5f, diameter, diameter), -1, fill, outline, outlineColor);

    /// <summary>
    /// The shader turns texture coordinates back into pixel offsets, so they must run from 0 to 1
    /// across the whole quad, whatever the texture's size.
    /// </summary>
    private static void Quad(uint textureId, Rectangle q, Raylib_cs.Color tint)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        // Corners run top-left, bottom-left, bottom-right, top-right, the winding raylib treats as
        // front-facing; the reverse order would be culled.
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(q.X, q.Y);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(q.X, q.Y + q.Height);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(q.X + q.Width, q.Y + q.Height);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(q.X + q.Width, q.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Fallback(Rectangle r, float radius, Color fill, float outline, Color outlineColor)
    {
        // Raylib takes roundness as a share of half the shorter side: radius 10 on 100 by 40 gives
        // 10 * 2 / 40 = 0.5. Rounded has already ruled out a zero side.
        float roundness = radius * 2f / MathF.Min(r.Width, r.Height);
        Raylib.DrawRectangleRounded(r, roundness, 12, Convert.ToRaylib(fill));
        if (outline > 0 && outlineColor.A > 0)
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, outline, Convert.ToRaylib(outlineColor));
    }

    public void Dispose()
    {
        if (valid)
            Raylib.UnloadShader(shader);
    }
}
