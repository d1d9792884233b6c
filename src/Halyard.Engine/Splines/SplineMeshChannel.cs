namespace Halyard.Engine;

/// <summary>
/// A row of copies of mesh definitions along a part of the curve. The definitions take turns
/// (first, second, ..., first again); each copy takes its length along the curve plus
/// <see cref="Spacing"/>, and the row is stretched evenly so that it fills the part of the curve
/// from <see cref="ClipFrom"/> to <see cref="ClipTo"/> exactly.
/// </summary>
public sealed class SplineMeshChannel
{
    public SplineMeshChannel(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public List<SplineMeshDefinition> Definitions { get; } = new();

    public SplineMeshMode Mode { get; set; } = SplineMeshMode.Bend;

    /// <summary>Number of copies; 0 lays as many as fit.</summary>
    public int Count { get; set; }

    /// <summary>Gap after each copy along the curve, in world units before the row is stretched to fit.</summary>
    public float Spacing { get; set; }

    /// <summary>Start of the row as a percent of the curve.</summary>
    public float ClipFrom { get; set; }

    /// <summary>End of the row as a percent of the curve.</summary>
    public float ClipTo { get; set; } = 1f;

    public SplineMeshDefinition AddDefinition(Mesh? mesh)
    {
        var d = new SplineMeshDefinition(mesh);
        Definitions.Add(d);
        return d;
    }

    /// <summary>The definition at the index, or null when there is none (<see cref="SplineMesh.SetDefinitionMesh"/> logs that case for you).</summary>
    public SplineMeshDefinition? GetDefinition(int index) =>
        (uint)index < (uint)Definitions.Count ? Definitions[index] : null;
}
