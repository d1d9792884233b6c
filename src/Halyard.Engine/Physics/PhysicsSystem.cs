using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// The physics of one scene: a Jitter2 world holding a body per enabled <see cref="Rigidbody"/> and
/// a static body per collider without one, kept in step with the scene's transforms.
/// <para>
/// Each physics step: place the bodies whose transforms code moved (static and dynamic ones jump
/// there, kinematic ones are swept there so they push), apply waiting forces, step the world (single
/// threaded), write the poses of moving bodies back to their transforms, then find the trigger
/// overlaps and the contacts of the step and send their enter, stay and exit hooks. No game code
/// runs inside the engine's own callbacks; a hook may create, disable or destroy anything.
/// </para>
/// <para>
/// Hooks of a step come as: trigger exits, enters, stays, then contact exits, enters, stays; an
/// enter comes in the step after which the two overlap, a stay in every later step they still do,
/// an exit in the first step they no longer do. Both colliders' objects hear them, and the object of
/// each collider's rigid body when that is another one.
/// </para>
/// <para>
/// Disabling, deactivating or destroying a collider (or its body) ends its overlaps and contacts
/// silently: no exit hooks are sent for it, on either side, as game code written for this kind of
/// engine expects. Enabled again while still overlapping, it gets a fresh enter. An object destroyed
/// at the end of the frame still takes part until then.
/// </para>
/// <para>
/// Bodies sleep only when marked <see cref="Rigidbody.CanSleep"/>; a sleeping body's overlaps and
/// contacts keep reporting stay instead of a false exit. Install the system with <see cref="Install"/>; the
/// lazy <see cref="For"/> is a fallback for scenes built without it.
/// </para>
/// </summary>
public sealed partial class PhysicsSystem : SceneSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>The step the engine is tuned for; longer steps are split into substeps.</summary>
    private const float NominalStep = 0.02f;

    internal const float DefaultFriction = 0.6f;

    private readonly World world;
    // Room ahead for a level's bodies and shapes, so that these do not grow while it plays.
    private readonly List<BodyBinding> movers = new(256);
    private readonly List<BodyBinding> statics = new(512);
    private readonly List<Collider> dirtyShapes = new(64);
    private readonly List<RigidBodyShape> newShapes = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new(1024);
    private readonly TriggerTracker triggers = new();
    private readonly ContactTracker contacts = new();
    private readonly MeshShapeCache meshCache = new();
    private readonly List<(RigidBodyShape A, RigidBodyShape B, Collider ColliderA, Collider ColliderB)> triggerCandidates = new(256);
    private readonly INarrowPhaseFilter? engineNarrowPhaseFilter;
    private readonly PairTableTrim pairTable;
    private ShapeBuilder? builder;
    private int nextColliderId;
    private bool disposed;
    private bool steppingThreaded;
    private bool recentering;

    public PhysicsSystem()
        : this(roomAhead: true)
    {
    }

    /// <param name="roomAhead">Whether the engine's own tables and new bodies get room ahead (see <see cref="WorldRoom"/> and <see cref="BodyRoom"/>); tests compare against the engine's own growth.</param>
    internal PhysicsSystem(bool roomAhead)
    {
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            // Only bodies marked CanSleep ever sleep (see BodyBinding.ApplyMotion); the rest stay awake.
            AllowDeactivation = true,
            // The regular solver works through contacts in the order its pair table holds them, and that
            // table hashes with a seed drawn per process: the same level would roll differently in
            // every run. This mode sorts them first (replays and tests rely on it).
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = this;
        var engineTreeFilter = world.DynamicTree.Filter; // keeps the shapes of one body apart; kept in the chain
        world.DynamicTree.Filter = (a, b) => engineTreeFilter(a, b) && MayMatter(a, b);
        engineNarrowPhaseFilter = world.NarrowPhaseFilter; // smooths contacts on triangle edges; kept in the chain
        world.NarrowPhaseFilter = this;
        pairTable = new PairTableTrim(world.DynamicTree);
        ReservedWorldTables = roomAhead ? WorldRoom.Reserve(world) : 0;
        GivesBodiesRoom = roomAhead;
        InitQueries();
    }

    /// <summary>Adds the physics and pointer-event systems to every scene the runtime creates from now on.</summary>
    public static void Install(Runtime runtime)
    {
        runtime.SystemFactories.Add(_ => new PhysicsSystem());
        runtime.SystemFactories.Add(_ => new PointerEventSystem());
    }

    /// <summary>The scene's physics system; made (with the pointer events) if the runtime did not install one.</summary>
    public static PhysicsSystem For(Scene scene)
    {
        var system = scene.GetSystem<PhysicsSystem>();
        if (system != null)
            return system;
        system = scene.AddSystem(new PhysicsSystem());
        if (scene.GetSystem<PointerEventSystem>() == null)
            scene.AddSystem(new PointerEventSystem());
        system.AdoptExisting();
        return system;
    }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>
    /// Steps the engine on its worker threads. Our filters are safe there (trigger candidates are
    /// gathered under a lock and put in a fixed order after the step, so hooks come in the same order
    /// as on one thread), but on this game's worlds, a few hundred bodies, one thread is faster (see
    /// the physics benchmark's threads line), so it is off by default.
    /// </summary>
    public bool Multithreaded { get; set; }

    /// <summary>Keeps the engine's table of candidate pairs small (see <see cref="PairTableTrim"/>); tests turn it off to compare.</summary>
    internal bool TrimsPairTable { get; set; } = true;

    /// <summary>Whether new engine bodies get room for their first contacts ahead (off when the engine names their lists otherwise).</summary>
    private bool GivesBodiesRoom { get; set; }

    /// <summary>The engine's own tables given room when the world was made (see <see cref="WorldRoom"/>; 0 if the library names them otherwise).</summary>
    internal int ReservedWorldTables { get; }

    /// <summary>Slots in the engine's table of candidate pairs.</summary>
    internal int PairTableSlots => pairTable.Slots;

    /// <summary>Candidate pairs in that table.</summary>
    internal int PairTableCount => world.DynamicTree.HashSetInfo.Count;

    /// <summary>Times that table was made smaller.</summary>
    internal int PairTableResizes => pairTable.Resizes;

    /// <summary>Length of the last physics step (seconds of game time).</summary>
    public float StepLength { get; private set; } = NominalStep;

    /// <summary>Physics steps run so far in this scene.</summary>
    public int StepIndex { get; private set; }

    /// <summary>Engine bodies: one per enabled rigid body, one per static collider.</summary>
    public int BodyCount => movers.Count + statics.Count;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => triggers.Count;

    /// <summary>Collider pairs touching after the last step.</summary>
    public int ContactPairCount => contacts.Count;

    public bool AreOverlapping(Collider a, Collider b) => triggers.Contains(a, b);

    public bool AreTouching(Collider a, Collider b) => contacts.Contains(a, b);

    internal Log Log => Scene.Runtime.Log;

    internal World World => world;

    private ShapeBuilder Builder => builder ??= new ShapeBuilder(meshCache, Log);

    // ---- registration ----

    protected internal override void OnComponentEnabled(Component component)
    {
        if (component is Collider c)
            AddCollider(c);
        else if (component is Rigidbody rb)
            AddBody(rb);
        if ((HookKinds.For(component.GetType()) & HookKinds.Trigger) != 0)
            StartHearing(component.SceneObject);
    }

    /// <summary>
    /// A trigger hook came to the object: its colliders, and those of its rigid body, that heard none
    /// are built again, so that the engine pairs them from the next step on.
    /// </summary>
    private void StartHearing(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c && c.System == this && !c.HearsTriggers)
                MarkShapeDirty(c);
            else if (list[i] is Rigidbody { Binding: { } b })
                foreach (var bc in b.Colliders)
                    if (!bc.HearsTriggers)
                        MarkShapeDirty(bc);
        }
    }

    /// <summary>Whether any component that would hear the collider's trigger hooks is there (enabled or not).</summary>
    private static bool FindsTriggerHooks(Collider c)
    {
        if (HasTriggerHooks(c.SceneObject))
            return true;
        var bodyObject = c.Owner?.Component?.SceneObject;
        return bodyObject != null && bodyObject != c.SceneObject && HasTriggerHooks(bodyObject);
    }

    private static bool HasTriggerHooks(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && (HookKinds.For(list[i].GetType()) & HookKinds.Trigger) != 0)
                return true;
        return false;
    }

    /// <summary>
    /// The engine's pair filter: a pair with a trigger in it that no component on either side hears
    /// (shots passing shots, shots passing the vehicle) has no effect, so the engine never pairs it;
    /// nor two solid colliders of one pass-through group (see <see cref="Collider.PassThroughGroup"/>).
    /// </summary>
    private static bool MayMatter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape sa || b is not IColliderShape sb)
            return true;
        var ca = sa.Collider;
        var cb = sb.Collider;
        if (!(ca.IsTrigger || cb.IsTrigger))
            return ca.PassThroughGroup == 0 || ca.PassThroughGroup != cb.PassThroughGroup;
        return ca.HearsTriggers || cb.HearsTriggers;
    }

    protected internal override void OnComponentDisabled(Component component)
    {
        if (component is Collider c)
            RemoveCollider(c);
        else if (component is Rigidbody rb)
            RemoveBody(rb);
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        OnComponentDisabled(component);
        if (component is Rigidbody { Parked: { } kept } rb)
        {
            rb.Parked = null;
            if (!disposed && kept.System == this)
                world.Remove(kept.Body);
        }
    }

    /// <summary>
    /// Set by the object pool while it puts away an object it keeps: the engine bodies of its rigid
    /// bodies, and the simple shapes of their colliders, are kept (the body inert: still, weightless,
    /// with no shape, touching nothing, soon asleep) instead of removed, and used again when the object
    /// comes back, reset to what a new body is, so handing a pooled object out again makes no engine body.
    /// </summary>
    internal bool Parking { get; set; }

    private static readonly TimeSpan ParkedSleepAfter = TimeSpan.FromSeconds(0.5);

    /// <summary>Keeps a body for its pooled object's next turn: inert, touching nothing, until then.</summary>
    private void Keep(BodyBinding b, Rigidbody rb)
    {
        MakeInert(b.Body);
        rb.Parked = b;
    }

    /// <summary>Bodies of rigid bodies that went away (a shell's pieces, a dropped plank), kept inert and awake for the next new rigid bodies.</summary>
    private readonly List<BodyBinding> spareBodies = new(ReadySpares);

    /// <summary>
    /// Spare bodies kept awake: a new body is awake in the step it is made, and the engine looks for a
    /// body's first contacts only if it is awake then, so only an awake spare serves as a new body would.
    /// Enough for a shell's pieces in one step: each one taken wakes one of the resting stock for the
    /// steps after. More awake would cost every step (64 made a level's frames about 4 % slower).
    /// </summary>
    internal const int ReadySpares = 16;

    /// <summary>
    /// More spare bodies behind the awake ones, asleep (so they cost the step nothing): bodies made ahead
    /// (<see cref="ReserveBodies"/>) and bodies that went away while the awake ones were full. Each spare
    /// taken wakes one of these, awake in time for the next step's new body.
    /// </summary>
    private readonly Stack<BodyBinding> restingSpares = new(MostRestingSpares);

    /// <summary>The most resting spares kept; a body going away past that leaves the engine.</summary>
    internal const int MostRestingSpares = 512;

    /// <summary>Bodies that went away are kept for new ones (off only to compare with bodies made anew, in tests).</summary>
    internal bool KeepsSpareBodies { get; set; } = true;

    /// <summary>Spare bodies kept awake now, and kept asleep behind them (for tests and the benchmark).</summary>
    internal (int Awake, int Resting) SpareCounts => (spareBodies.Count, restingSpares.Count);

    /// <summary>
    /// Makes up to <paramref name="count"/> spare engine bodies now, for rigid bodies added later (the loose
    /// pieces of a breaking shell), so that adding them makes none. The first fill the awake spares, the rest wait asleep.
    /// </summary>
    public void ReserveBodies(int count)
    {
        if (disposed || !KeepsSpareBodies || count <= 0)
            return;
        count = Math.Min(count, ReadySpares - spareBodies.Count + MostRestingSpares - restingSpares.Count);
        for (int i = 0; i < count; i++)
        {
            var body = NewEngineBody();
            MakeInert(body);
            var spare = new BodyBinding(this, body, null, spareTransform);
            if (spareBodies.Count < ReadySpares)
                KeepAwake(spare);
            else
                restingSpares.Push(spare);
        }
    }

    /// <summary>
    /// Makes now the shape a collider will build when it goes live later (a shell's piece as the shell
    /// breaks), for a box, a sphere or a convex mesh whose hull is a box, so that going live makes none. It is
    /// kept as a shape taken off would be, and made over as a new one when used (see <see cref="ShapeRecycling"/>).
    /// </summary>
    public void KeepShapeAhead(Collider c)
    {
        if (disposed || !RecyclesShapes || c.RecycledShape != null || c.IsDestroyed)
            return;
        if (c is SphereCollider)
            c.RecycledShape = new SphereColliderShape(c, 1f);
        else if (c is BoxCollider || (c is MeshCollider { Convex: true } m && (m.EffectiveMesh is not { } mesh || meshCache.HullBox(mesh) != null)))
            c.RecycledShape = new BoxColliderShape(c, JVector.One); // a mesh not known yet (a collider not added) most often is a box
    }

    // What a spare made ahead follows until a rigid body or collider takes it (it is never stepped or read).
    private readonly Transform spareTransform = new SceneObject("Spare body").Transform;

    /// <summary>A kept body that is awake now (one kept in this step wakes only as the next begins), or null.</summary>
    private BodyBinding? TakeSpare()
    {
        if (!KeepsSpareBodies)
            return null;
        for (int i = spareBodies.Count - 1; i >= 0; i--)
        {
            var spare = spareBodies[i];
            if (!spare.Body.IsActive)
                continue;
            spareBodies.RemoveAt(i);
            if (restingSpares.TryPop(out var next))
                KeepAwake(next);
            return spare;
        }
        return null;
    }

    /// <summary>Keeps a spare among the awake ones: woken now, it is awake from the next step on.</summary>
    private void KeepAwake(BodyBinding spare)
    {
        var body = spare.Body;
        body.DeactivationTime = TimeSpan.MaxValue;
        if (!body.IsActive)
            body.SetActivationState(true);
        spareBodies.Add(spare);
    }

    private static void MakeInert(RigidBody kept)
    {
        // Still and weightless with no shape, so it moves nothing and nothing meets it; awake for a
        // moment (the engine still settles the contacts its shapes had), then asleep, costing nothing
        // until it is used again.
        kept.MotionType = MotionType.Dynamic;
        kept.Velocity = JVector.Zero;
        kept.AngularVelocity = JVector.Zero;
        kept.AffectedByGravity = false;
        kept.DeactivationTime = ParkedSleepAfter;
        if (!kept.IsActive)
            kept.SetActivationState(true);
    }

    // Swept triggers of instances made ahead: the swept lists have room for all of them at once.
    private int sweptAhead;

    /// <summary>
    /// For an object the pool builds ahead (not in the scene yet): builds its swept triggers' shapes,
    /// and makes the kept bodies of its rigid bodies and the shapes of their own simple colliders now,
    /// so that its first turn makes none either. Kept shapes are used only if nothing changed by then
    /// (see <see cref="BuildShapes"/>).
    /// </summary>
    internal void KeepAhead(SceneObject obj)
    {
        if (disposed)
            return;
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.Swept || !c.IsTrigger)
                continue;
            // Its shape now (a swept trigger keeps its shape between turns), and room in the swept list for it.
            if (c.Shapes.Count == 0)
                BuildSweptShape(c);
            sweptAhead++;
        }
        EnsureSweptRoom(sweptAhead);
        foreach (var rb in obj.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            if (rb.Parked != null || rb.Binding != null || rb.IsDestroyed)
                continue;
            var body = NewEngineBody();
            Keep(new BodyBinding(this, body, rb, rb.Transform), rb);
            var list = rb.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Collider c || !c.KeepsShapes || c.Swept || c.SpareShapes.Count > 0)
                    continue;
                // The frame and flags its first attach to this body works out (centre of mass at the origin).
                var frame = new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.Transform.LossyScale);
                bool hears = HasTriggerHooks(c.SceneObject);
                Builder.Begin(frame, false);
                try
                {
                    c.CreateShapes(Builder, c.SpareShapes);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.Describe()}: could not build its shape ({e.Message}).");
                    c.SpareShapes.Clear();
                    continue;
                }
                c.SpareFrame = frame;
                c.SpareHears = hears;
                c.SpareSensor = c.IsTrigger && !hears && rb.IsKinematic;
            }
        }
    }

    // The damping the engine gives a new body (a kept body gets it back: the first step sets its own).
    private (float, float) newBodyDamping;

    // Likewise the time a new body waits, at rest, before it may sleep.
    private TimeSpan newBodyDeactivation;

    protected internal override void OnUnload()
    {
        foreach (var b in movers)
        {
            if (b.Component != null)
                b.Component.Binding = null;
            foreach (var c in b.Colliders)
                Forget(c);
        }
        foreach (var b in statics)
            foreach (var c in b.Colliders)
                Forget(c);
        movers.Clear();
        statics.Clear();
        for (int i = 0; i < sweptCount; i++)
            Forget(swept[i]);
        sweptCount = 0;
        sensors.Clear();
        hearing.Clear();
        dirtyShapes.Clear();
        shapeOwners.Clear();
        triggers.Clear();
        contacts.Clear();
        meshCache.Clear();
        if (!disposed)
            world.Dispose();
        disposed = true;

        static void Forget(Collider c)
        {
            c.System = null;
            c.Owner = null;
            c.SweptSlot = -1;
            c.Shapes.Clear();
        }
    }

    private void AdoptExisting()
    {
        foreach (var rb in Scene.FindAll<Rigidbody>())
            if (rb.IsLive)
                AddBody(rb);
        foreach (var c in Scene.FindAll<Collider>())
            if (c.IsLive)
                AddCollider(c);
    }

    private void AddCollider(Collider c)
    {
        if (c.System != null || disposed)
            return;
        c.System = this;
        c.Id = ++nextColliderId;
        if (c.Swept && c.IsTrigger)
        {
            ListSwept(c);
            return;
        }
        var rb = FindOwner(c, null);
        Attach(c, rb != null ? Bind(rb) : CreateStatic(c));
    }

    private void RemoveCollider(Collider c)
    {
        if (c.System != this)
            return;
        if (c.SweptSlot >= 0)
            UnlistSwept(c);
        Detach(c);
        triggers.Drop(c);
        contacts.Drop(c);
        c.System = null;
        c.ShapeDirty = false;
    }

    private void AddBody(Rigidbody rb)
    {
        if (disposed)
            return;
        if (rb.PendingWarning != null)
        {
            Log.Warning(rb.PendingWarning);
            rb.PendingWarning = null;
        }
        Bind(rb);
        RehomeBelow(rb.Transform);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var b = rb.Binding;
        if (b == null)
            return;
        if (!rb.IsKinematic)
        {
            rb.StoredVelocity = b.Body.Velocity;
            rb.StoredAngularVelocity = b.Body.AngularVelocity;
        }
        rb.Binding = null;
        b.Removing = true;
        for (int i = b.Colliders.Count - 1; i >= 0; i--)
        {
            if (i >= b.Colliders.Count)
                continue;
            var c = b.Colliders[i];
            if (!IsEffectivelyActive(c))
            {
                // It goes away with this object (being deactivated or destroyed): no need to move it.
                RemoveCollider(c);
                continue;
            }
            var owner = FindOwner(c, rb);
            Detach(c);
            Attach(c, owner != null ? Bind(owner) : CreateStatic(c));
        }
        RemoveBinding(b);
    }

    /// <summary>
    /// A new engine body, with room for its first contacts (see <see cref="BodyRoom"/>); what the engine
    /// gives a new body is noted, for a kept body to get back.
    /// </summary>
    private RigidBody NewEngineBody()
    {
        var body = world.CreateRigidBody();
        newBodyDamping = body.Damping;
        newBodyDeactivation = body.DeactivationTime;
        if (GivesBodiesRoom && !BodyRoom.Give(body))
        {
            GivesBodiesRoom = false;
            Log.Warning("Physics: this engine version's body contact lists could not be found; bodies grow them as they touch things.");
        }
        return body;
    }

    /// <summary>
    /// A static or kinematic body made with the scene (before its first step ends: the ground, the decks,
    /// the vehicle) gets more room for the pieces it holds up or pushes (see <see cref="BodyRoom.GiveHolder"/>).
    /// Those made later are pooled objects and a removed body's leftovers: the room would cost each of
    /// them more than the growth it saves.
    /// </summary>
    internal void GiveHolderRoom(RigidBody body)
    {
        if (StepIndex <= 1 && GivesBodiesRoom && !BodyRoom.GiveHolder(body))
            GivesBodiesRoom = false;
    }

    /// <summary>The binding of an enabled rigid body, made on first use (a collider may go live before its body).</summary>
    private BodyBinding Bind(Rigidbody rb)
    {
        if (rb.Binding != null)
            return rb.Binding;
        var t = rb.Transform;
        BodyBinding b;
        RigidBody body;
        BodyBinding? kept = null;
        if (rb.Parked is { } parked && parked.System == this)
        {
            rb.Parked = null;
            kept = parked;
            kept.Reset();
        }
        else if (TakeSpare() is { } spare)
        {
            // The body of a rigid body that went away (a shell's piece, a dropped plank), kept for the next one.
            kept = spare;
            kept.Rebind(kept.Body, rb, t);
        }
        if (kept != null)
        {
            b = kept;
            body = kept.Body;
            // As the engine makes a body: dynamic, awake, still.
            body.MotionType = MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.AffectedByGravity = true;
            body.Damping = newBodyDamping;
            if (!body.IsActive)
            {
                // Awake from the next step on, as a new body is: the engine wakes bodies only as a step begins.
                body.SetActivationState(true);
                b.Waking = true;
            }
        }
        else
        {
            body = NewEngineBody();
            b = new BodyBinding(this, body, rb, t);
        }
        body.Position = t.Position; // the centre of mass starts at the origin; UpdateMass moves it
        body.Orientation = t.Rotation;
        b.WrittenPosition = t.Position;
        b.WrittenRotation = t.Rotation;
        b.SyncedVersion = t.Version;
        rb.Binding = b;
        b.ListIndex = movers.Count;
        movers.Add(b);
        b.ApplyMotion();
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
        UpdateMass(b);
        SetDefaultSurface(body);
        return b;
    }

    private BodyBinding CreateStatic(Collider c)
    {
        var spare = TakeSpare();
        RigidBody body;
        if (spare != null)
        {
            // Awake and still, as the engine makes a body; what only a moving body uses is set as on a new one too.
            body = spare.Body;
            body.AffectedByGravity = true;
            body.Damping = newBodyDamping;
            body.DeactivationTime = newBodyDeactivation;
            body.AllowedMotion = MotionAxes.All;
        }
        else
        {
            body = NewEngineBody();
        }
        body.MotionType = MotionType.Static;
        GiveHolderRoom(body);
        SetDefaultSurface(body);
        var t = c.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        BodyBinding b;
        if (spare != null)
        {
            b = spare;
            b.Rebind(body, null, t);
        }
        else if (spareStatics.Count > 0)
        {
            b = spareStatics[^1];
            spareStatics.RemoveAt(spareStatics.Count - 1);
            b.Rebind(body, null, t);
        }
        else
            b = new BodyBinding(this, body, null, t);
        b.SyncedVersion = t.Version;
        b.Fresh = false;
        b.ListIndex = statics.Count;
        statics.Add(b);
        return b;
    }

    private void RemoveBinding(BodyBinding b)
    {
        var list = b.IsStatic ? statics : movers;
        int i = b.ListIndex;
        if (i >= 0 && i < list.Count && list[i] == b)
        {
            int last = list.Count - 1;
            list[i] = list[last];
            list[i].ListIndex = i;
            list.RemoveAt(last);
        }
        b.ListIndex = -1;
        if (b.Component != null && b.Component.Binding == b)
            b.Component.Binding = null;
        if (Parking && b.Component is { } rb && rb.Parked == null && b.Body.Shapes.Count == 0)
        {
            Keep(b, rb);
            return;
        }
        if (KeepsSpareBodies && (spareBodies.Count < ReadySpares || restingSpares.Count < MostRestingSpares) && (b.Component != null ? b.Body.Shapes.Count == 0 : b.Body.Shapes.Count == 1))
        {
            // Kept inert for whichever body comes next (a rigid body's, or a static collider's own when it
            // is rebuilt, as a card's pulse does at every step): among the awake spares while they have room
            // (see ReadySpares), else asleep behind them. A static one loses its shape (and with it its
            // contacts, as when it is removed) and turns dynamic; it is awake from the next step.
            var body = b.Body;
            if (b.IsStatic)
            {
                body.RemoveShape(body.Shapes[0], MassInertiaUpdateMode.Preserve);
                body.MotionType = MotionType.Dynamic;
            }
            MakeInert(body);
            if (spareBodies.Count < ReadySpares)
                KeepAwake(b);
            else
                restingSpares.Push(b); // falls asleep once the engine has settled what its shapes touched
            return;
        }
        world.Remove(b.Body);
        if (b.IsStatic && spareStatics.Count < spareStatics.Capacity)
        {
            // A static collider rebuilt (a card's pulse) gets a new engine body at once: its binding serves it again.
            b.Body.Tag = null;
            spareStatics.Add(b);
        }
    }

    private readonly List<BodyBinding> spareStatics = new(8);

    /// <summary>Gives the collider to a body and builds its shapes there.</summary>
    private void Attach(Collider c, BodyBinding owner)
    {
        c.Owner = owner;
        owner.Colliders.Add(c);
        BuildShapes(c);
        if (!owner.IsStatic)
            UpdateMass(owner);
    }

    /// <summary>Takes the collider's shapes off its body (a static collider's own body goes with them).</summary>
    private void Detach(Collider c)
    {
        var owner = c.Owner;
        if (owner == null)
            return;
        owner.Colliders.Remove(c);
        owner.RefreshColliderFlags();
        c.Owner = null;
        if (owner.IsStatic)
        {
            foreach (var s in c.Shapes)
            {
                shapeOwners.Remove(s.ShapeId);
                if (c.HearsTriggers)
                    UnlistHearing(s);
            }
            var single = c.Shapes.Count == 1 ? c.Shapes[0] : null;
            c.Shapes.Clear();
            RemoveBinding(owner); // the engine takes the shapes off with the body
            if (single != null)
                Recycle(c, single);
            return;
        }
        RemoveShapes(c, owner);
        if (owner.Removing)
            return;
        if (owner.Colliders.Count == 0 && owner.Component != null && !owner.Component.IsLive)
            RemoveBinding(owner); // bound early for a body that never went live
        else
            UpdateMass(owner);
    }

    private void RemoveShapes(Collider c, BodyBinding owner)
    {
        // Put away by the pool exactly as built: kept to go back on when it comes out unchanged.
        bool keep = Parking && c.KeepsShapes && !c.ShapeDirty && !owner.IsStatic && c.Shapes.Count > 0;
        c.SpareShapes.Clear();
        if (keep)
        {
            c.SpareShapes.AddRange(c.Shapes);
            c.SpareFrame = c.Frame;
            c.SpareHears = c.HearsTriggers;
            c.SpareSensor = c.IsSensor;
        }
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (c.IsSensor)
            {
                UnlistSensor(s, owner);
                continue;
            }
            if (c.HearsTriggers)
                UnlistHearing(s);
            // Timed apart like the step (see EngineStepAllocatedBytes): the engine's own bytes in taking a shape off.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            EngineRemovalAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            owner.EngineShapes--;
        }
        if (!keep && c.Shapes.Count == 1)
            Recycle(c, c.Shapes[0]);
        c.Shapes.Clear();
        c.IsSensor = false;
    }

    /// <summary>Colliders make their shapes over when rebuilt (off only to compare with shapes built anew, in tests).</summary>
    internal bool RecyclesShapes { get; set; } = true;

    /// <summary>Keeps a shape that is off its body (and off every list) for the collider's next build.</summary>
    private void Recycle(Collider c, RigidBodyShape shape)
    {
        if (!RecyclesShapes || !ShapeRecycling.CanRecycle(shape) || shape.RigidBody != null)
            return;
        if (shape is OffsetColliderShape offset)
            c.RecycledOffsetShape = offset;
        else
            c.RecycledShape = shape;
    }

    /// <summary>Builds the collider's engine shapes into <see cref="newShapes"/>; one that cannot be built gets a tiny box, with a log line.</summary>
    private void CreateShapesOrTinyBox(Collider c, ShapeBuilder b)
    {
        try
        {
            c.CreateShapes(b, newShapes);
        }
        catch (Exception e)
        {
            Log.Error($"{c.Describe()}: could not build its shape ({e.Message}); using a tiny box.");
            newShapes.Clear();
            newShapes.Add(new BoxColliderShape(c, new JVector(Collider.MinSize)));
        }
    }

    private void BuildShapes(Collider c)
    {
        var owner = c.Owner!;
        var frame = ComputeFrame(c, owner);
        c.HearsTriggers = FindsTriggerHooks(c);
        bool sensor = IsSensor(c, owner);
        c.IsSensor = sensor;
        var b = Builder;
        b.Begin(frame, owner.IsStatic);
        newShapes.Clear();
        if (c.SpareShapes.Count > 0 && !owner.IsStatic && frame == c.SpareFrame && c.HearsTriggers == c.SpareHears && sensor == c.SpareSensor)
        {
            newShapes.AddRange(c.SpareShapes); // the very shapes these settings build, kept from the object's last turn
            c.SpareShapes.Clear();
        }
        else
        {
            c.SpareShapes.Clear();
            CreateShapesOrTinyBox(c, b);
        }
        foreach (var s in newShapes)
        {
            if (sensor)
            {
                shapeOwners[s.ShapeId] = c;
                c.Shapes.Add(s);
                ListSensor(s, owner);
                continue;
            }
            try
            {
                owner.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                Log.Error($"{c.Describe()}: the physics engine refused its shape ({e.Message}).");
                continue;
            }
            shapeOwners[s.ShapeId] = c;
            c.Shapes.Add(s);
            owner.EngineShapes++;
            if (c.HearsTriggers)
                ListHearing(s);
        }
        newShapes.Clear();
        owner.RefreshColliderFlags();
        c.Frame = frame;
        c.SyncedVersion = c.Transform.Version;
        c.RebuiltAtStep = StepIndex;
    }

    /// <summary>Rebuilds the collider's shapes where it is (a changed size, centre, scale, trigger flag or mesh).</summary>
    private void Rebuild(Collider c)
    {
        if (c.SweptSlot >= 0 || (c.Swept && c.IsTrigger))
        {
            // Into or out of the swept list, or a new shape for a swept one: registered afresh (its overlaps end silently).
            RemoveCollider(c);
            c.Shapes.Clear();
            AddCollider(c);
            return;
        }
        var owner = c.Owner;
        if (owner == null)
            return;
        if (owner.IsStatic)
        {
            // A fresh body is cheaper than taking many triangles off one by one.
            Detach(c);
            Attach(c, CreateStatic(c));
            return;
        }
        RemoveShapes(c, owner);
        BuildShapes(c);
        UpdateMass(owner);
    }

    /// <summary>The body turned kinematic or dynamic: its trigger colliders may become sensors or stop being ones.</summary>
    internal void MotionTypeChanged(BodyBinding b)
    {
        foreach (var c in b.Colliders)
            if (c.IsTrigger)
                MarkShapeDirty(c);
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (c.ShapeDirty)
            return;
        c.ShapeDirty = true;
        dirtyShapes.Add(c);
    }

    private void RebuildDirtyShapes()
    {
        if (dirtyShapes.Count == 0)
            return;
        for (int i = 0; i < dirtyShapes.Count; i++)
        {
            var c = dirtyShapes[i];
            if (!c.ShapeDirty)
                continue;
            c.ShapeDirty = false;
            if (c.System == this)
                Rebuild(c);
        }
        dirtyShapes.Clear();
    }

    /// <summary>Moves the registered colliders at and below the transform to their nearest rigid body.</summary>
    private void RehomeBelow(Transform t)
    {
        var list = t.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.System == this)
                Rehome(c);
        for (int i = 0; i < t.ChildCount; i++)
            RehomeBelow(t.GetChild(i));
    }

    /// <summary>Moves a collider to the body it belongs to now, if that changed.</summary>
    private void Rehome(Collider c)
    {
        var rb = FindOwner(c, null);
        var current = c.Owner;
        if (rb != null ? current?.Component == rb : current != null && current.IsStatic)
            return;
        Detach(c);
        Attach(c, rb != null ? Bind(rb) : CreateStatic(c));
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindOwner(Collider c, Rigidbody? excluding)
    {
        for (var t = c.SceneObject.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb != excluding && rb.Enabled && !rb.IsDestroyed)
                    return rb;
        }
        return null;
    }

    /// <summary>Enabled, on a live object whose every ancestor is still active (not in the middle of going away).</summary>
    private static bool IsEffectivelyActive(Component c)
    {
        var obj = c.SceneObject;
        if (!c.Enabled || c.IsDestroyed || obj.IsDestroyed || obj.Scene == null)
            return false;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveInHierarchy)
                return false;
        return true;
    }

    /// <summary>Where the collider's object sits in its body's frame.</summary>
    private static ShapeFrame ComputeFrame(Collider c, BodyBinding owner)
    {
        var ct = c.Transform;
        if (ct == owner.Transform)
            return new ShapeFrame(-owner.CenterOfMass, Quaternion.Identity, ct.LossyScale);
        var bt = owner.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        var position = Vector3.Transform(ct.Position - bt.Position, inverse) - owner.CenterOfMass;
        var rotation = Quaternion.Normalize(inverse * ct.Rotation);
        return new ShapeFrame(position, rotation, ct.LossyScale);
    }

    /// <summary>
    /// Puts the body's centre of mass where its solid colliders put it (triggers count only when there
    /// is nothing solid), re-placing the shapes around it, then sets mass and inertia.
    /// </summary>
    internal void UpdateMass(BodyBinding b)
    {
        if (b.IsStatic || b.Removing)
            return;
        if (!recentering)
        {
            var center = ComputeCenterOfMass(b);
            var old = b.CenterOfMass;
            if (Vector3.DistanceSquared(center, old) > 1e-10f)
            {
                recentering = true;
                try
                {
                    b.CenterOfMass = center;
                    foreach (var c in b.Colliders)
                    {
                        RemoveShapes(c, b);
                        BuildShapes(c);
                    }
                    var body = b.Body;
                    Quaternion q = body.Orientation;
                    var moved = (Vector3)body.Position + Vector3.Transform(center - old, q);
                    body.Position = moved; // the transform stays where it is
                    b.WrittenPosition = moved;
                }
                finally
                {
                    recentering = false;
                }
            }
        }
        b.SetMassInertia();
    }

    private static Vector3 ComputeCenterOfMass(BodyBinding b)
    {
        Vector3 sum = Vector3.Zero, triggerSum = Vector3.Zero;
        float mass = 0f, triggerMass = 0f;
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                float m;
                JVector com;
                try
                {
                    s.CalculateMassInertia(out _, out com, out m);
                }
                catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
                {
                    continue;
                }
                if (!(m > 0f) || !float.IsFinite(m))
                    continue;
                var p = (Vector3)com + b.CenterOfMass; // shapes sit around the current centre
                if (c.IsTrigger)
                {
                    triggerSum += p * m;
                    triggerMass += m;
                }
                else
                {
                    sum += p * m;
                    mass += m;
                }
            }
        }
        if (mass > 0f)
            return sum / mass;
        return triggerMass > 0f ? triggerSum / triggerMass : Vector3.Zero;
    }

    // ---- engine callbacks (no game code here) ----

    /// <summary>
    /// Every pair whose bounds overlap, during the step. Trigger pairs make no contacts: they are noted,
    /// and tested exactly once the step has moved the bodies (see FindTriggerPairs).
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            return true;
        var ca = a.Collider;
        var cb = b.Collider;
        if (!ca.IsTrigger && !cb.IsTrigger)
            return !JBoundingBox.Disjoint(a.TightBox, b.TightBox); // met only through the reach over the motion: nothing to solve yet
        var shapeA = (RigidBodyShape)proxyA;
        var shapeB = (RigidBodyShape)proxyB;
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (ca != cb && bodyA != bodyB && (bodyA.MotionType != MotionType.Static || bodyB.MotionType != MotionType.Static))
        {
            if (steppingThreaded)
            {
                lock (triggerCandidates)
                    triggerCandidates.Add((shapeA, shapeB, ca, cb));
            }
            else
                triggerCandidates.Add((shapeA, shapeB, ca, cb));
        }
        return false;
    }

    /// <summary>
    /// A colliding pair, before its contact is stored. The engine gives a new contact the larger of
    /// the two bodies' friction and bounce; when a collider has a material, the pair's contact is made
    /// here first with the values the materials combine to, so even the first impact bounces right.
    /// </summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (engineNarrowPhaseFilter != null && !engineNarrowPhaseFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            return false;
        if (shapeA is not IColliderShape a || shapeB is not IColliderShape b)
            return true;
        var m1 = a.Collider.Material;
        var m2 = b.Collider.Material;
        if (m1 == null && m2 == null)
            return true; // both bodies carry the default surface already
        if (shapeB.ShapeId < shapeA.ShapeId)
        {
            (shapeA, shapeB) = (shapeB, shapeA);
            (m1, m2) = (m2, m1);
        }
        if (world.GetArbiter(shapeA.ShapeId, shapeB.ShapeId, out _))
            return true;
        world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out var arb);
        ref var cd = ref arb.Handle.Data;
        cd.Friction = MathF.Max(0f, PhysicsMaterial.Combine(
            m1?.DynamicFriction ?? DefaultFriction, m1?.FrictionCombine ?? PhysicsMaterialCombine.Average,
            m2?.DynamicFriction ?? DefaultFriction, m2?.FrictionCombine ?? PhysicsMaterialCombine.Average));
        cd.Restitution = Math.Clamp(PhysicsMaterial.Combine(
            m1?.Bounciness ?? 0f, m1?.BounceCombine ?? PhysicsMaterialCombine.Average,
            m2?.Bounciness ?? 0f, m2?.BounceCombine ?? PhysicsMaterialCombine.Average), 0f, 1f);
        return true;
    }

    /// <summary>The surface of a collider without a material; equal values make the engine's own combine (the larger) right.</summary>
    private static void SetDefaultSurface(RigidBody body)
    {
        body.Friction = DefaultFriction;
        body.Restitution = 0f;
    }
}
