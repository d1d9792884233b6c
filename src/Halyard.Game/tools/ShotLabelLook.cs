using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Tools;

/// <summary>
/// Keeps a shot's damage text readable however many guns fire: shots side by side carry their text at
/// different heights (shots that start in the same frame take the lanes in turn, left to right), and a text fades as its shot flies on, so a stream of shots shows its nearest texts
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

    /// <summary>Where the shot stood across the track when its flight started (lanes are dealt in this order).</summary>
    internal float LaneX { get; private set; }

    /// <summary>The frame its shot was launched in (the shots of one volley share it).</summary>
    internal int LaunchFrame { get; private set; } = -1;

    /// <summary>The flight that asked for a lane is a ricochet of the shot's own flight.</summary>
    internal bool IsRicochet { get; private set; }

    private bool waitingForLane;

    internal void SetLane(int lane)
    {
        if (Label == null || IsDestroyed)
            return;
        Label.Transform.LocalPosition = basePosition + new Vector3(0, lane * LaneRise, 0);
        waitingForLane = false;
        lastFade = -1f;
        UpdateFade();
    }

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
            LaneX = Shot.Transform.Position.X;
            IsRicochet = lastTimer != float.PositiveInfinity && Shot.FlyingSince == LaunchFrame;
            LaunchFrame = Shot.FlyingSince;
            ShotLanes.For(Scene).Join(this);
            // Hidden until its lane is dealt (at most a frame), so it never shows at another's height.
            Label.Color = color.WithAlpha(0f);
            Label.OutlineColor = outline.WithAlpha(0f);
            waitingForLane = true;
        }
        lastTimer = timer;
        if (waitingForLane)
            return;
        UpdateFade();
    }

    private void UpdateFade()
    {
        if (Shot == null || Label == null)
            return;
        float timer = Shot.timer;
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
