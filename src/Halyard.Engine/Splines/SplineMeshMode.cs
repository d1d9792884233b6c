namespace Halyard.Engine;

/// <summary>How a spline mesh channel lays its copies along the curve.</summary>
public enum SplineMeshMode
{
    /// <summary>Every vertex follows the curve: the copies bend with it and stretch to fill their share of it (lanes, rails, conveyors).</summary>
    Bend,

    /// <summary>Copies stay rigid, each set on the curve at the middle of its share, facing along it (buildings, posts).</summary>
    Place,
}
