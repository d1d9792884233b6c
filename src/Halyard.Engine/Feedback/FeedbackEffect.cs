namespace Halyard.Engine;

/// <summary>
/// One effect of a <see cref="FeedbackPlayer"/>: plain data set by a template, plus the few hooks the
/// player calls. After its <see cref="Delay"/> it begins; an effect with a <see cref="Length"/> then
/// runs every frame until that time has passed and ends (settling its target back to rest).
/// An effect belongs to one player. While a run of an effect with a duration is going, a new start of
/// the same effect takes it over (a second punch restarts the punch from the same rest scale) rather
/// than stacking on it; delayed starts wait independently.
/// </summary>
public abstract class FeedbackEffect
{
    /// <summary>Name shown in log lines (the type name when empty).</summary>
    public string Label { get; set; } = "";

    /// <summary>An inactive effect is skipped.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Seconds (game time) between the play call and the start of this effect.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds the effect runs once started; 0 for effects that happen at once.</summary>
    public virtual float Length => 0f;

    /// <summary>When false, the play's intensity does not change this effect.</summary>
    public bool UseIntensity { get; set; } = true;

    /// <summary>True while a started run of this effect is going (between its begin and its end).</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>Bumped at every start; a run that was taken over sees a newer number and quietly ends.</summary>
    internal int Generation { get; set; }

    public override string ToString() => string.IsNullOrEmpty(Label) ? GetType().Name : $"{GetType().Name} '{Label}'";

    /// <summary>Reads the configuration (targets, clips, destinations); called by <see cref="FeedbackPlayer.Initialize"/>.</summary>
    protected internal virtual void Initialize(FeedbackPlayer player) { }

    /// <summary>The effect starts. <paramref name="takingOver"/> is true when a run of this effect was still going.</summary>
    protected internal abstract void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver);

    /// <summary>Called each frame while running, with the seconds since the start (less than <see cref="Length"/>).</summary>
    protected internal virtual void Run(FeedbackPlayer player, in FeedbackPlay play, float elapsed) { }

    /// <summary>The run is over: at its full length (<paramref name="stopped"/> false) or stopped early. Targets may be gone.</summary>
    protected internal virtual void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped) { }

    /// <summary>The intensity as this effect uses it (1 when it ignores intensity).</summary>
    protected float IntensityOf(in FeedbackPlay play) => UseIntensity ? play.Intensity : 1f;

    /// <summary>True when the transform's object still exists (not destroyed).</summary>
    protected static bool IsAlive(Transform? t) => t != null && !t.SceneObject.IsDestroyed;

    /// <summary>True when the component and its object still exist.</summary>
    protected static bool IsAlive(Component? c) => c != null && !c.IsDestroyed && !c.SceneObject.IsDestroyed;
}

/// <summary>Where and how strongly a feedback was played: the world position and the intensity (1 is normal).</summary>
public readonly record struct FeedbackPlay(System.Numerics.Vector3 Position, float Intensity);
