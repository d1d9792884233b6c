namespace Halyard.Engine;

/// <summary>
/// One per-frame hook of a component, as a type: the scene's hook loop is written once and the JIT
/// makes a copy of it per hook with the call made directly.
/// </summary>
internal interface IComponentHook
{
    /// <summary>The profiler's group for this hook's timings.</summary>
    static abstract string Group { get; }

    static abstract void Call(Component c);
}

internal readonly struct UpdateHook : IComponentHook
{
    public static string Group => "update hook";

    public static void Call(Component c) => c.Update();
}

internal readonly struct PhysicsUpdateHook : IComponentHook
{
    public static string Group => "physics hook";

    public static void Call(Component c) => c.PhysicsUpdate();
}

internal readonly struct LateUpdateHook : IComponentHook
{
    public static string Group => "late hook";

    public static void Call(Component c) => c.LateUpdate();
}
