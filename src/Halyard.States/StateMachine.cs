using Halyard.Engine;

namespace Halyard.Tools.States;

/// <summary>
/// A component with one current and one previous state, forwarding every engine callback it gets
/// to the current state (nothing happens without one). It has no initial state: a derived machine
/// chooses its first state itself. Every transition takes a freshly made state object.
/// </summary>
public class StateMachine : Component
{
    public State? currentState;
    public State? previousState;

    /// <summary>Class name of the current state, or null when there is none.</summary>
    public string? StateName => currentState?.GetType().Name;

    private string CurrentStateName => currentState?.GetType().Name ?? "Empty";

    private string PrevStateName => previousState?.GetType().Name ?? "Empty";

    /// <summary>Display values for inspecting a machine (current, previous).</summary>
    public (string Current, string Previous) DebugNames => (CurrentStateName, PrevStateName);

    public void ChangeState(State? newState)
    {
        if (ReferenceEquals(newState, currentState))
            return;
        currentState?.OnStop();
        previousState = currentState;
        currentState = newState;
        newState?.OnStart();
    }

    public void RevertState()
    {
        currentState?.OnStop();
        currentState = previousState;
        currentState?.OnStart();
    }

    protected override void Update() => currentState?.OnUpdate();

    protected override void PhysicsUpdate() => currentState?.OnPhysicsUpdate();

    protected override void LateUpdate() => currentState?.OnPostUpdate();

    protected override void OnTriggerEnter(Collider other) => currentState?.OnOverlapEnter(other);

    protected override void OnTriggerStay(Collider other) => currentState?.OnOverlapStay(other);

    protected override void OnTriggerExit(Collider other) => currentState?.OnOverlapExit(other);

    protected override void OnContactEnter(Collision contact) => currentState?.OnContactEnter(contact);

    protected override void OnContactStay(Collision contact) => currentState?.OnContactStay(contact);

    protected override void OnContactExit(Collision contact) => currentState?.OnContactExit(contact);

    protected override void OnDisable() => currentState?.OnDisabled();

    protected override void OnDestroy() => currentState?.OnDestroyed();

    /// <summary>
    /// Whether states of this machine may take pointer callbacks. While true the scene follows the
    /// pointer over the machine's collider whatever the current state, so press and hover carry on
    /// across state changes: a state made current during a press hears its release and click, one made
    /// current while the pointer rests on the collider hears no second enter. A machine none of whose
    /// states takes a pointer callback says false, and the pointer is not traced for it (a current
    /// state that does take one is still heard, from the frame it becomes current).
    /// </summary>
    protected virtual bool StatesTakePointer => true;

    protected override bool HearsPointer => StatesTakePointer || (currentState?.HearsPointer ?? false);

    protected override void OnPointerDown() => currentState?.OnPointerPress();

    protected override void OnPointerDrag() => currentState?.OnPointerDrag();

    protected override void OnPointerEnter() => currentState?.OnPointerHoverEnter();

    protected override void OnPointerExit() => currentState?.OnPointerHoverExit();

    protected override void OnPointerOver() => currentState?.OnPointerHover();

    protected override void OnPointerUp() => currentState?.OnPointerRelease();

    protected override void OnPointerClick() => currentState?.OnPointerReleaseAsClick();
}
