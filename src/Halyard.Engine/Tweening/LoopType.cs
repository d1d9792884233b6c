namespace Halyard.Engine;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,

    /// <summary>Plays backwards on every second cycle, retracing its path.</summary>
    Yoyo,
}
