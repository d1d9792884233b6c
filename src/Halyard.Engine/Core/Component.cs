using System.Collections;
using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A behaviour attached to a scene object. The scene calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object first becomes active in a scene (during the instantiate call);</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled and active;</item>
/// <item><see cref="Start"/>: once, before the component's first frame (and before its first physics step);</item>
/// <item>each frame: input, then physics steps (<see cref="PhysicsUpdate"/>, the physics world's step, trigger and contact hooks,
/// routines waiting for the step), then <see cref="Update"/>, routines, tweens, <see cref="LateUpdate"/>, drawing,
/// and finally the deferred destruction;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, <see cref="OnDestroy"/> when destroyed.</item>
/// </list>
/// Frame, physics and after-frame hooks run only for components that override them, found once per type.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to (set when added).</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a scene.");

    public Runtime Runtime => Scene.Runtime;

    /// <summary>The runtime's clock (cached when the component is created: frame hooks read it often).</summary>
    public Time Time => time ??= Runtime.Time;

    private Time? time;

    public Log Log => Runtime.Log;

    public RandomSource Random => Runtime.Random;

    public Input Input => Runtime.Input;

    /// <summary>The scene's physics system: ray casts, overlap queries, gravity.</summary>
    public PhysicsSystem Physics => Scene.Physics;

    public bool IsCreated { get; internal set; }

    public bool IsStarted
    {
        get => isStarted;
        internal set
        {
            isStarted = value;
            Ticking = isLive && isStarted;
        }
    }

    private bool isStarted;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while OnEnable has run and OnDisable has not (the component receives hooks).</summary>
    internal bool IsLive
    {
        get => isLive;
        set
        {
            isLive = value;
            Ticking = isLive && IsStarted;
        }
    }

    private bool isLive;

    /// <summary>Live and started: receives frame, physics and after-frame hooks.</summary>
    internal bool Ticking;

    internal int HookMask { get; set; }

    /// <summary>The scene whose list of components holds this one (set once it is listed).</summary>
    internal Scene? ListedIn;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            SceneObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, created, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // ---- life-cycle hooks ----

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void PhysicsUpdate() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// An <see cref="ObjectPool"/> hands this component's object out again, while it is still inactive:
    /// put every run-time field back to what a new instance from the template has, so that it cannot
    /// be told from one. Creation and start hooks do not run again.
    /// </summary>
    protected internal virtual void OnReuse() { }

    /// <summary>The object goes back to its <see cref="ObjectPool"/>, just before it is deactivated.</summary>
    protected internal virtual void OnReturnToPool() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnContactEnter(Collision contact) { }

    protected internal virtual void OnContactStay(Collision contact) { }

    protected internal virtual void OnContactExit(Collision contact) { }

    /// <summary>
    /// Whether the pointer hooks this component overrides do anything now (asked every frame only of
    /// components that override one). A component that hands them on, like a state machine to its
    /// current state, says no while nothing would hear them; while no component in the scene says
    /// yes, the pointer is not traced at all.
    /// </summary>
    protected internal virtual bool HearsPointer => true;

    protected internal virtual void OnPointerDown() { }

    protected internal virtual void OnPointerDrag() { }

    protected internal virtual void OnPointerEnter() { }

    protected internal virtual void OnPointerExit() { }

    protected internal virtual void OnPointerOver() { }

    protected internal virtual void OnPointerUp() { }

    protected internal virtual void OnPointerClick() { }

    // ---- conveniences that reach the scene ----

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T? FindFirst<T>(bool includeInactive = false)
        where T : class => Scene.FindFirst<T>(includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class => Scene.FindAll<T>(includeInactive);

    public SceneObject? Instantiate(ObjectTemplate? template, Transform? parent = null) => Scene.Instantiate(template, parent);

    public SceneObject? Instantiate(ObjectTemplate? template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    public void Destroy(SceneObject? obj, float delay = 0f) => Scene.Destroy(obj, delay);

    public void Destroy(Component? component) => Scene.Destroy(component);

    public void DestroyImmediate(SceneObject? obj) => Scene.DestroyImmediate(obj);

    /// <summary>Starts a timed routine owned by this component; its first step runs now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Runs a routine body this component keeps (see <see cref="RoutineBody"/>); one that runs starts again.</summary>
    public void RunRoutine(RoutineBody body) => Scene.Routines.Run(this, body);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls a method of this component by name after a delay in seconds of game time.</summary>
    public RoutineHandle Invoke(string methodName, float delay)
    {
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            Log.Error($"{GetType().Name}.Invoke: no method '{methodName}' without parameters.");
            return RoutineHandle.Finished;
        }
        return StartRoutine(DelayedCall(() => method.Invoke(this, null), delay));
    }

    /// <summary>Runs an action after a delay in seconds of game time, owned by this component.</summary>
    public RoutineHandle InvokeLater(Action action, float delay) => StartRoutine(DelayedCall(action, delay));

    private static IEnumerator DelayedCall(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
