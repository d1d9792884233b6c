using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// One source mesh of a spline mesh channel and how each copy of it sits on the curve: the mesh
/// is scaled, then turned (Euler degrees), then its x runs to the curve's right, y along the
/// curve's normal and z along the curve, shifted by <see cref="Offset"/> in that frame.
/// </summary>
public sealed class SplineMeshDefinition
{
    public SplineMeshDefinition(Mesh? mesh = null)
    {
        Mesh = mesh;
    }

    public Mesh? Mesh { get; set; }

    /// <summary>Shift in the curve's frame: x right, y up (normal), z along the curve.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Euler angles in degrees applied to the source mesh before it is laid on the curve.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;
}
