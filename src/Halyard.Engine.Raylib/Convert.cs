using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Conversions at the drawing edge. The engine's world is left-handed (z forward); Raylib draws in a
/// right-handed one, so every position and direction has its z negated on the way out. Mesh
/// vertices are negated once at upload and model matrices become S·W·S with S = diag(1, 1, −1),
/// which keeps the picture unmirrored (a box at +x appears on the right).
/// </summary>
internal static class Convert
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A model matrix for Raylib (its column-vector layout) from the engine's world matrix.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    public static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Engine screen points have their origin at the bottom left; Raylib's at the top left.</summary>
    public static Vector2 ScreenToRaylib(Vector2 p, int height) => new(p.X, height - p.Y);
}
