/*
 * Starts a collectable's jump once, on whichever comes first: OnUpdate seeing the player's z
 * beyond the collectable's, or OnOverlapEnter with a collider whose object carries a PlayerSM.
 * Both start TweenToConveyor as a routine on the state machine, and that routine ends by changing
 * the state to OnConveyor.
 */
using System.Collections;
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Runner.Player;
using Halyard.Tools.States;

namespace Halyard.Runner.Collectable;

/// <summary>Waiting on the track; the jump to the conveyor starts when the vehicle touches or passes the collectable.</summary>
public sealed class OnGround : State
{
    private const float JumpForce = 3f;
    private const float ConveyorX = -5f;

    public readonly CollectableSM Collectable;
    /// <summary>
    /// Doubles as the "already started" flag: nothing sets it back to null, so passing the
    /// collectable after touching it does not launch a second jump.
    /// </summary>
    private RoutineHandle? jumpTween;
    private PlayerSM? _player;

    public OnGround(CollectableSM collectable)
    {
        Collectable = collectable;
    }

    public PlayerSM? Player
    {
        get => Partner.Live(ref _player, this, static c => c.Collectable.FindFirst<PlayerSM>());
        set => _player = value;
    }

    public bool JumpStarted => jumpTween != null;

    public override void OnStart()
    {
    }

    public override void OnUpdate()
    {
        var player = Player;
        if (player != null && jumpTween == null && player.Transform.Position.Z > Collectable.Transform.Position.Z)
            jumpTween = Collectable.StartRoutine(TweenToConveyor());
    }

    public override void OnStop()
    {
    }

    public override void OnOverlapEnter(Collider other)
    {
        if (jumpTween == null && other.SceneObject.GetComponent<PlayerSM>() != null)
            jumpTween = Collectable.StartRoutine(TweenToConveyor());
    }

    /// <summary>The jump: x moves linearly to the conveyor lane, z stays, the height follows the curve scaled by t.</summary>
    public IEnumerator TweenToConveyor()
    {
        var obj = Collectable.SceneObject;
        var marker = obj.GetComponent<RicochetObject>();
        if (marker != null)
            Collectable.Destroy(marker);
        var gear = obj.GetComponent<GearWheelController>();
        // Detached before the move starts, so the voxel parent does not travel with the
        // collectable.
        gear?.voxelParent?.SetParent(null, true);
        Collectable.OnPlayerHit?.Play();
        var start = Collectable.Transform.Position;
        float t = 0f;
        var curve = Collectable.jumpToConveyorCurve;
        var end = start.EditValues(ConveyorX, start.Y + curve.Evaluate(1f) * JumpForce, null);
        while (t < 1f)
        {
            var arc = new Vector3(ConveyorX, start.Y + curve.Evaluate(t) * JumpForce, start.Z);
            // Blending by t moves x evenly and also scales the curve's height. With start.X = 3
            // and t = 0.5, x is 3 + (-5 - 3) * 0.5 = -1 and the rise is curve(0.5) * 3 * 0.5.
            Collectable.Transform.Position = start + (arc - start) * Math.Clamp(t, 0f, 1f);
            t += 2f * Collectable.Time.DeltaTime;
            yield return null;
        }
        // The loop leaves once t reaches 1 without placing that last point, so the end computed
        // from the curve's value at 1 is handed on as the riding offset.
        Collectable.ChangeState(new OnConveyor(Collectable, new Vector2(end.X, end.Y)));
    }
}
