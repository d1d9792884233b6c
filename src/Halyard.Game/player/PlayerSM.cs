using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Tools.States;

namespace Halyard.Runner.Player;

/// <summary>
/// The player's vehicle: once the level starts it drives forward on its own while finger drags move
/// it sideways within a clamped lane. It owns the mounted guns and the bonuses gates hand out, keeps
/// its collider fitted around its meshes, stops (Die) when it lost its last gun or reached the
/// finish, and is knocked back for a moment by obstacles (Topple).
/// </summary>
public sealed class PlayerSM : StateMachine
{
    // None of its states takes the pointer: the scene need not trace it for this machine.
    protected override bool StatesTakePointer => false;

    public Rigidbody? rb;
    public BoxCollider? Collider;
    public float speed = 1f;
    public float swipeSpeed = 1f;
    public float swipeClamp = 3f;
    public bool DynamicSwipeClamp;
    public List<GunCarrier> Guns = new();
    private float fireRangeFromGates;
    private float fireRateFromGates;
    private float damageFromGates;
    private readonly ToppleBack topple;

    // The states every run passes through, made with the vehicle, so that the frames a run starts and
    // ends make none: its drive, and its stops (the last gun knocked off is checked by the gun and by the
    // evolver, then the finish line stops it again). Each is handed out once, as a new one would be; past
    // them, new ones are made.
    private Move? moveAhead;
    private const int StopsAhead = 3;
    private readonly Stack<Die> diesAhead = new(StopsAhead);

    public PlayerSM()
    {
        topple = new ToppleBack(this);
        moveAhead = new Move(this);
        for (int i = 0; i < StopsAhead; i++)
            diesAhead.Push(new Die(this));
    }

    /// <summary>A fresh drive state (one made ahead the first time).</summary>
    public Move NewMove()
    {
        var move = moveAhead ?? new Move(this);
        moveAhead = null;
        return move;
    }

    /// <summary>A fresh stop state (made ahead for a run's end).</summary>
    public Die NewDie() => diesAhead.TryPop(out var die) ? die : new Die(this);

    public float initSpeed { get; private set; }

    public float swipleClampL => !DynamicSwipeClamp || Collider == null
        ? -swipeClamp
        : Collider.Size.X * 0.5f - swipeClamp - Collider.Center.X;

    public float swipleClampR => !DynamicSwipeClamp || Collider == null
        ? swipeClamp
        : swipeClamp - Collider.Size.X * 0.5f - Collider.Center.X;

    public float fireRateMultiplier => CORE.DATA.FireRateValue + fireRateFromGates;

    public float fireRangeMultiplier => CORE.DATA.FireRangeValue + fireRangeFromGates;

    protected override void Start()
    {
        initSpeed = speed;
        CORE.LEVELMANAGER.OnLevelStart.AddListener(() => ChangeState(NewMove()));
        CORE.LEVELMANAGER.OnLevelStart.AddListener(() => ToggleShooting(true));
    }

    public void ToggleShooting(bool toggle)
    {
        foreach (var gun in Guns)
            gun.canShoot = toggle;
    }

    public void ResetShooting()
    {
        foreach (var gun in Guns)
            gun.timer = 0f;
    }

    public void IncreaseFireRate(float increaseAmount) => fireRateFromGates += increaseAmount / 50f;

    public void IncreaseFireRange(float increaseAmount) => fireRangeFromGates += increaseAmount / 50f;

    public void IncreaseDamage(float increaseAmount) => damageFromGates += increaseAmount;

    public float GetDamageFromGates() => damageFromGates;

    public (float FireRate, float FireRange, float Damage) GateBonuses => (fireRateFromGates, fireRangeFromGates, damageFromGates);

    /// <summary>Fits the collider around every mesh of the vehicle (centre in local space, size in world units).</summary>
    public void SetCollider()
    {
        if (Collider == null)
            return;
        var bounds = SceneObject.GetBounds<MeshRenderer>();
        Collider.Center = Transform.InverseTransformPoint(bounds.Center);
        Collider.Size = bounds.Size;
    }

    /// <summary>True when no gun is left, in which case the vehicle stops.</summary>
    public bool CheckGunCarriers()
    {
        if (Guns.Count != 0)
            return false;
        Die();
        return true;
    }

    public void Die() => ChangeState(NewDie());

    public void Topple()
    {
        topple.Prepare(1f);
        RunRoutine(topple); // a topple still running ends first
    }

    /// <summary>Thrown back at full speed, stopped halfway, full forward speed again at the end; kept and run again, so a topple makes nothing.</summary>
    private sealed class ToppleBack : RoutineBody
    {
        private readonly PlayerSM vehicle;
        private float duration;
        private float t;

        public ToppleBack(PlayerSM vehicle)
        {
            this.vehicle = vehicle;
        }

        public void Prepare(float seconds)
        {
            duration = seconds;
            t = 0f;
        }

        public override bool MoveNext()
        {
            var v = vehicle;
            if (t <= 1f)
            {
                v.speed = -v.initSpeed + 2f * v.initSpeed * Math.Clamp(t, 0f, 1f);
                t += v.Time.DeltaTime / duration;
                return true;
            }
            v.speed = v.initSpeed;
            return false;
        }
    }

    /// <summary>
    /// The frame time the steering factor was tuned at: a phone's steady 60 frames per second. A finger's
    /// movement is already a per-frame amount, so multiplying it by the frame time made the same drag move
    /// the vehicle further the lower the frame rate; the fixed reference keeps the tuned feel at any rate.
    /// </summary>
    public const float ReferenceFrameTime = 1f / 60f;

    /// <summary>Moves the vehicle's local x by a finger's scaled movement, within the lane (not at all while the game is paused).</summary>
    internal void Steer(float scaledDeltaX)
    {
        var p = Transform.LocalPosition;
        float x = p.X + ReferenceFrameTime * Time.TimeScale * scaledDeltaX * swipeSpeed;
        if (x < swipleClampL)
            x = swipleClampL;
        else if (x > swipleClampR)
            x = swipleClampR;
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
