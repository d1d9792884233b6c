namespace Halyard.Engine;

/// <summary>How a rotation tween gets from its start to its target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations (a target of (−360, 0, 0) from rest does not move).</summary>
    Shortest,

    /// <summary>
    /// Each Euler angle runs linearly from its start value to the target as written, beyond 360°:
    /// from rest, a target of (−360, 0, 0) makes one whole turn about x.
    /// </summary>
    FullTurn,
}
