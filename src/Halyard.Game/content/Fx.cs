/*
 * Builds feedback players and the effects that go into them. A template makes effects with the
 * factory methods and passes them to Player or Child, which attach a player to an object and
 * return it for the caller to keep. The effect factories only fill in a new effect's settings;
 * nothing is played here.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>Feedback presets for the templates: a player configured with effects, never coded per use.</summary>
public static class Fx
{
    /// <summary>
    /// Effects are added in argument order and before the component is attached, so the object
    /// receives a player that is already complete. With no effects given, the player is still
    /// created and attached.
    /// </summary>
    public static FeedbackPlayer Player(SceneObject on, params FeedbackEffect[] effects)
    {
        var p = new FeedbackPlayer();
        foreach (var e in effects)
            p.Add(e);
        on.AddComponent(p);
        return p;
    }

    /// <summary>A feedback player on its own child object (so an object can carry several).</summary>
    public static FeedbackPlayer Child(string name, Transform parent, params FeedbackEffect[] effects) =>
        Player(new SceneObject(name, parent), effects);

    public static SoundEffect Sound(string name, float volume = 1f, float pitchVariation = 0.06f, float delay = 0f) =>
        new() { Sound = name, Volume = volume, PitchVariation = pitchVariation, Delay = delay };

    public static ParticleBurstEffect Burst(ParticleBurst burst, Transform? anchor = null, Vector3 offset = default) =>
        new() { Burst = burst, Anchor = anchor, Offset = offset };

    /// <summary>
    /// The one amount goes to all three axes: 0.25 becomes the punch (0.25, 0.25, 0.25).
    /// </summary>
    public static ScalePunchEffect Punch(Transform target, float amount = 0.25f, float duration = 0.25f) =>
        new() { Target = target, Punch = new Vector3(amount), Duration = duration };

    public static ColorFlashEffect Flash(Color color, float duration, params Renderer[] renderers)
    {
        var e = new ColorFlashEffect { Color = color, Duration = duration };
        e.Renderers.AddRange(renderers);
        return e;
    }

    public static CameraShakeEffect Shake(float amplitude = 0.15f, float duration = 0.25f) =>
        new() { Amplitude = amplitude, Duration = duration };

    public static UIShakeEffect UIShake(UIRect? target, float amplitude = 12f, float duration = 0.3f) =>
        new() { Target = target, Amplitude = amplitude, Duration = duration };

    /// <summary>
    /// Builds the same effect type as Show with the flag reversed; the delay has to be given each
    /// time, as it stands before the open-ended target list.
    /// </summary>
    public static SetActiveEffect Hide(float delay, params SceneObject[] targets)
    {
        var e = new SetActiveEffect { Show = false, Delay = delay };
        e.Targets.AddRange(targets);
        return e;
    }

    public static SetActiveEffect Show(float delay, params SceneObject[] targets)
    {
        var e = new SetActiveEffect { Show = true, Delay = delay };
        e.Targets.AddRange(targets);
        return e;
    }

    public static HapticsEffect Haptics(HapticsAction action) => new() { Action = action };

    public static ParticleBurst Sparks(Color color, int count = 8)
    {
        // The preset is built for the colour first, then its count is replaced, by 8 when the
        // caller names none.
        var b = ParticleBurst.Sparks(color);
        b.Count = count;
        return b;
    }

    public static ParticleBurst Debris(int count, params Color[] colors)
    {
        var b = ParticleBurst.Debris(colors);
        b.Count = count;
        return b;
    }
}
