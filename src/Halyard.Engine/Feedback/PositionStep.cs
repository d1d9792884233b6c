using System.Numerics;

namespace Halyard.Engine;

/// <summary>One move of a <see cref="PositionStepsEffect"/>: to a destination over a duration with an ease.</summary>
public sealed class PositionStep
{
    public Vector3 Destination { get; set; }

    public PositionSpace Space { get; set; } = PositionSpace.Local;

    public float Duration { get; set; } = 0.3f;

    /// <summary>Progress (0 to 1) against time (0 to 1); empty for a smooth start and stop.</summary>
    public AnimationCurve? Ease { get; set; }

    public PositionStep()
    {
    }

    public PositionStep(Vector3 destination, float duration, PositionSpace space = PositionSpace.Local, AnimationCurve? ease = null)
    {
        Destination = destination;
        Duration = duration;
        Space = space;
        Ease = ease;
    }
}
