using System.Numerics;

namespace Halyard.Engine;

/// <summary>Draws a mesh with its materials (one material per mesh; extra materials are kept for the game's own use).</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>When false the host skips lighting and shadows for it (for glow strips, text plates).</summary>
    public bool ReceiveLight { get; set; } = true;

    public override Bounds Bounds
    {
        get
        {
            if (Mesh == null)
                return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return Mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}

/// <summary>A mesh renderer whose mesh has blend shapes, driven by weights from 0 to 100.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private readonly Dictionary<int, float> weights = new();
    private Vector3[] morphed = Array.Empty<Vector3>();
    private (Mesh? Mesh, int MeshVersion, int Weights) morphedFor = (null, -1, -1);

    public int WeightsVersion { get; private set; }

    /// <summary>The bounds of the mesh as it is drawn: with its blend shapes at their weights.</summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null || mesh.BlendShapes.Count == 0)
                return base.Bounds;
            var v = MorphedVertices(mesh);
            if (v.Length == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = v[0], max = v[0];
            foreach (var p in v)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min, max).Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>
    /// The mesh's vertices with every blend shape added at its weight (weight 100 adds the whole delta):
    /// what is drawn. Kept until the weights or the mesh change; the array must not be changed.
    /// </summary>
    public Vector3[] MorphedVertices(Mesh source)
    {
        if (ReferenceEquals(morphedFor.Mesh, source) && morphedFor.MeshVersion == source.Version && morphedFor.Weights == WeightsVersion)
            return morphed;
        var v = (Vector3[])source.Vertices.Clone();
        for (int s = 0; s < source.BlendShapes.Count; s++)
        {
            float w = GetBlendShapeWeight(s) / 100f;
            if (w == 0)
                continue;
            var d = source.BlendShapes[s].Deltas;
            for (int i = 0; i < v.Length && i < d.Length; i++)
                v[i] += d[i] * w;
        }
        morphed = v;
        morphedFor = (source, source.Version, WeightsVersion);
        return v;
    }

    public float GetBlendShapeWeight(int index) => weights.TryGetValue(index, out var w) ? w : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        weights[index] = weight;
        WeightsVersion++;
    }
}
