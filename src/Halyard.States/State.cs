using System.Collections.Concurrent;
using Halyard.Engine;

namespace Halyard.Tools.States;

/// <summary>
/// One state of a <see cref="StateMachine"/>. It receives the engine's callbacks only through its
/// machine; concrete states keep their own reference to the machine that owns them.
/// </summary>
public abstract class State
{
    // Per state class, not per state object: machines make a new state object at each change, and the
    // reflection behind the answer allocates.
    private static readonly ConcurrentDictionary<Type, bool> PointerTypes = new();

    protected State()
    {
    }

    /// <summary>The state overrides one of the pointer callbacks (looked up once per state class).</summary>
    internal bool HearsPointer => PointerTypes.GetOrAdd(GetType(), static t => OverridesPointer(t));

    private static bool OverridesPointer(Type type) =>
        Overrides(type, nameof(OnPointerPress)) || Overrides(type, nameof(OnPointerDrag))
        || Overrides(type, nameof(OnPointerHoverEnter)) || Overrides(type, nameof(OnPointerHoverExit))
        || Overrides(type, nameof(OnPointerHover)) || Overrides(type, nameof(OnPointerRelease))
        || Overrides(type, nameof(OnPointerReleaseAsClick));

    private static bool Overrides(Type type, string name) => type.GetMethod(name, Type.EmptyTypes)?.DeclaringType != typeof(State);

    /// <summary>The state becomes current.</summary>
    public abstract void OnStart();

    /// <summary>Every frame while current.</summary>
    public abstract void OnUpdate();

    /// <summary>The state stops being current.</summary>
    public abstract void OnStop();

    public virtual void OnPhysicsUpdate() { }

    public virtual void OnPostUpdate() { }

    public virtual void OnOverlapEnter(Collider other) { }

    public virtual void OnOverlapStay(Collider other) { }

    public virtual void OnOverlapExit(Collider other) { }

    public virtual void OnContactEnter(Collision contact) { }

    public virtual void OnContactStay(Collision contact) { }

    public virtual void OnContactExit(Collision contact) { }

    public virtual void OnDisabled() { }

    public virtual void OnDestroyed() { }

    public virtual void OnPointerPress() { }

    public virtual void OnPointerDrag() { }

    public virtual void OnPointerHoverEnter() { }

    public virtual void OnPointerHoverExit() { }

    public virtual void OnPointerHover() { }

    public virtual void OnPointerRelease() { }

    public virtual void OnPointerReleaseAsClick() { }
}
