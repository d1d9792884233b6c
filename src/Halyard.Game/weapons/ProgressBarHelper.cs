using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard;

/// <summary>
/// A currency piece on the track: when the vehicle comes near it waits a moment, flies in 0.5 s to the
/// world point the camera shows over the evolution bar's current-gun icon, adds its value to the
/// evolve currency and disappears.
/// </summary>
public sealed class ProgressBarHelper : Component
{
    private PlayerSM? _player;
    public float pieceValue;
    public bool isMoving;
    public float timer;
    public float moveDistance;
    private (float Value, float Timer, float MoveDistance) built;

    public PlayerSM? Player
    {
        get => Partner.Live(ref _player, this, static c => c.FindFirst<PlayerSM>());
        set => _player = value;
    }

    private Transform? currentIcon => CORE.UIOrNull?.slider?.SceneObject.GetComponent<XPBar>()?.CurrentGunImage?.Transform;

    private Vector3 targetPos
    {
        get
        {
            var icon = currentIcon?.SceneObject.GetComponent<UIRect>();
            var player = Player;
            var cam = Camera.Main(Scene);
            // Falling back to its own position holds a piece that has not yet left its start in
            // place; the flight still runs out and pays.
            if (icon == null || player == null || cam == null)
                return Transform.Position;
            return icon.GetOverlayToWorldPosition(player.Transform.Position + new Vector3(0, 8, 0), -cam.Transform.Forward);
        }
    }

    protected override void OnCreate() => built = (pieceValue, timer, moveDistance);

    /// <summary>A piece handed out again by the pool starts as a new one: its value, wait and reach as made, not moving.</summary>
    protected override void OnReuse()
    {
        (pieceValue, timer, moveDistance) = built;
        isMoving = false;
        _player = null;
    }

    protected override void Update()
    {
        var player = Player;
        if (isMoving || player == null)
            return;
        if (Transform.Position.Z <= player.Transform.Position.Z + moveDistance)
        {
            isMoving = true;
            RunRoutine(flight.From(this));
        }
    }

    // Kept with the piece (a pooled piece flies again), so a flight makes nothing.
    private readonly Flight flight = new();

    /// <summary>Waits the piece's <see cref="timer"/>, then flies it to the bar in 0.5 s and pays its value.</summary>
    private sealed class Flight : RoutineBody
    {
        private readonly WaitForSeconds wait = new(0f);
        private ProgressBarHelper piece = null!;
        private int stage;
        private Vector3 start;
        private float t;

        public Flight From(ProgressBarHelper from)
        {
            piece = from;
            stage = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var p = piece;
            switch (stage)
            {
                case 0:
                    stage = 1;
                    wait.Seconds = p.timer;
                    Current = wait;
                    return true;
                case 1:
                    stage = 2;
                    var rb = p.GetComponent<Rigidbody>();
                    if (rb != null)
                        rb.IsKinematic = true;
                    start = p.Transform.Position;
                    t = 0f;
                    break;
                default:
                    t += 2f * p.Time.DeltaTime;
                    if (t >= 1f)
                    {
                        p.Player?.SceneObject.GetComponent<Evolver>()?.UpdateCurrency(p.pieceValue);
                        p.Transform.KillTweens();
                        ObjectPool.For(p.Scene).Return(p.SceneObject); // a thrown piece goes back to the pool; one placed on the track ends
                        return false;
                    }
                    break;
            }
            p.Transform.Position = start + (p.targetPos - start) * Math.Clamp(t, 0f, 1f);
            Current = null;
            return true;
        }
    }
}
