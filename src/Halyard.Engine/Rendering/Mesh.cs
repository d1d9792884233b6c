using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Triangle mesh data in the engine's coordinates (left-handed: x right, y up, z forward);
/// triangles wind clockwise seen from their front. The window host uploads it on first use and
/// again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();

    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors { get; set; }

    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Blend shapes: per-vertex position offsets at full weight (100).</summary>
    public List<BlendShape> BlendShapes { get; } = new();

    /// <summary>Local bounds of the vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; hosts re-upload when it differs.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (clockwise-front winding).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            var a = Vertices[Indices[i]];
            var b = Vertices[Indices[i + 1]];
            var c = Vertices[Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            n[Indices[i]] += face;
            n[Indices[i + 1]] += face;
            n[Indices[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }
}

/// <summary>A named set of vertex offsets applied in proportion to a weight from 0 to 100.</summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltas)
    {
        Name = name;
        Deltas = deltas;
    }

    public string Name { get; }

    public Vector3[] Deltas { get; }
}
