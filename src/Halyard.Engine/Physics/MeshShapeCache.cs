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

    private sealed record HullEntry(int Version, Vector3[] Vertices, JVector[] Points, Bounds? Box);

    private readonly record struct TriangleKey(Mesh Mesh, int Version, Vector3[] Vertices, int[] Indices, Vector3 Scale, Vector3 Center, bool Flip);

    public int Count => hulls.Count + triangles.Count;

    /// <summary>The points whose hull is the mesh's hull, in the mesh's own space.</summary>
    public JVector[] HullPoints(Mesh mesh) => Hull(mesh).Points;

    /// <summary>
    /// The box the mesh's hull is, when its vertices are just the eight corners of an axis-aligned
    /// box with no flat side (a cube mesh); null otherwise. A box shape is the same hull, made and
    /// collided far faster than a point cloud.
    /// </summary>
    public Bounds? HullBox(Mesh mesh) => Hull(mesh).Box;

    private HullEntry Hull(Mesh mesh)
    {
        if (hulls.TryGetValue(mesh, out var e) && e.Version == mesh.Version && ReferenceEquals(e.Vertices, mesh.Vertices))
            return e;
        var distinct = new HashSet<JVector>();
        foreach (var v in mesh.Vertices)
            if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
                distinct.Add(v);
        JVector[] points = distinct.Count <= MaxHullPoints || distinct.Count == 0
            ? distinct.ToArray()
            : ShapeHelper.SampleHull(distinct.ToArray(), 3).ToArray();
        e = new HullEntry(mesh.Version, mesh.Vertices, points, FindBox(points));
        hulls[mesh] = e;
        return e;
    }

    private static Bounds? FindBox(JVector[] points)
    {
        if (points.Length != 8)
            return null;
        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (!(min.X < max.X && min.Y < max.Y && min.Z < max.Z))
            return null;
        int corners = 0; // one bit per corner seen; the points are distinct, so all eight bits means all eight corners
        foreach (Vector3 p in points)
        {
            if ((p.X != min.X && p.X != max.X) || (p.Y != min.Y && p.Y != max.Y) || (p.Z != min.Z && p.Z != max.Z))
                return null;
            corners |= 1 << ((p.X == max.X ? 1 : 0) | (p.Y == max.Y ? 2 : 0) | (p.Z == max.Z ? 4 : 0));
        }
        return corners == 0xFF ? Bounds.FromMinMax(min, max) : null;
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
