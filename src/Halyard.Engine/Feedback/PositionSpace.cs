namespace Halyard.Engine;

/// <summary>The space a position-step destination is given in.</summary>
public enum PositionSpace
{
    /// <summary>Relative to the target's parent (its local position), so a template can author it.</summary>
    Local,

    World,
}
