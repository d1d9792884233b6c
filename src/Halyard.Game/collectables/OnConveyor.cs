using System.Numerics;
using Halyard.Tools.States;

namespace Halyard.Runner.Collectable;

/// <summary>Riding the map spline beside the track with a side and height offset.</summary>
public sealed class OnConveyor : State
{
    public readonly CollectableSM Collectable;
    public OnConveyor(CollectableSM collectable, Vector2 offset)
    {
        Collectable = collectable;
        Offset = offset;
    }

    /// <summary>Side and height offset from the spline (where the jump onto the conveyor landed); set before the ride starts.</summary>
    public Vector2 Offset { get; set; }

    public override void OnStart()
    {
        var follower = Collectable.Follower;
        if (follower == null)
            return;
        follower.Spline = Collectable.MapSpline;
        follower.Enabled = true;
        follower.MotionOffset = Offset;
    }

    public override void OnUpdate()
    {
    }

    public override void OnStop()
    {
    }
}
