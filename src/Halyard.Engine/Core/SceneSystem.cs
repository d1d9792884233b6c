namespace Halyard.Engine;

/// <summary>
/// A per-scene facility (physics, tweens, UI, pointer events ...) that the frame loop calls at fixed
/// points: input, each physics step, after the frame's routines (<see cref="OnUpdate"/>), after the
/// after-frame hooks, and at the end of the frame. It also hears when components go live or away.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Lower values run first within a stage.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnComponentEnabled(Component component) { }

    protected internal virtual void OnComponentDisabled(Component component) { }

    protected internal virtual void OnComponentDestroyed(Component component) { }

    /// <summary>Stage 1 of the frame: read input, send pointer and UI events.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>Inside each physics step, after the physics-step hooks.</summary>
    protected internal virtual void OnPhysicsStep(float dt) { }

    /// <summary>After the frame hooks and the routines (tweens run here).</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>After the after-frame hooks, before drawing.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>After drawing and the deferred destruction.</summary>
    protected internal virtual void OnEndOfFrame() { }

    /// <summary>The scene is being unloaded.</summary>
    protected internal virtual void OnUnload() { }
}
