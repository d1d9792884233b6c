using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>An item list: templates, mesh sets, materials, colours and gradients that variants are chosen from.</summary>
public sealed class Items : DataAsset
{
    public sealed class MeshSet
    {
        public Mesh? Mesh;
        public Material[] Materials = Array.Empty<Material>();
    }

    public List<ObjectTemplate?> Objects = new();
    [SkipUnreadableItems]
    public List<MeshSet> MeshSets = new();
    public List<Material?> Materials = new();
    public List<Color> Colors = new();
    public List<Gradient> Gradients = new();
}
