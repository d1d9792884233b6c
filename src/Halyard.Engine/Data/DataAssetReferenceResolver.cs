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

    // Loaded as any data asset: the serializer itself reports an asset of the wrong kind.
    public object? Resolve(Type type, string name) => assets.Load<DataAsset>(name);
}
