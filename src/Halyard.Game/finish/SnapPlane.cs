using Halyard.Engine;

namespace Halyard.Tools.DragDrop;

/// <summary>Marks the object whose position and up direction define the plane dragged objects move in.</summary>
public sealed class SnapPlane : Component
{
    // Multipliers look the plane up when they start: the scene's list of planes is made with the plane
    // (when the level loads), not at the first purchase.
    protected override void OnCreate() => _ = FindFirst<SnapPlane>(includeInactive: true);
}
