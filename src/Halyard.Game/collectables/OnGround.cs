/*
 * Holds a collectable still until the vehicle's z passes its own or the vehicle overlaps it,
 * whichever comes first. Either trigger starts one routine, which carries the object to the
 * conveyor lane and then changes the machine to the riding state. This state stays current during
 * the jump, so its update and overlap callbacks can still arrive then.
 */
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
    private readonly JumpToConveyor jump;
    private readonly OnConveyor riding;
    private bool jumpStarted;
    private PlayerSM? _player;

    public OnGround(CollectableSM collectable)
    {
        Collectable = collectable;
        // Made with the state (when the level loads), so that the jump and the ride make nothing.
        jump = new JumpToConveyor(this);
        riding = new OnConveyor(collectable, Vector2.Zero);
    }

    public PlayerSM? Player
    {
        // The static lambda gets this state as an argument and captures nothing, so reading the
        // property creates no closure.
        get => Partner.Live(ref _player, this, static c => c.Collectable.FindFirst<PlayerSM>());
        set => _player = value;
    }

    public bool JumpStarted => jumpStarted;

    public override void OnStart()
    {
    }

    public override void OnUpdate()
    {
        var player = Player;
        if (player != null && !jumpStarted && player.Transform.Position.Z > Collectable.Transform.Position.Z)
            StartJump();
    }

    public override void OnStop()
    {
    }

    public override void OnOverlapEnter(Collider other)
    {
        if (!jumpStarted && other.SceneObject.GetComponent<PlayerSM>() != null)
            StartJump();
    }

    private void StartJump()
    {
        // Set before the routine starts and never cleared: the jump body keeps its progress in
        // fields and can run only once.
        jumpStarted = true;
        Collectable.RunRoutine(jump);
    }

    /// <summary>The jump: x moves linearly to the conveyor lane, z stays, the height follows the curve scaled by t.</summary>
    private sealed class JumpToConveyor : RoutineBody
    {
        private readonly OnGround ground;
        private bool begun;
        private Vector3 start;
        private Vector3 end;
        private float t;
        private AnimationCurve curve = null!;

        public JumpToConveyor(OnGround ground)
        {
            this.ground = ground;
        }

        public override bool MoveNext()
        {
            var c = ground.Collectable;
            if (!begun)
            {
                begun = true;
                var obj = c.SceneObject;
                var marker = obj.GetComponent<RicochetObject>();
                if (marker != null)
                    c.Destroy(marker);
                var gear = obj.GetComponent<GearWheelController>();
                // Detached before the first move, so the voxels are not carried along to the
                // conveyor.
                gear?.voxelParent?.SetParent(null, true);
                c.OnPlayerHit?.Play();
                start = c.Transform.Position;
                t = 0f;
                curve = c.jumpToConveyorCurve;
                end = start.EditValues(ConveyorX, start.Y + curve.Evaluate(1f) * JumpForce, null);
            }
            if (t < 1f)
            {
                // The arc point already has the lane's x, and blending towards it by t scales the
                // height too. From x = 2 at t = 0.5, x is -1.5 and the rise is curve(0.5) * 1.5.
                var arc = new Vector3(ConveyorX, start.Y + curve.Evaluate(t) * JumpForce, start.Z);
                c.Transform.Position = start + (arc - start) * Math.Clamp(t, 0f, 1f);
                // Two units per second bring t to 1 in half a second.
                t += 2f * c.Time.DeltaTime;
                return true;
            }
            // Must precede the state change, because the riding state's OnStart copies Offset into
            // the follower.
            ground.riding.Offset = new Vector2(end.X, end.Y);
            c.ChangeState(ground.riding);
            return false;
        }
    }
}
