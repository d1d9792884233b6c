namespace Halyard.Engine;

/// <summary>
/// Turns references to shared things (object templates, sprites, materials, meshes, data assets)
/// into the names the record serializer stores, and names back into the things.
/// </summary>
public interface IReferenceResolver
{
    /// <summary>True when this resolver stores references of that type.</summary>
    bool Handles(Type type);

    /// <summary>The name to store for the reference; null when it has none.</summary>
    string? NameOf(object reference);

    /// <summary>The thing of that name (of the given type or a subtype); null when there is none.</summary>
    object? Resolve(Type type, string name);
}
