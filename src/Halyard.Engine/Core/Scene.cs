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
    private readonly List<Component> components = new();
    private readonly HookList updaters = new();
    private readonly HookList physicsUpdaters = new();
    private readonly HookList lateUpdaters = new();
    private List<Component> pendingStart = new();
    private List<Component> startSpare = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(double At, SceneObject Obj)> delayedDestroys = new();
    // Replaced, never changed in place: systems are created on first use from inside steps and
    // hooks, while the stage loops walk the array they started with. A system added during a
    // stage is found at once by GetSystem and joins the loops from the next stage.
    private SceneSystem[] systems = Array.Empty<SceneSystem>();
    private int destroyedComponents;
    private bool loading;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Routines = new RoutineScheduler(this);
        foreach (var factory in runtime.SystemFactories)
            AddSystem(factory(this));
    }

    public Runtime Runtime { get; }

    /// <summary>Ambient light, sky and fog of this scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    private int orderCounter;

    /// <summary>A number that grows with every call (orders things by when they happened).</summary>
    public int NextOrder() => ++orderCounter;

    public string Name { get; }

    public int BuildIndex { get; }

    public RoutineScheduler Routines { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public IReadOnlyList<SceneSystem> Systems => systems;

    public bool IsUnloaded { get; private set; }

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
        var old = systems;
        int i = old.Length;
        while (i > 0 && old[i - 1].Order > system.Order) i--;
        var grown = new SceneSystem[old.Length + 1];
        Array.Copy(old, grown, i);
        grown[i] = system;
        Array.Copy(old, i, grown, i + 1, old.Length - i);
        systems = grown;
        return system;
    }

    public T? GetSystem<T>()
        where T : SceneSystem
    {
        foreach (var s in systems)
            if (s is T t)
                return t;
        return null;
    }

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

    private int instantiating;

    private SceneObject? InstantiateCounted(ObjectTemplate template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject root;
        var profiler = Runtime.Profiler;
        var t0 = profiler != null ? FrameProfiler.Now : default;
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
        var t1 = profiler != null ? FrameProfiler.Now : default;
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

    internal void AdoptDetached(SceneObject obj) => Adopt(obj);

    private void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        foreach (var c in obj.Components)
            List(c);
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

    internal void RegisterDormant(Component c) => List(c);

    /// <summary>Puts the component in the scene's list of components (once: lookups must not find it twice).</summary>
    private void List(Component c)
    {
        if (c.ListedIn == this)
            return;
        c.ListedIn = this;
        components.Add(c);
        if (lookupTypes.Count > 0)
            AddToLookups(c);
    }

    internal void AwakenComponent(Component c)
    {
        if (!c.IsCreated)
        {
            List(c);
            c.IsCreated = true;
            c.HookMask = HookKinds.For(c.GetType());
            if ((c.HookMask & HookKinds.Update) != 0) updaters.Add(c);
            if ((c.HookMask & HookKinds.PhysicsUpdate) != 0) physicsUpdaters.Add(c);
            if ((c.HookMask & HookKinds.LateUpdate) != 0) lateUpdaters.Add(c);
            Guard(c, static x => x.OnCreate(), "OnCreate");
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
        Guard(c, static x => x.OnEnable(), "OnEnable");
        foreach (var s in systems)
            s.OnComponentEnabled(c);
        if (!c.IsStarted)
            pendingStart.Add(c);
    }

    private void GoDormant(Component c)
    {
        if (!c.IsLive)
            return;
        c.IsLive = false;
        Guard(c, static x => x.OnDisable(), "OnDisable");
        foreach (var s in systems)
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
            double at = Runtime.Time.Now + delay;
            delayedDestroys.Add((at, obj));
            delayedDestroysEarliest = Math.Min(delayedDestroysEarliest, at);
            return;
        }
        if (obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || componentDestroyQueue.Contains(component))
            return;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys the object and its descendants now: disable and destroy hooks run, and it leaves the hierarchy.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        if (Runtime.Profiler is { } profiler)
        {
            var t = FrameProfiler.Now;
            DestroyNow(obj);
            profiler.Add("destroy", obj.Name, t);
            return;
        }
        DestroyNow(obj);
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
            Guard(c, static x => x.OnDestroy(), "OnDestroy");
        foreach (var s in systems)
            s.OnComponentDestroyed(c);
        if ((c.HookMask & HookKinds.Update) != 0) updaters.MarkRemoved();
        if ((c.HookMask & HookKinds.PhysicsUpdate) != 0) physicsUpdaters.MarkRemoved();
        if ((c.HookMask & HookKinds.LateUpdate) != 0) lateUpdaters.MarkRemoved();
        destroyedComponents++;
        if (removeFromObject)
            c.SceneObject.RemoveComponentInternal(c);
    }

    // ---- lookups ----

    /// <summary>The first component of the type in the scene, in creation order; only on active objects unless asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var list = Lookup<T>();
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
        var list = Lookup<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Matches(c, this, includeInactive))
                into.Add((T)(object)c);
        }
    }

    /// <summary>The components of the type, in creation order, walked without allocating (the same ones <see cref="FindAll{T}(bool)"/> lists).</summary>
    public SceneComponents<T> Each<T>(bool includeInactive = false)
        where T : class => new(this, Lookup<T>(), includeInactive);

    internal static bool Matches(Component c, Scene scene, bool includeInactive) =>
        !c.IsDestroyed && c.SceneObject.Scene == scene && (includeInactive || c.SceneObject.ActiveInHierarchy);

    // ---- lookup lists: the components of each type asked for, kept in creation order as components are listed ----

    private List<Component>?[] lookups = new List<Component>?[32];
    private readonly List<(int Key, Type Type)> lookupTypes = new();
    private readonly Dictionary<Type, int[]> lookupsOfType = new();

    private List<Component> Lookup<T>()
        where T : class
    {
        int key = TypeKey<T>.Value;
        var list = key < lookups.Length ? lookups[key] : null;
        return list ?? BuildLookup(key, typeof(T));
    }

    private List<Component> BuildLookup(int key, Type type)
    {
        if (key >= lookups.Length)
            Array.Resize(ref lookups, Math.Max(key + 1, lookups.Length * 2));
        var list = new List<Component>();
        foreach (var c in components)
            if (type.IsInstanceOfType(c))
                list.Add(c);
        lookups[key] = list;
        lookupTypes.Add((key, type));
        lookupsOfType.Clear();
        return list;
    }

    private void AddToLookups(Component c)
    {
        var type = c.GetType();
        if (!lookupsOfType.TryGetValue(type, out var keys))
        {
            var found = new List<int>();
            foreach (var (key, t) in lookupTypes)
                if (t.IsAssignableFrom(type))
                    found.Add(key);
            lookupsOfType[type] = keys = found.ToArray();
        }
        for (int i = 0; i < keys.Length; i++)
            lookups[keys[i]]!.Add(c);
    }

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

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart;
            pendingStart = startSpare;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.IsStarted || !c.IsLive || c.IsDestroyed)
                    continue;
                c.IsStarted = true;
                if (Runtime.Profiler is { } profiler)
                {
                    var t = FrameProfiler.Now;
                    Guard(c, static x => x.Start(), "Start");
                    profiler.AddType("start hook", c.GetType(), t);
                }
                else
                    Guard(c, static x => x.Start(), "Start");
            }
            batch.Clear();
            startSpare = batch;
        }
    }

    internal void RunInput()
    {
        if (Runtime.Profiler is { } p)
        {
            foreach (var s in systems) { var t = FrameProfiler.Now; s.OnInput(); p.AddType("input system", s.GetType(), t); }
            return;
        }
        foreach (var s in systems) s.OnInput();
    }

    internal void RunPhysicsStep(float dt)
    {
        RunHook(physicsUpdaters, HookKinds.PhysicsUpdate);
        if (Runtime.Profiler is { } p)
        {
            foreach (var s in systems) { var t = FrameProfiler.Now; s.OnPhysicsStep(dt); p.AddType("physics system", s.GetType(), t); }
            return;
        }
        foreach (var s in systems) s.OnPhysicsStep(dt);
    }

    internal void RunUpdate() => RunHook(updaters, HookKinds.Update);

    internal void RunSystemsUpdate()
    {
        if (Runtime.Profiler is { } p)
        {
            foreach (var s in systems) { var t = FrameProfiler.Now; s.OnUpdate(); p.AddType("update system", s.GetType(), t); }
            return;
        }
        foreach (var s in systems) s.OnUpdate();
    }

    internal void RunLateUpdate()
    {
        RunHook(lateUpdaters, HookKinds.LateUpdate);
        if (Runtime.Profiler is { } p)
        {
            foreach (var s in systems) { var t = FrameProfiler.Now; s.OnLateUpdate(); p.AddType("late system", s.GetType(), t); }
            return;
        }
        foreach (var s in systems) s.OnLateUpdate();
    }

    private int hookCursor;

    // The loops run without a try block (so the JIT keeps them tight); when a hook throws, the
    // exception is reported and the loop resumes after the component that threw.
    private void RunHook(HookList list, int kind)
    {
        if (Runtime.Profiler is { } profiler)
        {
            RunHookProfiled(list, kind, profiler);
            return;
        }
        hookCursor = 0;
        while (hookCursor < list.Count)
        {
            try
            {
                if (kind == HookKinds.Update)
                    RunUpdates(list.Items);
                else if (kind == HookKinds.PhysicsUpdate)
                    RunPhysicsUpdates(list.Items);
                else
                    RunLateUpdates(list.Items);
                return;
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, $"{list[hookCursor]} hook");
                hookCursor++;
            }
        }
    }

    private void RunHookProfiled(HookList list, int kind, FrameProfiler profiler)
    {
        string group = kind == HookKinds.Update ? "update hook" : kind == HookKinds.PhysicsUpdate ? "physics hook" : "late hook";
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c.Ticking)
                continue;
            var t = FrameProfiler.Now;
            try
            {
                if (kind == HookKinds.Update) c.Update();
                else if (kind == HookKinds.PhysicsUpdate) c.PhysicsUpdate();
                else c.LateUpdate();
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, $"{c} hook");
            }
            profiler.AddType(group, c.GetType(), t);
        }
    }

    private void RunUpdates(List<Component> items)
    {
        // Components added during the loop are not started yet, so reading Count each round is only for safety.
        // The cursor is written once, when the loop ends or a hook throws (a write per component costs the loop a third of its time).
        int i = hookCursor;
        try
        {
            for (; i < items.Count; i++)
            {
                var c = items[i];
                if (c.Ticking) c.Update();
            }
        }
        finally
        {
            hookCursor = i;
        }
    }

    private void RunPhysicsUpdates(List<Component> items)
    {
        int i = hookCursor;
        try
        {
            for (; i < items.Count; i++)
            {
                var c = items[i];
                if (c.Ticking) c.PhysicsUpdate();
            }
        }
        finally
        {
            hookCursor = i;
        }
    }

    private void RunLateUpdates(List<Component> items)
    {
        int i = hookCursor;
        try
        {
            for (; i < items.Count; i++)
            {
                var c = items[i];
                if (c.Ticking) c.LateUpdate();
            }
        }
        finally
        {
            hookCursor = i;
        }
    }

    internal void EndOfFrame()
    {
        if (delayedDestroys.Count > 0 && delayedDestroysEarliest <= Runtime.Time.Now + 1e-9)
            RunDelayedDestroys();
        // Destroying may queue more (a destroy hook destroying another object): drain.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs)
                DestroyImmediate(o);
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
                DestroyImmediate(c);
        }
        updaters.Compact();
        physicsUpdaters.Compact();
        lateUpdaters.Compact();
        if (destroyedComponents > 64 && destroyedComponents > components.Count / 4)
        {
            components.RemoveAll(c => c.IsDestroyed);
            foreach (var (key, _) in lookupTypes)
                lookups[key]!.RemoveAll(c => c.IsDestroyed);
            destroyedComponents = 0;
        }
        foreach (var s in systems) s.OnEndOfFrame();
    }

    private double delayedDestroysEarliest = double.PositiveInfinity;
    private readonly List<SceneObject> dueDestroys = new();

    /// <summary>
    /// Destroys the objects whose delay is up, the latest requested first; the others keep their order.
    /// Objects a destroy hook asks to destroy later wait for a later frame.
    /// </summary>
    private void RunDelayedDestroys()
    {
        double now = Runtime.Time.Now;
        double earliest = double.PositiveInfinity;
        int kept = 0;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            var entry = delayedDestroys[i];
            if (entry.At <= now + 1e-9)
            {
                dueDestroys.Add(entry.Obj);
                continue;
            }
            earliest = Math.Min(earliest, entry.At);
            delayedDestroys[kept++] = entry;
        }
        delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
        delayedDestroysEarliest = earliest;
        for (int i = dueDestroys.Count - 1; i >= 0; i--)
            DestroyImmediate(dueDestroys[i]);
        dueDestroys.Clear();
    }

    /// <summary>Pending delayed destroys (for leak checks).</summary>
    public int DelayedDestroyCount => delayedDestroys.Count;

    internal void Unload()
    {
        foreach (var r in roots.ToArray())
            DestroyImmediate(r);
        foreach (var s in systems) s.OnUnload();
        delayedDestroys.Clear();
        delayedDestroysEarliest = double.PositiveInfinity;
        destroyQueue.Clear();
        pendingStart.Clear();
        IsUnloaded = true;
    }

    private void Guard(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, $"{c}.{name}");
        }
    }
    // ---- room ahead ----

    /// <summary>
    /// Grows the scene's lists now for <paramref name="count"/> more objects built like <paramref name="sample"/>
    /// (a pool's instances made ahead, joining the scene later), so that their joining in a frame grows none.
    /// </summary>
    internal void ReserveRoom(SceneObject sample, int count)
    {
        if (count <= 0)
            return;
        int all = 0, update = 0, physics = 0, late = 0;
        var perLookup = new int[lookupTypes.Count];
        CountBelow(sample);
        roots.EnsureCapacity(roots.Count + count);
        components.EnsureCapacity(components.Count + all * count);
        updaters.Items.EnsureCapacity(updaters.Count + update * count);
        physicsUpdaters.Items.EnsureCapacity(physicsUpdaters.Count + physics * count);
        lateUpdaters.Items.EnsureCapacity(lateUpdaters.Count + late * count);
        for (int i = 0; i < lookupTypes.Count; i++)
        {
            if (perLookup[i] > 0 && lookups[lookupTypes[i].Key] is { } list)
                list.EnsureCapacity(list.Count + perLookup[i] * count);
        }

        void CountBelow(SceneObject obj)
        {
            foreach (var c in obj.Components)
            {
                all++;
                int mask = HookKinds.For(c.GetType());
                if ((mask & HookKinds.Update) != 0) update++;
                if ((mask & HookKinds.PhysicsUpdate) != 0) physics++;
                if ((mask & HookKinds.LateUpdate) != 0) late++;
                for (int i = 0; i < lookupTypes.Count; i++)
                    if (lookupTypes[i].Type.IsInstanceOfType(c))
                        perLookup[i]++;
            }
            foreach (var child in obj.Transform.Children)
                CountBelow(child.SceneObject);
        }
    }
}
