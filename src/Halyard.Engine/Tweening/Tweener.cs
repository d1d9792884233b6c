namespace Halyard.Engine;

/// <summary>
/// The handle of a started tween. Settings chain (<c>t.MoveTo(p, 1).SetEase(Ease.Linear).SetLoops(-1)</c>)
/// and apply from the next step on. Once the tween has ended (completed, killed, or its target
/// destroyed) every call is harmless and <see cref="IsActive"/> is false; the default handle is such
/// an ended one.
/// </summary>
public readonly struct Tweener : IEquatable<Tweener>
{
    private readonly TweenSystem? system;
    private readonly TweenState? state;
    private readonly int generation;

    internal Tweener(TweenSystem system, TweenState state)
    {
        this.system = system;
        this.state = state;
        generation = state.Generation;
    }

    /// <summary>A handle whose tween never ran (a tween on a destroyed object, for instance).</summary>
    public static Tweener None => default;

    private TweenState? Live => state != null && state.Generation == generation && state.Active ? state : null;

    /// <summary>True while the tween runs (or waits for its delay).</summary>
    public bool IsActive => Live != null;

    public TweenKind Kind => Live?.Kind ?? default;

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played since the delay ended, across loops (0 once the tween is over).</summary>
    public float Elapsed => Live is { } s ? (float)Math.Max(0, s.Time - s.Delay) : 0f;

    /// <summary>The transform it moves, or the owner of a float tween.</summary>
    public object? Target => Live?.Target;

    public Tweener SetEase(Ease ease)
    {
        if (Live is { } s)
        {
            s.Ease = ease;
            s.Curve = null;
        }
        return this;
    }

    /// <summary>Shapes the progress with a curve over the normalised time 0..1 instead of an ease.</summary>
    public Tweener SetEase(AnimationCurve? curve)
    {
        if (Live is { } s)
            s.Curve = curve;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles in all (1 plays once; −1 loops forever).</summary>
    public Tweener SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            if (count == 0 || count < -1)
            {
                system!.Log?.Warning($"Tween loops {count} on '{system.NameOf(s)}' are not a number of cycles; it plays once.");
                count = 1;
            }
            s.Loops = count;
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>Waits that many seconds before starting (the start value is taken when it starts).</summary>
    public Tweener SetDelay(float seconds)
    {
        if (Live is { } s)
            s.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Steps in real time instead of game time (for animations that must run while the game is paused).</summary>
    public Tweener SetIgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } s)
            s.IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Called once when the tween plays to its end (never for endless loops unless killed with completion). Replaces an earlier callback.</summary>
    public Tweener OnComplete(Action? callback)
    {
        if (Live is { } s)
            s.Completed = callback;
        return this;
    }

    /// <summary>Ends the tween. Without <paramref name="complete"/> the target stays where it is and no callback runs; with it, the target jumps to the end value and the completion callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s)
            system!.KillState(s, complete);
    }

    /// <summary>Jumps to the end and completes (same as <c>Kill(complete: true)</c>).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Puts the tween at that many seconds after its delay (across loops) and applies the value; at or past the end it completes. For tests and scrubbing.</summary>
    public Tweener Goto(float seconds)
    {
        if (Live is { } s)
            system!.GotoState(s, seconds);
        return this;
    }

    public bool Equals(Tweener other) => state == other.state && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tweener t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(state, generation);

    public static bool operator ==(Tweener a, Tweener b) => a.Equals(b);

    public static bool operator !=(Tweener a, Tweener b) => !a.Equals(b);
}
