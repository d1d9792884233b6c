using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Shakes a UI element sideways and lets it settle where it was ("no" for a refused tap): its anchored
/// position swings <see cref="Vibrato"/> half-waves of <see cref="Amplitude"/> pixels under a fading
/// envelope, and ends exactly at rest. The target defaults to the player's own object's rectangle.
/// </summary>
public sealed class UIShakeEffect : FeedbackEffect
{
    private UIRect? target;
    private Vector2 rest;

    public UIRect? Target { get; set; }

    public float Amplitude { get; set; } = 12f;

    public float Duration { get; set; } = 0.3f;

    public int Vibrato { get; set; } = 5;

    public override float Length => Duration;

    protected internal override void Initialize(FeedbackPlayer player) => target = Target ?? player.SceneObject.GetComponent<UIRect>();

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        target = Target ?? target ?? player.SceneObject.GetComponent<UIRect>();
        if (!takingOver && IsAlive(target))
            rest = target!.AnchoredPosition;
    }

    protected internal override void Run(FeedbackPlayer player, in FeedbackPlay play, float elapsed)
    {
        if (!IsAlive(target))
            return;
        float u = MathX.Clamp01(elapsed / Duration);
        float x = MathF.Sin(u * MathF.PI * Math.Max(1, Vibrato)) * (1f - u) * Amplitude * IntensityOf(play);
        target!.AnchoredPosition = rest + new Vector2(x, 0f);
    }

    protected internal override void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped)
    {
        if (IsAlive(target))
            target!.AnchoredPosition = rest;
    }
}
