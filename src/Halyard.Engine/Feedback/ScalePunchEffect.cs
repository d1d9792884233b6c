using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Punches a transform's scale and lets it settle back: the scale swells by <see cref="Punch"/> (a
/// fraction of the rest scale per axis), wobbles <see cref="Vibrato"/> half-waves with a fading
/// amplitude, and ends exactly at the rest scale. The target defaults to the player's own object.
/// </summary>
public sealed class ScalePunchEffect : FeedbackEffect
{
    private Transform? target;
    private Vector3 rest;
    private float peak = 1f;

    public Transform? Target { get; set; }

    /// <summary>Peak growth per axis as a fraction of the rest scale (0.25: a quarter bigger).</summary>
    public Vector3 Punch { get; set; } = new(0.25f, 0.25f, 0.25f);

    public float Duration { get; set; } = 0.25f;

    /// <summary>Half-waves of the wobble: 1 swells once, 3 swells, dips and swells again.</summary>
    public int Vibrato { get; set; } = 1;

    public override float Length => Duration;

    protected internal override void Initialize(FeedbackPlayer player) => target = Target ?? player.Transform;

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        target = Target ?? target ?? player.Transform;
        // A punch that takes over another keeps the rest scale the first one saw.
        if (!takingOver && IsAlive(target))
            rest = target.LocalScale;
        peak = 0f;
        for (int i = 1; i < 64; i++)
            peak = MathF.Max(peak, Wave(i / 64f));
        if (peak <= 0f)
            peak = 1f;
    }

    // A sine of Vibrato half-waves under a fading envelope; divided by its peak so Punch is the real peak growth.
    private float Wave(float u) => MathF.Sin(u * MathF.PI * Math.Max(1, Vibrato)) * (1f - u) * (1f - u);

    protected internal override void Run(FeedbackPlayer player, in FeedbackPlay play, float elapsed)
    {
        if (!IsAlive(target))
            return;
        float u = MathX.Clamp01(elapsed / Duration);
        var factor = Vector3.One + Punch * (Wave(u) / peak * IntensityOf(play));
        target!.LocalScale = MathX.Multiply(rest, Vector3.Max(factor, Vector3.Zero));
    }

    protected internal override void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped)
    {
        if (IsAlive(target))
            target!.LocalScale = rest;
    }
}
