using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools.States;

namespace Halyard.Runner.Collectable;

/// <summary>
/// A collectable on the track: it waits on the ground until the vehicle touches or passes it, then
/// jumps in a 0.5 s arc onto the conveyor lane at x = −5 and rides the track's map spline.
/// </summary>
public sealed class CollectableSM : StateMachine
{
    // None of its states takes the pointer: the scene need not trace it for this machine.
    protected override bool StatesTakePointer => false;

    public SplineFollower? Follower;
    public FeedbackPlayer? OnPlayerHit;
    private Spline? _mapSline;
    public AnimationCurve jumpToConveyorCurve = new();

    public Spline? MapSpline
    {
        get
        {
            if (_mapSline == null || _mapSline.IsDestroyed)
                _mapSline = FindFirst<Enviroment>()?.MapSpline;
            return _mapSline;
        }
        set => _mapSline = value;
    }

    protected override void Start() => ChangeState(new OnGround(this));
}
