namespace Halyard.Engine;

/// <summary>How a force is applied to a rigid body.</summary>
public enum ForceMode
{
    /// <summary>A force acting over the next physics step (mass matters): the velocity changes by force × step ÷ mass.</summary>
    Force,

    /// <summary>An instant change of momentum (mass matters): the velocity changes by impulse ÷ mass at once.</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,

    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
}
