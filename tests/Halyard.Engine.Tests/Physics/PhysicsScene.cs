using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>
/// A runtime with the physics and pointer systems installed and a headless host whose frames are one
/// physics step long (0.02 s), so one <see cref="Step"/> is one frame is one physics step.
/// </summary>
public sealed class PhysicsScene
{
    public const float Dt = 0.02f;

    /// <param name="roomAhead">Whether the engine's own tables and bodies get room ahead (see <see cref="WorldRoom"/>); off, they grow as the engine grows them.</param>
    public PhysicsScene(bool roomAhead = true)
    {
        Runtime = new Runtime(seed: 1) { RethrowExceptions = true };
        Runtime.Log.Output = null;
        Runtime.Log.Capture();
        if (roomAhead)
            PhysicsSystem.Install(Runtime);
        else
        {
            Runtime.SystemFactories.Add(_ => new PhysicsSystem(roomAhead: false));
            Runtime.SystemFactories.Add(_ => new PointerEventSystem());
        }
        Runtime.NewScene();
        Host = new HeadlessHost(Runtime, Dt);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Runtime.ActiveScene;

    public PhysicsSystem Physics => Scene.Physics;

    public Log Log => Runtime.Log;

    public SceneObject Add(string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        foreach (var c in components)
            o.AddComponent(c);
        return Scene.Add(o);
    }

    /// <summary>A child object under a parent, at a local position.</summary>
    public SceneObject AddChild(SceneObject parent, string name, Vector3 localPosition, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        foreach (var c in components)
            o.AddComponent(c);
        return o;
    }

    /// <summary>A static solid box: the ground, 20 × 1 × 20 with its top at y = 0.</summary>
    public BoxCollider AddGround()
    {
        var box = new BoxCollider { Size = new Vector3(20f, 1f, 20f) };
        Add("Ground", new Vector3(0f, -0.5f, 0f), box);
        return box;
    }

    /// <summary>
    /// A heap of boxes and balls dropped through a trigger zone onto the ground, every seventh thrown
    /// sideways so that some roll off, half of them allowed to sleep: contacts made and broken, trigger
    /// enters, stays and exits, bodies falling asleep.
    /// </summary>
    public (List<Rigidbody> Bodies, HookLog Zone) DropHeap(int count, float rise)
    {
        AddGround();
        var zone = new HookLog();
        Add("Zone", new Vector3(0f, 1f, 0f), new BoxCollider { Size = new Vector3(3f, 2f, 3f), IsTrigger = true }, zone);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var rb = new Rigidbody { CanSleep = i % 2 == 0 };
            Collider shape = i % 3 == 0 ? new SphereCollider { Radius = 0.3f } : new BoxCollider { Size = new Vector3(0.5f) };
            var position = new Vector3((i % 5 - 2) * 0.45f + i * 0.01f, 0.5f + i * rise, (i / 5 % 4 - 1.5f) * 0.45f);
            Add($"Piece {i}", position, rb, shape);
            if (i % 7 == 0)
                rb.Velocity = new Vector3(6f, 0f, i % 2 == 0 ? 2f : -2f);
            bodies.Add(rb);
        }
        return (bodies, zone);
    }

    public void Step(int steps = 1) => Host.RunFrames(steps);

    public int Warnings(string text) => Log.Captured.Count(e => e.Level >= LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));
}

/// <summary>Writes down every physics and pointer hook it hears, as "step kind other" lines.</summary>
public sealed class HookLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> ContactsSeen = new();
    public Action<HookLog, string, Collider?>? OnHook;

    /// <summary>Whether its pointer hooks count as heard (see <see cref="Component.HearsPointer"/>).</summary>
    public bool Hears = true;

    private string Now => Scene.Physics.StepIndex.ToString();

    private void Rec(string kind, Collider? other)
    {
        Lines.Add($"{Now} {kind} {other?.Name}".TrimEnd());
        OnHook?.Invoke(this, kind, other);
    }

    public IEnumerable<string> Kinds => Lines.Select(l => l.Split(' ')[1]);

    public int Count(string kind) => Kinds.Count(k => k == kind);

    protected internal override void OnTriggerEnter(Collider other) => Rec("enter", other);

    protected internal override void OnTriggerStay(Collider other) => Rec("stay", other);

    protected internal override void OnTriggerExit(Collider other) => Rec("exit", other);

    protected internal override void OnContactEnter(Collision contact)
    {
        ContactsSeen.Add(contact);
        Rec("contact-enter", contact.Collider);
    }

    protected internal override void OnContactStay(Collision contact) => Rec("contact-stay", contact.Collider);

    protected internal override void OnContactExit(Collision contact) => Rec("contact-exit", contact.Collider);

    protected internal override bool HearsPointer => Hears;

    protected internal override void OnPointerDown() => Rec("down", null);

    protected internal override void OnPointerDrag() => Rec("drag", null);

    protected internal override void OnPointerUp() => Rec("up", null);

    protected internal override void OnPointerClick() => Rec("click", null);

    protected internal override void OnPointerEnter() => Rec("hover-enter", null);

    protected internal override void OnPointerOver() => Rec("over", null);

    protected internal override void OnPointerExit() => Rec("hover-exit", null);
}
