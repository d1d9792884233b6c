using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>Settings of the authoring tool's object painter; nothing at run time reads it.</summary>
public sealed class TemplatePainterSetting : DataAsset
{
    public Dictionary<string, string> Folders = new();
    public string templateFolder = "";
}
