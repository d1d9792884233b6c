using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>A level stored as data: its objects in creation order. An object record that cannot be read is left out (with a warning), not the whole level.</summary>
public sealed class LevelData : DataAsset
{
    [SkipUnreadableItems]
    public List<LevelObject> levelObjects = new();
}
