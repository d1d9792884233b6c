namespace Halyard.Engine;

/// <summary>One stage of the frame that every scene system is called in, as a type (see <see cref="IComponentHook"/>).</summary>
internal interface ISystemStage
{
    /// <summary>The profiler's group for this stage's timings.</summary>
    static abstract string Group { get; }

    static abstract void Call(SceneSystem s, float dt);
}

internal readonly struct InputStage : ISystemStage
{
    public static string Group => "input system";

    public static void Call(SceneSystem s, float dt) => s.OnInput();
}

internal readonly struct PhysicsStage : ISystemStage
{
    public static string Group => "physics system";

    public static void Call(SceneSystem s, float dt) => s.OnPhysicsStep(dt);
}

internal readonly struct UpdateStage : ISystemStage
{
    public static string Group => "update system";

    public static void Call(SceneSystem s, float dt) => s.OnUpdate();
}

internal readonly struct LateStage : ISystemStage
{
    public static string Group => "late system";

    public static void Call(SceneSystem s, float dt) => s.OnLateUpdate();
}
