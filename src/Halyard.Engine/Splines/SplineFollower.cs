using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Moves its object along a spline. The place on the spline is <see cref="Percent"/>, a fraction
/// of the spline's length; while <see cref="Follow"/> is true and the component is enabled it
/// advances every frame by <see cref="FollowSpeed"/> world units per second of game time (negative
/// runs backwards) and puts the object there, shifted by <see cref="MotionOffset"/> in the curve's
/// frame. Setting <see cref="Percent"/> puts the object there at once.
/// <para>
/// Where it starts: at <see cref="StartPercent"/> the first time it is enabled (unless a percent
/// was set before), or, with <see cref="StartAtNearestPoint"/>, at the point of the spline nearest
/// to the object each time it is enabled. Enabling moves nothing by itself: the object is placed
/// by the next frame's step (so a motion offset set right after enabling applies before it moves).
/// </para>
/// </summary>
public sealed class SplineFollower : Component
{
    private Spline? spline;
    private float percent;
    private bool percentSet;
    private bool projectPending;
    private int direction = 1;
    private bool warnedChase;

    /// <summary>The spline to follow (null: the follower does nothing).</summary>
    public Spline? Spline
    {
        get => spline;
        set
        {
            if (spline == value)
                return;
            spline = value;
            warnedChase = false;
            if (StartAtNearestPoint && IsLive)
                projectPending = true;
        }
    }

    /// <summary>Moves along the spline while true (and the component is enabled).</summary>
    public bool Follow { get; set; } = true;

    /// <summary>World units per second along the curve; negative runs towards the start.</summary>
    public float FollowSpeed { get; set; } = 1f;

    public SplineWrapMode WrapMode { get; set; } = SplineWrapMode.Default;

    /// <summary>Offset from the curve in its frame: x to the curve's right, y along its normal (up).</summary>
    public Vector2 MotionOffset { get; set; }

    /// <summary>When true the object also turns to face along the curve (the way it travels), with its up on the curve's normal.</summary>
    public bool ApplyRotation { get; set; }

    /// <summary>Where the follower starts when first enabled, unless a percent was set before or it starts at the nearest point.</summary>
    public float StartPercent { get; set; }

    /// <summary>When true, each time the follower is enabled (or given a new spline while enabled) it starts from the spline's point nearest to where the object is.</summary>
    public bool StartAtNearestPoint { get; set; }

    /// <summary>+1 while running towards the end (for a positive speed), −1 after a ping-pong turn.</summary>
    public int Direction => direction;

    /// <summary>Raised when the follower reaches the end it runs towards (either end for ping-pong; each wrap for a loop).</summary>
    public event Action<SplineFollower>? OnEndReached;

    /// <summary>Place on the spline as a fraction of its length, 0..1. Setting it puts the object there at once.</summary>
    public float Percent
    {
        get
        {
            ResolvePendingStart();
            return percent;
        }
        set
        {
            percent = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            percentSet = true;
            projectPending = false;
            Place();
        }
    }

    /// <summary>Distance along the spline from its start, in world units; setting it puts the object there at once.</summary>
    public float Distance
    {
        get => Usable(out var s) ? Percent * s.Length : 0f;
        set
        {
            if (Usable(out var s))
                Percent = s.DistanceToPercent(value);
        }
    }

    /// <summary>Puts the object at the current percent (with offset and, if set, rotation).</summary>
    public void Place()
    {
        if (!Usable(out var s) || ChasesItself(s))
            return;
        var sample = s.Evaluate(percent);
        var offset = MotionOffset;
        Transform.Position = sample.Position + sample.Right * offset.X + sample.Normal * offset.Y;
        if (ApplyRotation)
        {
            float heading = FollowSpeed * direction < 0f ? -1f : 1f;
            Transform.Rotation = MathX.LookRotation(sample.Direction * heading, sample.Normal);
        }
    }

    // The spline is measured when the follower starts (the level's load, for a level's objects), not by
    // its first move: a gate that only moves once it is hit would measure its path mid-run.
    protected internal override void Start()
    {
        if (Usable(out var s))
            s.Measure();
    }

    protected internal override void OnEnable()
    {
        if (!IsStarted && !percentSet)
            percent = Math.Clamp(float.IsFinite(StartPercent) ? StartPercent : 0f, 0f, 1f);
        if (StartAtNearestPoint)
            projectPending = true;
        ResolvePendingStart();
    }

    protected internal override void Update()
    {
        ResolvePendingStart();
        if (!Follow)
            return;
        if (!Usable(out var s))
        {
            if (spline is { IsDestroyed: false })
                _ = spline.Length; // a spline of fewer than two points logs why once
            return;
        }
        float length = s.Length;
        if (length > 1e-6f && FollowSpeed != 0f && float.IsFinite(FollowSpeed))
            Advance(FollowSpeed * Time.DeltaTime / length * direction);
        Place();
    }

    private void Advance(float delta)
    {
        float p = percent + delta;
        bool reached = false;
        switch (WrapMode)
        {
            case SplineWrapMode.Loop:
                if (p > 1f || p < 0f)
                {
                    p -= MathF.Floor(p);
                    reached = true;
                }
                break;
            case SplineWrapMode.PingPong:
                if (p > 1f || p < 0f)
                {
                    // Fold the overshoot back into 0..1; each fold turns the follower round.
                    float period = p - 2f * MathF.Floor(p / 2f); // 0 ≤ period < 2
                    int folds = p > 1f ? (int)MathF.Ceiling(p) - 1 : (int)MathF.Ceiling(-p);
                    p = period <= 1f ? period : 2f - period;
                    if ((folds & 1) == 1)
                        direction = -direction;
                    reached = true;
                }
                break;
            default:
                if (p >= 1f && percent < 1f || p <= 0f && percent > 0f)
                    reached = true;
                p = Math.Clamp(p, 0f, 1f);
                break;
        }
        percent = p;
        if (reached)
            OnEndReached?.Invoke(this);
    }

    private void ResolvePendingStart()
    {
        if (!projectPending || !Usable(out var s))
            return;
        projectPending = false;
        percent = s.Project(Transform.Position);
    }

    private bool Usable(out Spline s)
    {
        s = spline!;
        return spline is { IsDestroyed: false } && spline.PointCount >= 2 && SceneObject != null;
    }

    /// <summary>A spline on this object or below it moves with it: following it would chase it forever.</summary>
    private bool ChasesItself(Spline s)
    {
        var own = Transform;
        var st = s.Transform;
        if (st != own && !st.IsChildOf(own))
            return false;
        if (!warnedChase)
        {
            warnedChase = true;
            (SceneObject.Scene?.Runtime.Log ?? SceneObject.LastRuntime?.Log)?.Warning(
                $"SplineFollower on '{Name}' follows the spline '{s.Name}', which moves with it; the follower does not move it.");
        }
        return true;
    }
}
