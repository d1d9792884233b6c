using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// Hull points and triangle meshes built from meshes, kept per scene so that colliders sharing a
/// mesh (or re-enabled, or rebuilt) do not redo the work. Entries are keyed by the mesh, its
/// version and its arrays, so an edited mesh builds anew.
/// </summary>
internal sealed class MeshShapeCache
{
    /// <summary>Above this many distinct vertices the hull is sampled rather than kept whole.</summary>
    private const int MaxHullPoints = 300;

    private readonly Dictionary<Mesh, HullEntry> hulls = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TriangleKey, TriangleMesh> triangles = new();

    private sealed record HullEntry(int Version, Vector3[] Vertices, JVector[] Points);

    private readonly record struct TriangleKey(Mesh Mesh, int Version, Vector3[] Vertices, int[] Indices, Vector3 Scale, Vector3 Center, bool Flip);

    public int Count => hulls.Count + triangles.Count;

    /// <summary>The points whose hull is the mesh's hull, in the mesh's own space.</summary>
    public JVector[] HullPoints(Mesh mesh)
    {
        if (hulls.TryGetValue(mesh, out var e) && e.Version == mesh.Version && ReferenceEquals(e.Vertices, mesh.Vertices))
            return e.Points;
        var distinct = new HashSet<JVector>();
        foreach (var v in mesh.Vertices)
            if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
                distinct.Add(v);
        JVector[] points = distinct.Count <= MaxHullPoints || distinct.Count == 0
            ? distinct.ToArray()
            : ShapeHelper.SampleHull(distinct.ToArray(), 3).ToArray();
        hulls[mesh] = new HullEntry(mesh.Version, mesh.Vertices, points);
        return points;
    }

    /// <summary>A triangle mesh built before for the same mesh data, scale, centre and winding, if any.</summary>
    public TriangleMesh? FindTriangles(Mesh mesh, Vector3 scale, Vector3 center, bool flip) =>
        triangles.TryGetValue(new TriangleKey(mesh, mesh.Version, mesh.Vertices, mesh.Indices, scale, center, flip), out var tm) ? tm : null;

    public void KeepTriangles(Mesh mesh, Vector3 scale, Vector3 center, bool flip, TriangleMesh tm)
    {
        if (triangles.Count > 256)
            triangles.Clear();
        triangles[new TriangleKey(mesh, mesh.Version, mesh.Vertices, mesh.Indices, scale, center, flip)] = tm;
    }

    public void Clear()
    {
        hulls.Clear();
        triangles.Clear();
    }

    /// <summary>Axis-aligned bounds of the finite vertices, in the mesh's own space.</summary>
    public static Bounds LocalBounds(Mesh mesh)
    {
        bool any = false;
        Vector3 min = default, max = default;
        foreach (var v in mesh.Vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                continue;
            if (!any)
            {
                min = max = v;
                any = true;
                continue;
            }
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return any ? Bounds.FromMinMax(min, max) : default;
    }
}
