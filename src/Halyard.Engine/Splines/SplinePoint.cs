using System.Numerics;

namespace Halyard.Engine;

public enum SplinePointType
{
    /// <summary>The two tangents mirror each other.</summary>
    Smooth,

    /// <summary>The two tangents are independent.</summary>
    Broken,
}

/// <summary>
/// One control point of a spline: its position, the handle before it (<see cref="tangent"/>) and the
/// handle after it (<see cref="tangent2"/>) as positions in the same space, a normal, a size and a
/// colour. A plain record, so the record serializer stores it (level data keeps gate paths this way).
/// </summary>
public struct SplinePoint
{
    public SplinePointType type;
    public Vector3 position;
    public Vector3 tangent;
    public Vector3 tangent2;
    public Vector3 normal;
    public float size;
    public Color color;

    public SplinePoint(Vector3 position)
    {
        type = SplinePointType.Smooth;
        this.position = position;
        tangent = position;
        tangent2 = position;
        normal = Vector3.UnitY;
        size = 1f;
        color = Color.White;
    }

    public SplinePoint(Vector3 position, Vector3 tangent, Vector3 tangent2)
        : this(position)
    {
        this.tangent = tangent;
        this.tangent2 = tangent2;
        type = SplinePointType.Broken;
    }

    /// <summary>Moves the point and both handles with it (writing <see cref="position"/> alone leaves the handles behind).</summary>
    public void SetPosition(Vector3 newPosition)
    {
        var delta = newPosition - position;
        position = newPosition;
        tangent += delta;
        tangent2 += delta;
    }
}
