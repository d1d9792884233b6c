namespace Halyard.Engine;

/// <summary>What a spline follower does when it reaches an end of its spline.</summary>
public enum SplineWrapMode
{
    /// <summary>Stops exactly at the end it runs towards.</summary>
    Default,

    /// <summary>Runs on from the other end.</summary>
    Loop,

    /// <summary>Turns round and runs back.</summary>
    PingPong,
}
