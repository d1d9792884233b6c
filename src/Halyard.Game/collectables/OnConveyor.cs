/*
 * Puts the collectable on the map spline: entering the state configures the follower held by
 * CollectableSM, and the state itself does nothing per frame or on leaving.
 */
using System.Numerics;
using Halyard.Tools.States;

namespace Halyard.Runner.Collectable;

/// <summary>Riding the map spline beside the track with a side and height offset.</summary>
public sealed class OnConveyor : State
{
    public readonly CollectableSM Collectable;
    private readonly Vector2 offset;

    public OnConveyor(CollectableSM collectable, Vector2 offset)
    {
        Collectable = collectable;
        this.offset = offset;
    }

    public override void OnStart()
    {
        var follower = Collectable.Follower;
        if (follower == null)
            return;
        follower.Spline = Collectable.MapSpline;
        follower.Enabled = true;
        // X is the side offset and Y the height; OnGround passes the end point of its jump, so X
        // arrives as -5.
        follower.MotionOffset = offset;
    }

    public override void OnUpdate()
    {
    }

    public override void OnStop()
    {
    }
}
