using Halyard.Engine;

namespace Halyard.Tools.DragDrop;

/// <summary>Marks an object as a drop slot for dragged objects.</summary>
public sealed class SnapArea : Component
{
}
