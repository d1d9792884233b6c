using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Uploads engine meshes to the GPU on first use and again when their version changes. Vertices
/// are mirrored into Raylib's right-handed space; triangles are turned so that they face the way
/// their normals point there. Meshes above 65k vertices are split (Raylib indices are 16-bit).
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    /// <summary>A mesh on the GPU: its parts and the bounds of the vertices uploaded (in the engine's space).</summary>
    internal sealed class Entry
    {
        public int Version;
        public List<RMesh> Parts = new();
        public Bounds Bounds;
    }

    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, (Mesh Morphed, int Version)> morphs = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<RMesh> Get(Mesh mesh) => GetEntry(mesh).Parts;

    /// <summary>The mesh's GPU entry, uploaded on first use and again when the mesh changed.</summary>
    public Entry GetEntry(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = -1 };
            entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            Unload(e);
            Upload(mesh, e);
            e.Version = mesh.Version;
        }
        return e;
    }

    /// <summary>The mesh to draw for a renderer with blend shapes: a morphed copy kept per renderer.</summary>
    public Mesh MorphedFor(SkinnedMeshRenderer r, Mesh source)
    {
        if (source.BlendShapes.Count == 0)
            return source;
        if (!morphs.TryGetValue(r, out var m))
        {
            m = (new Mesh(source.Name + " (morphed)") { Normals = source.Normals, UVs = source.UVs, Indices = source.Indices, Colors = source.Colors }, -1);
        }
        if (m.Version != r.WeightsVersion)
        {
            m.Morphed.Vertices = (Vector3[])r.MorphedVertices(source).Clone();
            m.Morphed.RecalculateNormals();
            m.Morphed.MarkChanged();
            m = (m.Morphed, r.WeightsVersion);
            morphs[r] = m;
        }
        return m.Morphed;
    }

    private static void Upload(Mesh mesh, Entry e)
    {
        var v = mesh.Vertices;
        e.Bounds = BoundsOf(v);
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : null;
        var uv = mesh.UVs.Length == v.Length ? mesh.UVs : null;
        var col = mesh.Colors != null && mesh.Colors.Length == v.Length ? mesh.Colors : null;
        var idx = mesh.Indices;
        const int maxVerts = 65000;
        int tri = 0;
        while (tri * 3 < idx.Length)
        {
            // Gather triangles until the vertex budget of one part is used.
            var map = new Dictionary<int, int>();
            var partIdx = new List<ushort>();
            while (tri * 3 < idx.Length)
            {
                int a = idx[tri * 3], b = idx[tri * 3 + 1], c = idx[tri * 3 + 2];
                int need = (map.ContainsKey(a) ? 0 : 1) + (map.ContainsKey(b) ? 0 : 1) + (map.ContainsKey(c) ? 0 : 1);
                if (map.Count + need > maxVerts)
                    break;
                ushort Map(int i)
                {
                    if (!map.TryGetValue(i, out int m))
                    {
                        m = map.Count;
                        map[i] = m;
                    }
                    return (ushort)m;
                }
                ushort ma = Map(a), mb = Map(b), mc = Map(c);
                // The mirror flips the world and the camera together, so the picture (and a triangle's winding on
                // screen) is unchanged: clockwise-front triangles are reversed into OpenGL's counter-clockwise fronts.
                partIdx.Add(ma);
                partIdx.Add(mc);
                partIdx.Add(mb);
                tri++;
            }
            var rm = new RMesh(map.Count, partIdx.Count / 3);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocTexCoords();
            rm.AllocIndices();
            if (col != null) rm.AllocColors();
            var vs = rm.VerticesAs<Vector3>();
            var ns = rm.NormalsAs<Vector3>();
            var ts = rm.TexCoordsAs<Vector2>();
            var cs = col != null ? rm.ColorsAs<byte>() : default;
            foreach (var kv in map)
            {
                var p = v[kv.Key];
                vs[kv.Value] = new Vector3(p.X, p.Y, -p.Z);
                var nn = n != null ? n[kv.Key] : Vector3.UnitY;
                ns[kv.Value] = new Vector3(nn.X, nn.Y, -nn.Z);
                ts[kv.Value] = uv != null ? uv[kv.Key] : Vector2.Zero;
                if (col != null)
                {
                    var c = col[kv.Key];
                    int o = kv.Value * 4;
                    cs[o] = c.R8; cs[o + 1] = c.G8; cs[o + 2] = c.B8; cs[o + 3] = c.A8;
                }
            }
            var isp = rm.IndicesAs<ushort>();
            for (int i = 0; i < partIdx.Count; i++)
                isp[i] = partIdx[i];
            Raylib.UploadMesh(ref rm, false);
            e.Parts.Add(rm);
        }
    }

    private static Bounds BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0)
            return default;
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var p in vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.Parts)
            Raylib.UnloadMesh(p);
        e.Parts.Clear();
    }

    /// <summary>Frees GPU meshes whose engine mesh is no longer used by any renderer (called on scene changes).</summary>
    public void Retain(HashSet<Mesh> live)
    {
        foreach (var key in entries.Keys.ToArray())
        {
            if (!live.Contains(key))
            {
                Unload(entries[key]);
                entries.Remove(key);
            }
        }
        foreach (var key in morphs.Keys.ToArray())
            if (key.IsDestroyed)
                morphs.Remove(key);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            Unload(e);
        entries.Clear();
    }
}
