namespace Halyard.Engine;

/// <summary>
/// A scene's systems in their order, and the walk that calls each of them in a stage of the frame.
/// The array is replaced, never changed in place: systems are created on first use from inside steps
/// and hooks, while the stage loops walk the array they started with. A system added during a stage
/// is found at once by <see cref="Get{T}"/> and joins the loops from the next stage.
/// </summary>
internal sealed class SceneSystems
{
    private readonly Runtime runtime;
    private SceneSystem[] all = Array.Empty<SceneSystem>();

    public SceneSystems(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The systems as they are now (a later addition replaces the array, so a walk of this one is safe).</summary>
    public SceneSystem[] All => all;

    /// <summary>Puts the system after every system of its order or lower.</summary>
    public void Add(SceneSystem system)
    {
        var old = all;
        int i = old.Length;
        while (i > 0 && old[i - 1].Order > system.Order) i--;
        var grown = new SceneSystem[old.Length + 1];
        Array.Copy(old, grown, i);
        grown[i] = system;
        Array.Copy(old, i, grown, i + 1, old.Length - i);
        all = grown;
    }

    public T? Get<T>()
        where T : SceneSystem
    {
        foreach (var s in all)
            if (s is T t)
                return t;
        return null;
    }

    /// <summary>Calls every system in the stage, each timed by its type when the runtime is profiled.</summary>
    public void Run<TStage>(float dt = 0f)
        where TStage : struct, ISystemStage
    {
        var profiler = runtime.Profiler;
        foreach (var s in all)
        {
            var t = FrameProfiler.NowIf(profiler);
            TStage.Call(s, dt);
            profiler?.AddType(TStage.Group, s.GetType(), t);
        }
    }
}
