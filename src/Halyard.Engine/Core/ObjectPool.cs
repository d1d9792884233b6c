using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Keeps the instances of templates that are made and ended many times a second (shots, muzzle
/// flashes, hit sparks) to hand them out again instead of building new ones. <see cref="Take"/> gives
/// a waiting instance, placed, with its objects shown or hidden as the template made them and every
/// component's <see cref="Component.OnReuse"/> called, then activated; or a new instance when none
/// waits. <see cref="Return"/> ends one like a destroy does (at the end of the frame or after a delay;
/// it stays findable until then), but deactivates it and keeps it. An object the pool did not make is
/// destroyed instead, so code that ends what it takes works on any object.
/// </summary>
public sealed class ObjectPool : SceneSystem
{
    /// <summary>What the pool knows of an instance it made.</summary>
    internal sealed class Entry
    {
        public required ObjectTemplate Template;

        /// <summary>The active flags of the object and its descendants as the template made them, depth first.</summary>
        public required bool[] Shown;

        public bool Returning;
        public bool Waiting;

        /// <summary>Made ahead by <see cref="Prewarm"/> and not yet handed out: its first turn is a new instance's (no reuse hooks).</summary>
        public bool Fresh;

        /// <summary>The root's local pose as the template built it (what a take under a parent puts back); for one first made by a take at a pose, the pose it was made at.</summary>
        public (Vector3 Position, Quaternion Rotation, Vector3 Scale) Local;
    }

    private readonly Dictionary<ObjectTemplate, Stack<SceneObject>> waiting = new();

    // Prewarmed instances not yet handed out, in the order they were made. A returned instance goes out
    // before any of them, and they go out first made first, so the pool hands out the very instance it
    // would have without the prewarm (what an instance keeps from its earlier turns, such as where its
    // particles' random numbers are, is the same either way).
    private readonly Dictionary<ObjectTemplate, Queue<SceneObject>> fresh = new();
    private readonly Dictionary<ObjectTemplate, int> madeOf = new();
    private int roomForReturns;
    private readonly List<(SceneObject Obj, double Due)> returns = new();
    private readonly List<Transform> walk = new();
    private readonly List<bool> flags = new();

    /// <summary>The scene's pool, added on first use.</summary>
    public static ObjectPool For(Scene scene) => scene.GetSystem<ObjectPool>() ?? scene.AddSystem(new ObjectPool());

    /// <summary>Instances made so far (tests and benchmarks look).</summary>
    public int Made { get; private set; }

    /// <summary>Instances handed out again so far.</summary>
    public int Reused { get; private set; }

    /// <summary>An instance of the template at a pose (a root object); null for no template.</summary>
    public SceneObject? Take(ObjectTemplate? template, Vector3 position, Quaternion rotation)
    {
        if (template == null)
            return null;
        if (NextReturned(template) is ({ } back, { } entry))
        {
            Reuse(back, entry, position, rotation, local: false);
            Reused++;
            return back;
        }
        if (NextAhead(template) is { } ahead)
        {
            ahead.Transform.Position = position;
            ahead.Transform.Rotation = rotation;
            // Into the scene now, as an instantiation would put it: last in its lists, woken and enabled.
            Scene.Add(ahead);
            return ahead;
        }
        return Make(template, position, rotation);
    }

    /// <summary>
    /// An instance of the template under a parent, at the template's local pose, as instantiating it under
    /// the parent places it; null for no template or a parent that is not in the scene. A returned
    /// instance waits at the scene's root, so it leaves its parent when it goes back.
    /// </summary>
    public SceneObject? Take(ObjectTemplate? template, Transform parent)
    {
        if (template == null)
            return null;
        if (parent.SceneObject.IsDestroyed || parent.SceneObject.Scene != Scene)
            return Scene.Instantiate(template, parent); // the scene names the problem
        if (NextReturned(template) is ({ } back, { } entry))
        {
            var t = back.Transform;
            t.SetParent(parent, false);
            t.LocalScale = entry.Local.Scale;
            Reuse(back, entry, entry.Local.Position, entry.Local.Rotation, local: true);
            Reused++;
            return back;
        }
        if (NextAhead(template) is { } ahead)
        {
            // Into the scene now, as instantiating under the parent puts it: linked first, then woken and enabled.
            ahead.Transform.SetParentDetached(parent);
            Scene.Adopt(ahead);
            return ahead;
        }
        var made = Scene.Instantiate(template, parent);
        if (made == null)
            return null;
        made.PoolEntry = new Entry { Template = template, Shown = Snapshot(made), Local = LocalPose(made) };
        Made++;
        madeOf[template] = madeOf.GetValueOrDefault(template) + 1;
        return made;
    }

    /// <summary>The last returned instance of the template still in this scene, no longer waiting; null when there is none.</summary>
    private (SceneObject Obj, Entry Entry)? NextReturned(ObjectTemplate template)
    {
        if (!waiting.TryGetValue(template, out var stack))
            return null;
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (obj.IsDestroyed || obj.Scene != Scene || obj.PoolEntry is not { } entry)
                continue;
            entry.Waiting = false;
            return (obj, entry);
        }
        return null;
    }

    /// <summary>The first made of the template's instances made ahead and not yet handed out, no longer waiting; null when there is none.</summary>
    private SceneObject? NextAhead(ObjectTemplate template)
    {
        if (!fresh.TryGetValue(template, out var ahead))
            return null;
        while (ahead.Count > 0)
        {
            var obj = ahead.Dequeue();
            if (obj.IsDestroyed || obj.Scene != null || obj.PoolEntry is not { } entry)
                continue;
            entry.Waiting = false;
            entry.Fresh = false;
            return obj;
        }
        return null;
    }

    private static (Vector3, Quaternion, Vector3) LocalPose(SceneObject obj) =>
        (obj.Transform.LocalPosition, obj.Transform.LocalRotation, obj.Transform.LocalScale);

    /// <summary>
    /// Makes instances of the template ahead (at a level's load), so that many can be out at once
    /// with none built while frames run: it makes as many as it takes for <paramref name="count"/> to
    /// have been made. Each is only built, and kept out of the scene, so no hook of it runs yet; a
    /// <see cref="Take"/> that finds no returned instance waiting puts the first made of them into the
    /// scene, where it wakes, enables and starts exactly as a new instance does (last in the scene's
    /// lists, no <see cref="Component.OnReuse"/>). Returns how many it made.
    /// </summary>
    public int Prewarm(ObjectTemplate? template, int count)
    {
        if (template == null || count <= 0)
            return 0;
        // Room for all of them back at once, so returning them later grows no list.
        Stack(template).EnsureCapacity(count);
        // The scene's lists are shared between templates (every renderer, every collider ...): the scene adds
        // the room for these to the room it keeps for those made ahead of other templates.
        int toMake = Math.Max(0, count - madeOf.GetValueOrDefault(template));
        roomForReturns += toMake;
        returns.EnsureCapacity(roomForReturns);
        int made = 0;
        while (madeOf.GetValueOrDefault(template) < count)
        {
            SceneObject obj;
            try
            {
                obj = template.Build(Scene.Runtime);
            }
            catch (Exception e)
            {
                Scene.Runtime.ReportException(e, $"building template '{template.Name}'");
                break;
            }
            var shown = Snapshot(obj);
            Scene.GetSystem<PhysicsSystem>()?.KeepAhead(obj);
            if (made == 0)
                Scene.ReserveRoom(obj, toMake);
            obj.PoolEntry = new Entry { Template = template, Shown = shown, Fresh = true, Waiting = true, Local = LocalPose(obj) };
            Made++;
            madeOf[template] = madeOf.GetValueOrDefault(template) + 1;
            if (!fresh.TryGetValue(template, out var ahead))
                fresh[template] = ahead = new Queue<SceneObject>();
            ahead.Enqueue(obj);
            made++;
        }
        return made;
    }

    /// <summary>Instances of the template this pool made so far (those prewarmed included).</summary>
    public int MadeOf(ObjectTemplate template) => madeOf.GetValueOrDefault(template);

    /// <summary>Every template this pool made instances of, with how many.</summary>
    public IReadOnlyDictionary<ObjectTemplate, int> MadeByTemplate => madeOf;

    private SceneObject? Make(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        var made = Scene.Instantiate(template, position, rotation);
        if (made == null)
            return null;
        made.PoolEntry = new Entry { Template = template, Shown = Snapshot(made), Local = LocalPose(made) };
        Made++;
        madeOf[template] = madeOf.GetValueOrDefault(template) + 1;
        return made;
    }

    private Stack<SceneObject> Stack(ObjectTemplate template)
    {
        if (!waiting.TryGetValue(template, out var stack))
            waiting[template] = stack = new Stack<SceneObject>();
        return stack;
    }

    /// <summary>Ends the object at the end of the frame (or after <paramref name="delay"/> seconds of game time): back to the pool when it came from there, destroyed otherwise. Asking again while it waits changes nothing.</summary>
    public void Return(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        if (obj.PoolEntry is not { } entry)
        {
            Scene.Destroy(obj, delay);
            return;
        }
        if (entry.Returning || entry.Waiting)
            return;
        entry.Returning = true;
        returns.Add((obj, Scene.Runtime.Time.Now + Math.Max(0f, delay)));
    }

    /// <summary>True from a <see cref="Return"/> until the object is handed out again.</summary>
    public static bool IsReturning(SceneObject obj) => obj.PoolEntry is { } e && (e.Returning || e.Waiting);

    protected internal override void OnEndOfFrame()
    {
        if (returns.Count == 0)
            return;
        double now = Scene.Runtime.Time.Now + 1e-9;
        int kept = 0;
        // Returning may ask for more returns (a hook ending another pooled object): those wait for a later frame.
        int count = returns.Count;
        for (int i = 0; i < count; i++)
        {
            var r = returns[i];
            if (r.Due > now)
            {
                returns[kept++] = r;
                continue;
            }
            Park(r.Obj);
        }
        for (int i = count; i < returns.Count; i++)
            returns[kept++] = returns[i];
        returns.RemoveRange(kept, returns.Count - kept);
    }

    protected internal override void OnUnload()
    {
        waiting.Clear();
        fresh.Clear();
        returns.Clear();
        roomForReturns = 0;
        madeOf.Clear();
    }

    private void Park(SceneObject obj)
    {
        var entry = obj.PoolEntry!;
        entry.Returning = false;
        if (obj.IsDestroyed || obj.Scene != Scene)
            return;
        CollectBelow(obj.Transform);
        CallOnWalk(static c => c.OnReturnToPool(), "OnReturnToPool");
        walk.Clear();
        // The physics system keeps the object's bodies and shapes for its next turn.
        var physics = Scene.GetSystem<PhysicsSystem>();
        if (physics != null)
            physics.Parking = true;
        try
        {
            obj.SetActive(false);
        }
        finally
        {
            if (physics != null)
                physics.Parking = false;
        }
        if (obj.IsDestroyed)
            return;
        // It waits at the root: a parent it was taken under sees it gone, as a destroyed one would be.
        if (obj.Transform.Parent != null)
            obj.Transform.SetParent(null, true);
        entry.Waiting = true;
        Stack(entry.Template).Push(obj);
    }

    private void Reuse(SceneObject obj, Entry entry, Vector3 position, Quaternion rotation, bool local)
    {
        var t = obj.Transform;
        if (local)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        }
        else
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        CollectBelow(t);
        // The hierarchy keeps the template's shape (nothing adds or removes objects in pooled templates); if it did not, the flags are left.
        bool sameShape = walk.Count == entry.Shown.Length;
        for (int i = 1; i < walk.Count && sameShape; i++)
            walk[i].SceneObject.SetActive(entry.Shown[i]);
        CallOnWalk(static c => c.OnReuse(), "OnReuse");
        walk.Clear();
        obj.SetActive(entry.Shown[0]);
    }

    /// <summary>Calls a pool hook on every live component of the collected hierarchy, reporting what throws.</summary>
    private void CallOnWalk(Action<Component> hook, string name)
    {
        for (int i = 0; i < walk.Count; i++)
        {
            var list = walk[i].SceneObject.Components.List;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.IsDestroyed)
                    continue;
                try
                {
                    hook(c);
                }
                catch (Exception e)
                {
                    Scene.Runtime.ReportException(e, $"{c}.{name}");
                }
            }
        }
    }

    private bool[] Snapshot(SceneObject obj)
    {
        CollectBelow(obj.Transform);
        flags.Clear();
        for (int i = 0; i < walk.Count; i++)
            flags.Add(walk[i].SceneObject.ActiveSelf);
        walk.Clear();
        return flags.ToArray();
    }

    /// <summary>The transform and its descendants, depth first, into <see cref="walk"/>.</summary>
    private void CollectBelow(Transform t)
    {
        walk.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
            CollectBelow(t.GetChild(i));
    }
}
