using System.Numerics;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// The opaque meshes of a frame, gathered by what draws them alike (the same GPU mesh and the same
/// material values), so that each group goes to the GPU as one instanced draw. Groups keep the order
/// in which their first mesh came; the lists are reused from frame to frame.
/// </summary>
internal sealed class MeshBatches
{
    internal readonly record struct Key(GpuMeshCache.Entry Mesh, Color Color, Color Emission, bool Unlit);

    internal sealed class Batch
    {
        public Key Key;
        public Matrix4x4[] Models = new Matrix4x4[4];
        public int Count;
    }

    private const int KeptKeys = 4096;

    private readonly Dictionary<Key, Batch> byKey = new();
    private readonly List<Batch> order = new();

    public IReadOnlyList<Batch> Batches => order;

    /// <summary>Adds one mesh with its model matrix in Raylib's layout.</summary>
    public void Add(in Key key, in Matrix4x4 model)
    {
        if (!byKey.TryGetValue(key, out var batch))
        {
            batch = new Batch { Key = key };
            byKey[key] = batch;
        }
        if (batch.Count == 0)
            order.Add(batch);
        if (batch.Count == batch.Models.Length)
            Array.Resize(ref batch.Models, batch.Models.Length * 2);
        batch.Models[batch.Count++] = model;
    }

    public void Clear()
    {
        foreach (var b in order)
            b.Count = 0;
        order.Clear();
        if (byKey.Count > KeptKeys)
            byKey.Clear();
    }
}
