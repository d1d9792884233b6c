using System.Numerics;

namespace Halyard.Engine;

/// <summary>Where a collider's object sits in its body's frame (offset and turn), and its world scale.</summary>
internal readonly record struct ShapeFrame(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static readonly ShapeFrame Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public bool IsPlacedAtOrigin => Position.LengthSquared() < 1e-12f && MathF.Abs(Rotation.W) > 1f - 1e-7f;

    /// <summary>Close enough that the shapes need not be rebuilt.</summary>
    public bool NearlyEquals(in ShapeFrame other)
    {
        if (Vector3.DistanceSquared(Position, other.Position) > 1e-10f)
            return false;
        if (MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) < 1f - 1e-7f)
            return false;
        var d = Scale - other.Scale;
        float tolerance = 1e-6f * MathF.Max(1f, Collider.MaxAbs(Scale));
        return MathF.Abs(d.X) <= tolerance && MathF.Abs(d.Y) <= tolerance && MathF.Abs(d.Z) <= tolerance;
    }
}
