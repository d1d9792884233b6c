using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Position-animation steps with editable destinations: moves a target (the player's own object when
/// none is set) through its <see cref="Steps"/> one after the other, each from where the previous one
/// ended. The destinations are read by <see cref="FeedbackPlayer.Initialize"/>: game code that
/// retargets a step sets its <see cref="PositionStep.Destination"/>, initialises the player, then plays.
/// Stopping leaves the target where it is; a finished run ends exactly on the last destination.
/// </summary>
public sealed class PositionStepsEffect : FeedbackEffect
{
    private readonly struct Plan
    {
        public Plan(PositionStep s)
        {
            bool ok = float.IsFinite(s.Destination.X) && float.IsFinite(s.Destination.Y) && float.IsFinite(s.Destination.Z);
            Destination = ok ? s.Destination : Vector3.Zero;
            Valid = ok;
            Space = s.Space;
            Duration = float.IsFinite(s.Duration) ? MathF.Max(0f, s.Duration) : 0f;
            Ease = s.Ease;
        }

        public readonly Vector3 Destination;
        public readonly bool Valid;
        public readonly PositionSpace Space;
        public readonly float Duration;
        public readonly AnimationCurve? Ease;
    }

    private Plan[] plan = Array.Empty<Plan>();
    private float total;
    private Transform? target;
    private int step;
    private Vector3 from;

    public Transform? Target { get; set; }

    public List<PositionStep> Steps { get; } = new();

    public override float Length => total;

    public PositionStepsEffect Add(Vector3 destination, float duration, PositionSpace space = PositionSpace.Local, AnimationCurve? ease = null)
    {
        Steps.Add(new PositionStep(destination, duration, space, ease));
        return this;
    }

    protected internal override void Initialize(FeedbackPlayer player)
    {
        target = Target ?? player.Transform;
        // The same number of steps (a destination set again before a replay) reuses the plan's room.
        if (plan.Length != Steps.Count)
            plan = new Plan[Steps.Count];
        total = 0f;
        for (int i = 0; i < Steps.Count; i++)
        {
            var s = Steps[i] ?? new PositionStep();
            plan[i] = new Plan(s);
            if (!plan[i].Valid)
                player.Log.Warning($"FeedbackPlayer on '{player.Name}': step {i} of {this} has the destination {s.Destination}, which is not a number; that step stays in place.");
            total += plan[i].Duration;
        }
        // Steps that all take no time still have to happen: give them one frame's worth.
        if (plan.Length > 0 && total <= 0f)
            total = 1e-4f;
    }

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        target = Target ?? target ?? player.Transform;
        step = 0;
        if (plan.Length > 0 && IsAlive(target))
            from = Read(plan[0].Space);
    }

    protected internal override void Run(FeedbackPlayer player, in FeedbackPlay play, float elapsed)
    {
        if (!IsAlive(target) || plan.Length == 0)
            return;
        float start = 0f;
        for (int i = 0; i < step; i++)
            start += plan[i].Duration;
        // Finish every step that this frame has passed, so each next one starts from its predecessor's end.
        while (step < plan.Length - 1 && elapsed >= start + plan[step].Duration)
        {
            Arrive(plan[step]);
            start += plan[step].Duration;
            step++;
            from = Read(plan[step].Space);
        }
        var p = plan[step];
        float u = p.Duration > 0f ? MathX.Clamp01((elapsed - start) / p.Duration) : 1f;
        float k = p.Ease != null ? p.Ease.Evaluate(u) : u * u * (3f - 2f * u);
        if (p.Valid)
            Write(p.Space, from + (p.Destination - from) * k);
    }

    protected internal override void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped)
    {
        if (stopped || !IsAlive(target) || plan.Length == 0)
            return;
        // Arrive at every step still ahead (a run that ended inside a single long frame).
        for (; step < plan.Length; step++)
            Arrive(plan[step]);
    }

    private void Arrive(in Plan p)
    {
        if (p.Valid)
            Write(p.Space, p.Destination);
    }

    private Vector3 Read(PositionSpace space) => space == PositionSpace.World ? target!.Position : target!.LocalPosition;

    private void Write(PositionSpace space, Vector3 v)
    {
        if (space == PositionSpace.World)
            target!.Position = v;
        else
            target!.LocalPosition = v;
    }
}
