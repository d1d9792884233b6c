using System.Runtime.ExceptionServices;

namespace Halyard.Engine;

/// <summary>Draws a scene; the window host implements it, the headless host has none.</summary>
public interface IRenderHost
{
    void Render(Scene scene);
}

/// <summary>Size of the drawing surface in pixels, with the safe area (bottom-left origin, y up).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>The part of the screen not covered by notches and rounded corners; the whole screen on the desktop.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 540, 960);

    /// <summary>The window title the game asks for (null: the host's own); the window host applies changes.</summary>
    public string? Title { get; set; }

    /// <summary>A window size the game asks for (a tool that needs room); the window host applies it once and clears it.</summary>
    public (int Width, int Height)? RequestedSize { get; set; }

    public void Resize(int width, int height)
    {
        bool whole = SafeArea.X == 0 && SafeArea.Y == 0 && SafeArea.Width == Width && SafeArea.Height == Height;
        Width = width;
        Height = height;
        if (whole)
            SafeArea = new Rect(0, 0, width, height);
    }
}

/// <summary>A rectangle in pixels: x and y of its lower-left corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// The game's runtime: clock, log, random numbers, templates, scenes and services, and the frame
/// loop that drives the active scene. Both the window host and the headless host call
/// <see cref="Frame"/> once per frame with the real frame time.
/// </summary>
public sealed class Runtime
{
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> sceneBuilders = new();
    private readonly Dictionary<Type, object> services = new();
    private int? pendingSceneLoad;
    private double accumulator;

    public Runtime(int? seed = null)
    {
        Log = new Log();
        Random = new RandomSource(seed);
        Templates = new TemplateRegistry(Log);
        // Tweens are part of every scene: game code starts them from any callback, so the system must exist before.
        SystemFactories.Add(static _ => new TweenSystem());
        // Every scene also gets the effect systems, so feedback players can play from any hook, even
        // from inside another system's step (adding a system there would break its iteration).
        SystemFactories.Add(static _ => new FeedbackSystem());
        SystemFactories.Add(static _ => new ParticleSystem());
        SystemFactories.Add(static _ => new CameraShakeSystem());
        ActiveScene = new Scene(this, "Empty", -1);
    }

    public Time Time { get; } = new();

    public Log Log { get; }

    public RandomSource Random { get; }

    public TemplateRegistry Templates { get; }

    public ScreenInfo Screen { get; } = new();

    public Input Input { get; } = new();

    public Scene ActiveScene { get; private set; }

    public IRenderHost? Renderer { get; set; }

    /// <summary>Builders of the per-scene systems; each new scene gets one of each, in this order.</summary>
    public List<Func<Scene, SceneSystem>> SystemFactories { get; } = new();

    /// <summary>Longest real frame time the loop accepts; a longer stall is cut to this.</summary>
    public float MaxFrameTime { get; set; } = 0.2f;

    /// <summary>Most physics steps one frame may run; time beyond them is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 10;

    /// <summary>When true, exceptions from hooks and routines are thrown (tests); otherwise they are logged and the game goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>When set, the frame loop times its stages, systems and hooks into it (a developer aid).</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>Bytes this thread allocated inside <see cref="Scene.Instantiate(ObjectTemplate?, Transform?)"/> calls so far (building the objects and their creation hooks); benchmarks tell them apart from the frame's other allocations.</summary>
    public long InstantiationBytes { get; internal set; }

    /// <summary>Physics steps run by the last frame.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>Raised at the very start of <see cref="Frame"/> with the frame time the host passed (a replay recorder notes it).</summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised at the end of <see cref="Frame"/>, before a scene load the frame asked for.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised before the active scene is replaced, while it is still whole.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Raised when a new scene of that build index is about to be built (nothing of it exists yet).</summary>
    public event Action<int>? SceneBuilding;

    /// <summary>Scaled time the physics steps have not used yet; it carries from frame to frame and across scene loads.</summary>
    internal double PhysicsAccumulator
    {
        get => accumulator;
        set => accumulator = value;
    }

    private volatile bool quitRequested;

    /// <summary>Set when the host should close (a quit request from the game, or a stop signal from another thread).</summary>
    public bool QuitRequested
    {
        get => quitRequested;
        set => quitRequested = value;
    }

    // ---- services ----

    public void SetService<T>(T service)
        where T : class => services[typeof(T)] = service;

