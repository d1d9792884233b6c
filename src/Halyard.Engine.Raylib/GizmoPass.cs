/*
 * Draws the scene runtime's gizmo lines in the 3D pass, mirrored into Raylib's space, and leaves
 * the 2D pass empty.
 */
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>Draws the runtime's <see cref="Gizmos"/> lines after the meshes.</summary>
public sealed class GizmoPass : IDrawPass
{
    public void Draw3D(DrawContext context)
    {
        var gizmos = context.Scene.Runtime.GetService<Gizmos>();
        if (gizmos == null || gizmos.Lines.Count == 0)
            return;
        // Sends out what is already batched, so the lines go in a batch of their own.
        Rlgl.DrawRenderBatchActive();
        foreach (var (a, b, color) in gizmos.Lines)
            Raylib.DrawLine3D(Convert.ToRaylib(a), Convert.ToRaylib(b), Convert.ToRaylib(color));
        Rlgl.DrawRenderBatchActive();
    }

    public void Draw2D(DrawContext context)
    {
    }
}
