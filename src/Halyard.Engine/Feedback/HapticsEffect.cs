namespace Halyard.Engine;

/// <summary>
/// Vibrates through the runtime's <see cref="Haptics"/> output, or switches its global enable flag
/// (the "EnableHaptics" and "DisableHaptics" feedbacks). Without a registered output it does nothing.
/// An intensity of 0 does not vibrate.
/// </summary>
public sealed class HapticsEffect : FeedbackEffect
{
    public HapticsAction Action { get; set; } = HapticsAction.Vibrate;

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        var haptics = player.Runtime.GetService<Haptics>();
        if (haptics == null)
            return;
        switch (Action)
        {
            case HapticsAction.Enable:
                haptics.Enabled = true;
                break;
            case HapticsAction.Disable:
                haptics.Enabled = false;
                break;
            default:
                if (IntensityOf(play) > 0f)
                    haptics.Vibrate();
                break;
        }
    }
}
