using Halyard.Engine;

namespace Halyard.Main;

/// <summary>Placeholder service for an outside SDK; it only registers itself.</summary>
public sealed class SDK : Component
{
    protected override void OnCreate() => CORE.SDK = this;
}
