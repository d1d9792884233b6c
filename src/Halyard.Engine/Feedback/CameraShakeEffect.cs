namespace Halyard.Engine;

/// <summary>
/// Shakes the main camera briefly. The shake is added to the camera's pose only while the frame is
/// drawn (see <see cref="CameraShakeSystem"/>), so it never fights a camera rig that follows the
/// player. The intensity scales both amplitudes.
/// </summary>
public sealed class CameraShakeEffect : FeedbackEffect
{
    private CameraShakeSystem? system;
    private int shakeId;

    /// <summary>Largest sideways and vertical offset, in world units.</summary>
    public float Amplitude { get; set; } = 0.2f;

    /// <summary>Largest roll, in degrees.</summary>
    public float Roll { get; set; } = 1f;

    /// <summary>How fast it trembles, in oscillations per second.</summary>
    public float Frequency { get; set; } = 18f;

    public float Duration { get; set; } = 0.3f;

    public override float Length => Duration;

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        if (takingOver)
            system?.Remove(shakeId);
        system = CameraShakeSystem.Of(player.Scene);
        float k = IntensityOf(play);
        shakeId = system.Add(Amplitude * k, Roll * k, Frequency, Duration, player.UnscaledTime);
    }

    protected internal override void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped)
    {
        if (stopped)
            system?.Remove(shakeId);
        system = null;
    }
}
