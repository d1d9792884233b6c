namespace Halyard.Engine;

/// <summary>
/// Shared things of one kind (sprites, materials, meshes, sounds) by name, filled by the game's
/// content code so that data files can name them. Names are case-sensitive.
/// </summary>
public sealed class NamedAssets<T>
    where T : class
{
    private readonly Dictionary<string, T> items = new(StringComparer.Ordinal);
    private readonly Func<T, string> nameOf;

    public NamedAssets(Func<T, string> nameOf)
    {
        this.nameOf = nameOf;
    }

    public IEnumerable<string> Names => items.Keys;

    public int Count => items.Count;

    /// <summary>Registers the item under its own name (replacing an earlier one of that name).</summary>
    public T Register(T item)
    {
        items[nameOf(item)] = item;
        return item;
    }

    public bool TryGet(string name, out T item) => items.TryGetValue(name, out item!);

    public T? Get(string name) => items.TryGetValue(name, out var item) ? item : null;

    public bool Contains(string name) => items.ContainsKey(name);

    /// <summary>The name a reference to the item is stored with.</summary>
    public string NameOf(T item) => nameOf(item);
}

/// <summary>Stores references of one kind by name through a <see cref="NamedAssets{T}"/>.</summary>
public sealed class NamedAssetResolver<T> : IReferenceResolver
    where T : class
{
    private readonly NamedAssets<T> assets;

    public NamedAssetResolver(NamedAssets<T> assets)
    {
        this.assets = assets;
    }

    public bool Handles(Type type) => type == typeof(T);

    public string? NameOf(object reference) => assets.NameOf((T)reference);

    public object? Resolve(Type type, string name) => assets.Get(name);
}
