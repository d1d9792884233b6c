using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A configured bundle of effects (sound, particles, punches, flashes, camera shake, haptics,
/// position steps, showing and hiding) played by one call. Templates fill <see cref="Effects"/>;
/// game code only calls <see cref="Play()"/>, <see cref="Play(Vector3, float)"/>, <see cref="Stop"/>
/// and, after changing a destination, <see cref="Initialize"/>.
/// Effects run in game time (or real time with <see cref="UnscaledTime"/>), in list order, each after
/// its own delay; effects without delay happen inside the play call. A player whose object is
/// inactive, or that is disabled, ignores play calls; effects already started carry on even when an
/// effect hides the player's own object.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    /// <summary>The effects, in the order they start when their delays are equal.</summary>
    public List<FeedbackEffect> Effects { get; } = new();

    /// <summary>Run the delays and durations in real time, unaffected by the game speed.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>True once <see cref="Initialize"/> has read the configuration.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Effects of this player waiting for their delay or still running.</summary>
    internal int RunCount { get; set; }

    public bool IsPlaying => RunCount > 0 && !IsDestroyed;

    /// <summary>Seconds from the play call to the end of the last effect.</summary>
    public float TotalDuration
    {
        get
        {
            float total = 0f;
            foreach (var e in Effects)
                if (e is { Active: true })
                    total = MathF.Max(total, MathF.Max(0f, e.Delay) + MathF.Max(0f, e.Length));
            return total;
        }
    }

    /// <summary>Adds an effect (for templates: <c>new FeedbackPlayer().Add(...).Add(...)</c>).</summary>
    public FeedbackPlayer Add(FeedbackEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Effects.Add(effect);
        return this;
    }

    /// <summary>The first effect of the type, or null.</summary>
    public T? Get<T>()
        where T : FeedbackEffect
    {
        foreach (var e in Effects)
            if (e is T t)
                return t;
        return null;
    }

    /// <summary>Every position-animation step of this player's position-step effects, in order; set a step's destination, then call <see cref="Initialize"/>.</summary>
    public List<PositionStep> PositionSteps
    {
        get
        {
            var list = new List<PositionStep>();
            foreach (var e in Effects)
                if (e is PositionStepsEffect p)
                    list.AddRange(p.Steps);
            return list;
        }
    }

    /// <summary>
    /// Reads the effects' configuration again: targets, clips and the destinations of position steps.
    /// Plays use the configuration as of the last call (the first play calls it when nobody has).
    /// A player not yet in a scene (inside a template builder) waits for its first play instead.
    /// </summary>
    public void Initialize()
    {
        if (SceneObject?.Scene == null)
            return;
        IsInitialized = true;
        foreach (var e in Effects)
        {
            if (e == null)
                continue;
            try
            {
                e.Initialize(this);
            }
            catch (Exception ex)
            {
                Runtime.ReportException(ex, $"initialising {e} on '{Name}'");
            }
        }
    }

    /// <summary>Plays every effect at this object's world position with intensity 1.</summary>
    public void Play()
    {
        if (!CanPlay())
            return;
        Begin(new FeedbackPlay(Transform.Position, 1f));
    }

    /// <summary>Plays every effect at a world position (where bursts appear) with an intensity (1 is normal; it scales sizes, counts and volumes).</summary>
    public void Play(Vector3 position, float intensity = 1f)
    {
        if (!CanPlay())
            return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Log.Warning($"FeedbackPlayer on '{Name}': play position {position} is not a number; using the object's position.");
            position = Transform.Position;
        }
        if (!float.IsFinite(intensity))
        {
            Log.Warning($"FeedbackPlayer on '{Name}': intensity {intensity} is not a number; using 1.");
            intensity = 1f;
        }
        else if (intensity < 0f)
        {
            Log.Warning($"FeedbackPlayer on '{Name}': intensity {intensity} is negative; using 0.");
            intensity = 0f;
        }
        Begin(new FeedbackPlay(position, intensity));
    }

    /// <summary>Drops the effects still waiting for their delay and ends the running ones; punches, flashes and shakes return to rest at once, moves stay where they are.</summary>
    public void Stop()
    {
        if (SceneObject?.Scene is { } scene && RunCount > 0)
            FeedbackSystem.Of(scene).Stop(this);
    }

    // Settle running effects while the scene is still reachable (End hooks may log or look things up).
    protected internal override void OnDestroy() => Stop();

    // A pooled object's effects end with it, as a destroyed one's do.
    protected internal override void OnReturnToPool() => Stop();

    private bool CanPlay() => SceneObject?.Scene != null && IsActiveAndEnabled;

    private void Begin(FeedbackPlay play)
    {
        if (!IsInitialized)
            Initialize();
        FeedbackSystem.Of(Scene).Play(this, play);
    }
}
