using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>A level stored as data: its objects in creation order.</summary>
public sealed class LevelData : DataAsset
{
    public List<LevelObject> levelObjects = new();
}
