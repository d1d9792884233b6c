using System.Numerics;

namespace Halyard.Engine;

/// <summary>What a spline is like at one percent of its length, in world space.</summary>
public struct SplineSample
{
    public Vector3 Position;

    /// <summary>Unit tangent, the way the curve runs.</summary>
    public Vector3 Direction;

    /// <summary>Unit normal ("up" of the curve), perpendicular to <see cref="Direction"/>.</summary>
    public Vector3 Normal;

    public float Size;
    public Color Color;
    public float Percent;

    /// <summary>Unit vector to the curve's right (x of the curve frame in this left-handed world).</summary>
    public readonly Vector3 Right => Vector3.Cross(Normal, Direction);

    /// <summary>A rotation whose +z runs along the curve and whose +y is the curve's normal.</summary>
    public readonly Quaternion Rotation => MathX.LookRotation(Direction, Normal);
}
