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

    public int WeightsVersion { get; private set; }

    public float GetBlendShapeWeight(int index) => weights.TryGetValue(index, out var w) ? w : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        weights[index] = weight;
        WeightsVersion++;
    }
}
