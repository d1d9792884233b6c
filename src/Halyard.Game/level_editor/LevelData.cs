using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>A level stored as data: its objects in creation order. An object record that cannot be read is left out (with a warning), not the whole level.</summary>
public sealed class LevelData : DataAsset
{
    /// <summary>
    /// The most objects a level may hold (the game's levels have 28 to 36; each object builds a dozen or
    /// more scene objects). A level with more is refused before anything is built. Its file is bounded
    /// too, by <see cref="AssetDatabase.MaxFileBytes"/>.
    /// </summary>
    public const int MaxObjects = 1000;

    [SkipUnreadableItems]
    public List<LevelObject> levelObjects = new();
}
