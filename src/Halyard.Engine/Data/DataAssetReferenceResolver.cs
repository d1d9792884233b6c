namespace Halyard.Engine;

/// <summary>Stores data assets by their path in the <see cref="AssetDatabase"/>.</summary>
public sealed class DataAssetReferenceResolver : IReferenceResolver
{
    private readonly AssetDatabase assets;

    public DataAssetReferenceResolver(AssetDatabase assets)
    {
        this.assets = assets;
    }

    public bool Handles(Type type) => typeof(DataAsset).IsAssignableFrom(type);

    public string? NameOf(object reference) => ((DataAsset)reference).AssetPath;

    // A field of a concrete asset type loads the file as that type (no "$type" key needed); a field
    // typed as any data asset needs the file's "$type". The serializer reports an asset of the wrong kind.
    public object? Resolve(Type type, string name) =>
        type.IsAbstract || type == typeof(DataAsset) ? assets.Load<DataAsset>(name) : assets.Load(name, type);
}