    public void RemoveService<T>()
        where T : class => services.Remove(typeof(T));

    public T? GetService<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Service<T>()
        where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    // ---- scenes ----

    public void RegisterScene(int buildIndex, string name, Action<Scene> build) => sceneBuilders[buildIndex] = (name, build);

    public bool HasScene(int buildIndex) => sceneBuilders.ContainsKey(buildIndex);

    /// <summary>Replaces the active scene with the scene of that build index at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!sceneBuilders.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}.");
            return;
        }
        pendingSceneLoad = buildIndex;
    }

    /// <summary>Replaces the active scene now (hosts call this before the first frame).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        if (!sceneBuilders.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"No scene with build index {buildIndex}.");
        return ReplaceScene(entry.Name, buildIndex, entry.Build);
    }

    /// <summary>Replaces the active scene with one built by the given action (tests build small scenes this way).</summary>
    public Scene LoadScene(string name, Action<Scene> build) => ReplaceScene(name, -1, build);

    /// <summary>Replaces the active scene with an empty one.</summary>
    public Scene NewScene(string name = "Test") => ReplaceScene(name, -1, _ => { });

    private Scene ReplaceScene(string name, int index, Action<Scene> build)
    {
        SceneUnloading?.Invoke(ActiveScene);
        ActiveScene.Unload();
        SceneBuilding?.Invoke(index);
        var scene = new Scene(this, name, index);
        ActiveScene = scene;
        scene.BeginLoad();
        try
        {
            build(scene);
        }
        finally
        {
            scene.EndLoad();
        }
        return scene;
    }

    // ---- the frame ----

    /// <summary>
    /// One frame: input; physics steps for the accumulated scaled time (physics-step hooks, the physics
    /// world's step with its trigger and contact hooks, routines waiting for the step); start hooks of new
    /// components; frame hooks; routines; tweens; after-frame hooks; drawing; end-of-frame destruction.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        FrameStarting?.Invoke(unscaledDeltaTime);
        var scene = ActiveScene;
        var profiler = Profiler;
        profiler?.BeginFrame();
        var stages = new StageMarks(profiler, "stage");
        float unscaled = Math.Clamp(unscaledDeltaTime, 0f, MaxFrameTime);
        float scale = MathF.Max(0f, Time.TimeScale);
        Time.BeginFrame(unscaled, unscaled * scale);
        var routines = scene.Routines;
        routines.Frame = Time.FrameCount;
        routines.UpdatePhaseStarted = false;

        // Start hooks run before every stage that calls components, so that a component never gets a
        // physics step or a frame hook before its Start: before input (made between frames, by the host
        // or a scene load), after input (made by a click), after each physics step (made by a trigger or
        // a routine waiting for the step), and before the frame hooks. A component made later in the
        // frame starts at the first of these in the next frame.
        scene.RunStarts();
        scene.RunInput();
        scene.RunStarts();
        stages.End("input");

        accumulator += unscaled * scale;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        if (step > 0f)
        {
            while (accumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
            {
                Time.InPhysicsStep = true;
                routines.PhysicsStepIndex++;
                try
                {
                    scene.RunPhysicsStep(step);
                    routines.ResumePhysics();
                }
                finally
                {
                    Time.InPhysicsStep = false;
                }
                Time.FixedNow += step;
                accumulator -= step;
                steps++;
                scene.RunStarts();
            }
            if (steps >= MaxPhysicsStepsPerFrame && accumulator >= step)
                accumulator = 0;
        }
        LastFramePhysicsSteps = steps;
        stages.End("physics steps");

        scene.RunStarts();
        stages.End("starts");
        routines.UpdatePhaseStarted = true;
        scene.RunUpdate();
        stages.End("update hooks");
        routines.ResumeFrame();
        stages.End("routines");
        scene.RunSystemsUpdate();
        stages.End("systems update");
        scene.RunLateUpdate();
        stages.End("late update");
        Renderer?.Render(scene);
        stages.End("render");
        scene.EndOfFrame();
        stages.End("end of frame");
        FrameEnded?.Invoke();

        if (pendingSceneLoad is int index)
        {
            pendingSceneLoad = null;
            LoadSceneNow(index);
        }
    }

    internal void ReportException(Exception e, string where)
    {
        if (RethrowExceptions)
            ExceptionDispatchInfo.Capture(e).Throw();
        Log.Error($"Exception in {where}: {e}");
    }
}
