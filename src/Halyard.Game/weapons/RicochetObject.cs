using Halyard.Engine;

namespace Halyard;

/// <summary>Marks an object as a target that ricocheting shots may turn towards.</summary>
public sealed class RicochetObject : Component
{
}
