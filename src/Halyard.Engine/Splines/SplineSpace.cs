namespace Halyard.Engine;

/// <summary>The space that spline points are read or written in.</summary>
public enum SplineSpace
{
    /// <summary>World coordinates.</summary>
    World,

    /// <summary>Coordinates relative to the spline's own transform.</summary>
    Local,
}
