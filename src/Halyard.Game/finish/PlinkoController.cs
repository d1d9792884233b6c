using Halyard.Engine;

namespace Halyard;

/// <summary>Marks the plinko board (no behaviour of its own).</summary>
public sealed class PlinkoController : Component
{
}
