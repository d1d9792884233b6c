using Halyard.Engine;

namespace Halyard.Main;

/// <summary>Placeholder debugging service; the first one in a scene registers, later ones do not replace it.</summary>
public sealed class Debugger : Component
{
    protected override void OnCreate()
    {
        if (CORE.DEBUG == null || CORE.DEBUG.IsDestroyed)
            CORE.DEBUG = this;
    }
}
