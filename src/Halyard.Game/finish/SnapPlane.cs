using Halyard.Engine;

namespace Halyard.Tools.DragDrop;

/// <summary>Marks the object whose position and up direction define the plane dragged objects move in.</summary>
public sealed class SnapPlane : Component
{
}
