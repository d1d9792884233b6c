namespace Halyard.Engine;

/// <summary>
/// Base of the game's data assets (guns, the evolve table, item lists, upgrade data, levels): plain
/// records of public fields stored as JSON under the assets folder and loaded through the
/// <see cref="AssetDatabase"/>. Loaded assets are shared by every holder and read-only at run time.
/// A field holding a data asset is stored as the asset's path.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's path relative to the assets folder, without extension ("Guns/Pistol"); null for an asset made in code and not registered.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>The last segment of the path, or the type's name for an unregistered asset.</summary>
    public string Name => AssetPath == null ? GetType().Name : AssetPath[(AssetPath.LastIndexOf('/') + 1)..];

    public override string ToString() => $"{GetType().Name}({AssetPath ?? "unsaved"})";

    /// <summary>
    /// Called by the asset database once the asset's fields are read from its file. An asset whose numbers
    /// must lie in a range replaces the values it cannot use here, each through the check (one log line
    /// that names the asset and the field), so the rest of the game only ever sees usable values.
    /// </summary>
    protected internal virtual void CheckValues(ValueCheck check)
    {
    }
}
