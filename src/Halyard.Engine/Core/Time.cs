namespace Halyard.Engine;

/// <summary>
/// The clock of the running game. <see cref="DeltaTime"/> is the scaled frame time, and inside a
/// physics step it is the physics step (as the physics-step hooks expect).
/// </summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float frameDelta;
    private float unscaledFrameDelta;
    private float fixedDelta = DefaultFixedDeltaTime;
    private bool inPhysicsStep;

    // What DeltaTime reads, kept up to date when its inputs change: frame hooks read it often.
    private float delta;

    /// <summary>Scale of game time against real time; 0 pauses the game.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step in seconds of game time (0.02 × the game speed by convention).</summary>
    public float FixedDeltaTime
    {
        get => fixedDelta;
        set
        {
            fixedDelta = value;
            delta = inPhysicsStep ? fixedDelta : frameDelta;
        }
    }

    /// <summary>Frames per second the window host aims for; -1 leaves it to the display (vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Scaled frame time; the physics step while a physics step runs.</summary>
    public float DeltaTime => delta;

    /// <summary>Real time of this frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime => unscaledFrameDelta;

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Now { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double UnscaledNow { get; private set; }

    /// <summary>Game time at the start of the current physics step.</summary>
    public double FixedNow { get; internal set; }

    public int FrameCount { get; private set; }

    public bool InPhysicsStep
    {
        get => inPhysicsStep;
        internal set
        {
            inPhysicsStep = value;
            delta = inPhysicsStep ? fixedDelta : frameDelta;
        }
    }

    /// <summary>Sets the clock to the readings of another run (a replay starts where its recording started).</summary>
    internal void Restore(double now, double unscaledNow, double fixedNow, int frameCount)
    {
        Now = now;
        UnscaledNow = unscaledNow;
        FixedNow = fixedNow;
        FrameCount = frameCount;
    }

    internal void BeginFrame(float unscaled, float scaled)
    {
        unscaledFrameDelta = unscaled;
        frameDelta = scaled;
        delta = inPhysicsStep ? fixedDelta : frameDelta;
        Now += scaled;
        UnscaledNow += unscaled;
        FrameCount++;
    }
}
