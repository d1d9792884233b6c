using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Tools;

/// <summary>
/// Keeps a shot's damage text readable however many guns fire: shots side by side carry their text at
/// different heights (shots that start in the same frame take the lanes in turn), and a text fades as its shot flies on, so a stream of shots shows its nearest texts
/// crisp and the ones far ahead faint instead of a column of them.
/// </summary>
public sealed class ShotLabelLook : Component
{
    public Projectile? Shot;
    public TextLabel? Label;

    public float LaneRise = 0.4f;
    public float FadeStart = 0.2f;
    public float FadeTime = 0.45f;
    public float FadedAlpha = 0.3f;

    private float lastTimer = float.PositiveInfinity;
    private float lastFade = -1f;
    private Vector3 basePosition;
    private bool hasBase;
    private Color color;
    private Color outline;

    protected override void Update()
    {
        if (Shot == null || Label == null)
            return;
        if (!hasBase)
        {
            basePosition = Label.Transform.LocalPosition;
            color = Label.Color;
            outline = Label.OutlineColor;
            hasBase = true;
        }
        float timer = Shot.timer;
        // A new flight (a new shot, or a ricochet) picks its lane from where it is now.
        if (timer < lastTimer)
        {
            int lane = ShotLanes.For(Scene).Take(Time.FrameCount);
            Label.Transform.LocalPosition = basePosition + new Vector3(0, lane * LaneRise, 0);
            lastFade = -1f;
        }
        lastTimer = timer;
        float k = FadeTime > 0f ? Math.Clamp((timer - FadeStart) / FadeTime, 0f, 1f) : 0f;
        // Written only while it changes: before the fade starts and once it is done a frame costs a compare.
        if (k == lastFade)
            return;
        lastFade = k;
        float a = 1f + (FadedAlpha - 1f) * k;
        Label.Color = color.WithAlpha(color.A * a);
        Label.OutlineColor = outline.WithAlpha(outline.A * a);
    }
}
