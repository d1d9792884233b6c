using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>A note for the scene's authors.</summary>
public sealed class InfoBox : Component
{
    public string Info = "";
    public bool editMode;

    public void ToggleEditMode() => editMode = !editMode;
}
