using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A running scene: its root objects, the components that receive hooks, its routines and its
/// systems (physics, tweens, UI ...). Changes to the object graph during a hook are safe: new
/// components join the hook lists and start before their first frame, destroyed ones are
/// skipped and compacted at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    // Roots reserved for so far by pools' instances made ahead (see ReserveRoom).
    private int promisedRoots;
    private readonly ComponentLookups lookups;
    private readonly FrameHooks hooks;
    private readonly DestroyQueue destroys;
    private readonly SceneSystems systems;
    private bool loading;
    private int orderCounter;

    // Nesting depth of Instantiate calls: only the outermost counts the bytes they allocate.
    private int instantiating;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        lookups = new ComponentLookups(this);
        hooks = new FrameHooks(runtime);
        destroys = new DestroyQueue(this);
        systems = new SceneSystems(runtime);
        Routines = new RoutineScheduler(this);
        foreach (var factory in runtime.SystemFactories)
            AddSystem(factory(this));
    }

    public Runtime Runtime { get; }

    /// <summary>Ambient light, sky and fog of this scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>A number that grows with every call (orders things by when they happened).</summary>
    public int NextOrder() => ++orderCounter;

    public string Name { get; }

    public int BuildIndex { get; }

    public RoutineScheduler Routines { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public IReadOnlyList<SceneSystem> Systems => systems.All;

    public bool IsUnloaded { get; private set; }

    /// <summary>Pending delayed destroys (for leak checks).</summary>
    public int DelayedDestroyCount => destroys.DelayedCount;

    /// <summary>Number of live scene objects (roots and descendants).</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var r in roots) n += Count(r.Transform);
            return n;
        }
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }

    public T AddSystem<T>(T system)
        where T : SceneSystem
    {
        system.Scene = this;
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>()
        where T : SceneSystem => systems.Get<T>();

    // ---- objects ----

    /// <summary>Adds a detached object (and its hierarchy) as a root of the scene; its creation hooks run now (or, while the scene is being built, once the build ends, in the order added).</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene == this)
            return root;
        if (root.Transform.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        roots.Add(root);
        if (loading)
            return root;
        Adopt(root);
        return root;
    }

    /// <summary>Creates an empty object as a root, or under a parent, and returns it live.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
            return obj;
        }
        return Add(obj);
    }

    public SceneObject? Instantiate(ObjectTemplate? template, Transform? parent = null) =>
        InstantiateCore(template, parent, null, null);

    public SceneObject? Instantiate(ObjectTemplate? template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, position, rotation);

    /// <summary>Instantiates the template registered under the name; an unknown name logs an error that names it and returns null.</summary>
    public SceneObject? Instantiate(string templateName, Transform? parent = null) =>
        InstantiateCore(Runtime.Templates.Get(templateName), parent, null, null);

    private SceneObject? InstantiateCore(ObjectTemplate? template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (template == null)
        {
            Runtime.Log.Error("Instantiate called without a template.");
            return null;
        }
        if (parent != null && (parent.SceneObject.IsDestroyed || parent.SceneObject.Scene != this))
        {
            Runtime.Log.Error($"Instantiate '{template.Name}': the parent '{parent.Name}' is not in this scene.");
            return null;
        }
        long bytesBefore = instantiating++ == 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
        try
        {
            return InstantiateCounted(template, parent, position, rotation);
        }
        finally
        {
            if (--instantiating == 0)
                Runtime.InstantiationBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        }
    }

    private SceneObject? InstantiateCounted(ObjectTemplate template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject root;
        var profiler = Runtime.Profiler;
        var t0 = FrameProfiler.NowIf(profiler);
        try
        {
            root = template.Build(Runtime);
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, $"building template '{template.Name}'");
            return null;
        }
        if (parent != null)
        {
            // Link without adopting yet, so the pose can be set before the creation hooks run.
            root.Transform.SetParentDetached(parent);
        }
        else
            roots.Add(root);
        if (position.HasValue)
            root.Transform.Position = position.Value;
        if (rotation.HasValue)
            root.Transform.Rotation = rotation.Value;
        var t1 = FrameProfiler.NowIf(profiler);
        Adopt(root);
        if (profiler != null)
        {
            profiler.Add("instantiate: build", template.Name, t0, t1);
            profiler.Add("instantiate: creation hooks", template.Name, t1);
        }
        return root;
    }

    /// <summary>Gives a detached hierarchy to the scene: flags first, so creation hooks see the whole hierarchy, then the hooks in hierarchy order.</summary>
    internal void Adopt(SceneObject root)
    {
        SetSceneRecursive(root);
        MarkActivity(root);
        AwakenRecursive(root);
    }

    private void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        foreach (var c in obj.Components)
            lookups.List(c);
        foreach (var child in obj.Transform.Children)
            SetSceneRecursive(child.SceneObject);
    }

    private static void MarkActivity(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        bool parentActive = parent == null || parent.SceneObject.ActiveInHierarchy;
        obj.SetActiveInHierarchyFlag(obj.ActiveSelf && parentActive && !obj.IsDestroyed);
        foreach (var child in obj.Transform.Children)
            MarkActivity(child.SceneObject);
    }

    private void AwakenRecursive(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            return;
        ActivateComponents(obj);
        using var children = Snapshot.Of(obj.Transform.Children);
        for (int i = 0; i < children.Count; i++)
            AwakenRecursive(children[i].SceneObject);
    }

    internal void RegisterDormant(Component c) => lookups.List(c);

    internal void AwakenComponent(Component c)
    {
        if (!c.IsCreated)
        {
            lookups.List(c);
            c.IsCreated = true;
            hooks.Listen(c);
            hooks.Guard(c, static x => x.OnCreate(), "OnCreate");
            if (c.IsDestroyed)
                return;
        }
        GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.IsLive || !c.Enabled || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
            return;
        c.IsLive = true;
        hooks.Guard(c, static x => x.OnEnable(), "OnEnable");
        foreach (var s in systems.All)
            s.OnComponentEnabled(c);
        if (!c.IsStarted)
            hooks.QueueStart(c);
    }

    private void GoDormant(Component c)
    {
        if (!c.IsLive)
            return;
        c.IsLive = false;
        hooks.Guard(c, static x => x.OnDisable(), "OnDisable");
        foreach (var s in systems.All)
            s.OnComponentDisabled(c);
    }

    private void ActivateComponents(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!obj.ActiveInHierarchy)
                break;
            AwakenComponent(c);
        }
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (loading)
            return;
        ActivateComponents(obj);
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        using var list = Snapshot.Of(obj.Components);
        for (int i = 0; i < list.Count; i++)
            GoDormant(list[i]);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || c.IsDestroyed)
            return;
        if (c.Enabled)
            AwakenComponent(c);
        else
            GoDormant(c);
    }

    internal void AddRoot(SceneObject obj)
    {
        if (FindRoot(obj) < 0)
            roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        int i = FindRoot(obj);
        if (i >= 0)
            roots.RemoveAt(i);
    }

    internal int RootIndexOf(SceneObject obj) => FindRoot(obj);

    /// <summary>
    /// Where the object is among the roots, or -1. Compares references only (the objects themselves are not
    /// touched) and looks from both ends at once: what goes away is mostly either old (shots at the front) or
    /// young (effects at the back).
    /// </summary>
    private int FindRoot(SceneObject obj)
    {
        for (int lo = 0, hi = roots.Count - 1; lo <= hi; lo++, hi--)
        {
            if (ReferenceEquals(roots[lo], obj))
                return lo;
            if (ReferenceEquals(roots[hi], obj))
                return hi;
        }
        return -1;
    }

    // ---- destruction ----

    /// <summary>Destroys the object at the end of the frame (it stays findable until then), or after a delay in seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        if (delay > 0f)
        {
            destroys.AddDelayed(obj, Runtime.Time.Now + delay);
            return;
        }
        destroys.Add(obj);
    }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        destroys.Add(component);
    }

    /// <summary>Destroys the object and its descendants now: disable and destroy hooks run, and it leaves the hierarchy.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        var profiler = Runtime.Profiler;
        var t = FrameProfiler.NowIf(profiler);
        DestroyNow(obj);
        profiler?.Add("destroy", obj.Name, t);
    }

    private void DestroyNow(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        if (parent != null)
            parent.RemoveChildInternal(obj.Transform);
        else
            RemoveRoot(obj);
        obj.Transform.ClearParentInternal();
        TearDown(obj);
    }

    private void TearDown(SceneObject obj)
    {
        obj.IsDestroyed = true;
        if (obj.ActiveInHierarchy)
        {
            obj.SetActiveInHierarchyFlag(false);
            OnObjectDeactivated(obj);
        }
        using (var list = Snapshot.Of(obj.Components))
        {
            for (int i = 0; i < list.Count; i++)
                DestroyComponentNow(list[i], removeFromObject: false);
        }
        using var children = Snapshot.Of(obj.Transform.Children);
        for (int i = 0; i < children.Count; i++)
            TearDown(children[i].SceneObject);
        obj.Scene = null;
    }

    public void DestroyImmediate(Component? c)
    {
        if (c == null || c.IsDestroyed)
            return;
        DestroyComponentNow(c, removeFromObject: true);
    }

    private void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed)
            return;
        GoDormant(c);
        c.IsDestroyed = true;
        if (c.IsCreated)
            hooks.Guard(c, static x => x.OnDestroy(), "OnDestroy");
        foreach (var s in systems.All)
            s.OnComponentDestroyed(c);
        hooks.Forget(c);
        lookups.NoteDestroyed();
        if (removeFromObject)
            c.SceneObject.RemoveComponentInternal(c);
    }

    // ---- lookups ----

    /// <summary>The first component of the type in the scene, in creation order; only on active objects unless asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var list = lookups.Of<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Matches(c, this, includeInactive))
                return (T)(object)c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var into = new List<T>();
        FindAll(into, includeInactive);
        return into;
    }

    /// <summary>Fills the list with the components of the type (the list is cleared first; no allocation).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        into.Clear();
        var list = lookups.Of<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Matches(c, this, includeInactive))
                into.Add((T)(object)c);
        }
    }

    /// <summary>The components of the type, in creation order, walked without allocating (the same ones <see cref="FindAll{T}(bool)"/> lists).</summary>
    public SceneComponents<T> Each<T>(bool includeInactive = false)
        where T : class => new(this, lookups.Of<T>(), includeInactive);

    internal static bool Matches(Component c, Scene scene, bool includeInactive) =>
        !c.IsDestroyed && c.SceneObject.Scene == scene && (includeInactive || c.SceneObject.ActiveInHierarchy);

    /// <summary>The first root or descendant with the name, depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            var found = FindByName(r.Transform, name);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    private static Transform? FindByName(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- the frame loop's stages (driven by Runtime) ----

    internal void BeginLoad() => loading = true;

    internal void EndLoad()
    {
        loading = false;
        foreach (var r in roots.ToArray())
            SetSceneRecursive(r);
        foreach (var r in roots.ToArray())
            MarkActivity(r);
        foreach (var r in roots.ToArray())
            AwakenRecursive(r);
    }

    /// <summary>Start hooks of the components that went live since the last call (the frame says when).</summary>
    internal void RunStarts() => hooks.RunStarts();

    internal void RunInput() => systems.Run<InputStage>();

    internal void RunPhysicsStep(float dt)
    {
        hooks.RunPhysicsUpdates();
        systems.Run<PhysicsStage>(dt);
    }

    internal void RunUpdate() => hooks.RunUpdates();

    internal void RunSystemsUpdate() => systems.Run<UpdateStage>();

    internal void RunLateUpdate()
    {
        hooks.RunLateUpdates();
        systems.Run<LateStage>();
    }

    internal void EndOfFrame()
    {
        destroys.Run(Runtime.Time.Now);
        hooks.Sweep();
        lookups.Sweep();
        foreach (var s in systems.All) s.OnEndOfFrame();
    }

    internal void Unload()
    {
        foreach (var r in roots.ToArray())
            DestroyImmediate(r);
        foreach (var s in systems.All) s.OnUnload();
        destroys.Forget();
        hooks.ForgetStarts();
        IsUnloaded = true;
    }

    /// <summary>
    /// Grows the scene's lists now for <paramref name="count"/> more objects built like <paramref name="sample"/>
    /// (a pool's instances made ahead, joining the scene later), on top of the room kept for those of
    /// earlier calls, so that their joining in a frame grows none.
    /// </summary>
    internal void ReserveRoom(SceneObject sample, int count)
    {
        if (count <= 0)
            return;
        var below = new List<Component>();
        CollectBelow(sample, below);
        promisedRoots += count;
        roots.EnsureCapacity(roots.Count + promisedRoots);
        lookups.Reserve(below, count);
        hooks.Reserve(below, count);

        static void CollectBelow(SceneObject obj, List<Component> into)
        {
            into.AddRange(obj.Components);
            foreach (var child in obj.Transform.Children)
                CollectBelow(child.SceneObject, into);
        }
    }
}
