/*
 * Draw3D collects the scene's sprites, keeps those in front of the camera, sorts them by depth and
 * emits each as one textured quad through Rlgl. Culling and depth writes are switched off only
 * around those quads and restored afterwards. The two lists are scratch storage, cleared before
 * each refill, so one instance can't run two draws at once.
 */
using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Draws the world's <see cref="SpriteRenderer"/>s after the meshes: far ones first, alpha blended,
/// depth tested but not written, seen from both sides.
/// </summary>
public sealed class SpritePass : IDrawPass
{
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<(float Depth, SpriteRenderer R)> visible = new();

    public void Draw3D(DrawContext context)
    {
        var cam = context.Camera;
        if (cam == null)
            return;
        sprites.Clear();
        context.Scene.FindAll(sprites);
        visible.Clear();
        var camPos = cam.Transform.Position;
        var camForward = cam.Transform.Forward;
        foreach (var s in sprites)
        {
            if (!s.IsVisible || s.ResolvedFill <= 0f)
                continue;
            // Depth runs along the view axis and is not the straight distance: a sprite 5 ahead
            // and 3 to the side has depth 5. It is taken at the sprite's centre, which alone
            // decides the near-plane test.
            float depth = Vector3.Dot(s.Transform.Position - camPos, camForward);
            if (depth > cam.NearClip)
                visible.Add((depth, s));
        }
        if (visible.Count == 0)
            return;
        // Blending needs this order because the quads write no depth. The sort is not stable, so
        // sprites of equal depth have no fixed order.
        visible.Sort((a, b) => b.Depth.CompareTo(a.Depth));

        // Rlgl batches vertices and draws them with the state in force at the flush, so earlier
        // geometry has to go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var camRight = cam.Transform.Right;
        var camUp = cam.Transform.Up;
        foreach (var (_, s) in visible)
            Draw(context, s, camRight, camUp);
        // The sprites' own quads have to be flushed while culling and depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Draw2D(DrawContext context) { }

    private static void Draw(DrawContext context, SpriteRenderer s, Vector3 camRight, Vector3 camUp)
    {
        var size = s.ResolvedSize;
        if (size.X == 0 || size.Y == 0)
            return;
        var t = s.Transform;
        var scale = t.LossyScale;
        Vector3 right, up;
        if (s.Billboard)
        {
            right = camRight * (size.X * scale.X);
            up = camUp * (size.Y * scale.Y);
        }
        else
        {
            right = t.Right * (size.X * scale.X);
            up = t.Up * (size.Y * scale.Y);
        }
        float fill = s.ResolvedFill;
        var center = t.Position;
        var left = center - right * 0.5f;
        var bottom = -up * 0.5f;
        var a = left + bottom;               // bottom left
        // The fill cuts from the right, and u stops at the same fraction, so the picture is
        // cropped, not squeezed: width 2 and fill 0.25 span -1 to -0.5 with u from 0 to 0.25.
        var b = left + right * fill + bottom; // bottom right (of the fill)
        var c = b + up;
        var d = a + up;

        // Without a usable sprite, Rlgl's white default texture leaves a quad in plain DrawColor.
        uint texture = s.Sprite is { Width: > 0, Height: > 0 } sprite ? context.Texture(sprite).Id : Rlgl.GetTextureIdDefault();
        var color = Convert.ToRaylib(s.DrawColor);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Sprite rows run from the top: v = 0 is the top edge.
        Vertex(d, 0, 0);
        Vertex(a, 0, 1);
        Vertex(b, fill, 1);
        Vertex(c, fill, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        var q = Convert.ToRaylib(p);
        // The coordinate has to be set first, as Vertex3f stores the current one with the vertex.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
