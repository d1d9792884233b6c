namespace Halyard.Engine;

/// <summary>
/// What a scene is to destroy at the end of the frame: objects and single components asked for during
/// the frame, and objects asked for after a delay in game time.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly Scene scene;
    // Room from the start for what a level asks at once (a volley's shots, a shell's pieces due together).
    private const int Room = 64;
    private const int DelayedRoom = 256;

    private List<SceneObject> objects = new(Room);
    private List<Component> components = new(Room);
    private List<SceneObject>? spareObjects = new(Room);
    private List<Component>? spareComponents = new(Room);
    private readonly List<(double At, SceneObject Obj)> delayed = new(DelayedRoom);
    private readonly List<SceneObject> due = new(Room);
    private double earliest = double.PositiveInfinity;

    public DestroyQueue(Scene scene)
    {
        this.scene = scene;
    }

    public int DelayedCount => delayed.Count;

    public void Add(SceneObject obj)
    {
        if (obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        objects.Add(obj);
    }

    public void Add(Component c)
    {
        if (!components.Contains(c))
            components.Add(c);
    }

    public void AddDelayed(SceneObject obj, double at)
    {
        delayed.Add((at, obj));
        earliest = Math.Min(earliest, at);
    }

    /// <summary>Destroys what is due: the delayed objects whose time has come, then the frame's requests, until none are left.</summary>
    public void Run(double now)
    {
        if (delayed.Count > 0 && earliest <= now + 1e-9)
            RunDelayed(now);
        // Destroying may queue more (a destroy hook destroying another object): drain. Each pass takes
        // the queued batch and leaves an empty list (the last pass's) to queue into, so it copies nothing
        // (a spare taken by a run inside a destroy hook is made anew).
        while (objects.Count > 0 || components.Count > 0)
        {
            var objs = TakeBatch(ref objects, ref spareObjects);
            for (int i = 0; i < objs.Count; i++)
                scene.DestroyImmediate(objs[i]);
            objs.Clear();
            spareObjects = objs;
            var comps = TakeBatch(ref components, ref spareComponents);
            for (int i = 0; i < comps.Count; i++)
                scene.DestroyImmediate(comps[i]);
            comps.Clear();
            spareComponents = comps;
        }
    }

    /// <summary>The queued batch; the spare (or a new list, when a nested run holds it) takes its place.</summary>
    private static List<T> TakeBatch<T>(ref List<T> queue, ref List<T>? spare)
    {
        var batch = queue;
        queue = spare ?? new();
        spare = null;
        return batch;
    }

    /// <summary>The scene is going away: forget the objects still waiting (it destroys everything itself).</summary>
    public void Forget()
    {
        delayed.Clear();
        earliest = double.PositiveInfinity;
        objects.Clear();
    }

    /// <summary>
    /// Destroys the objects whose delay is up, the latest requested first; the others keep their order.
    /// Objects a destroy hook asks to destroy later wait for a later frame.
    /// </summary>
    private void RunDelayed(double now)
    {
        double next = double.PositiveInfinity;
        int kept = 0;
        for (int i = 0; i < delayed.Count; i++)
        {
            var entry = delayed[i];
            if (entry.At <= now + 1e-9)
            {
                due.Add(entry.Obj);
                continue;
            }
            next = Math.Min(next, entry.At);
            delayed[kept++] = entry;
        }
        delayed.RemoveRange(kept, delayed.Count - kept);
        earliest = next;
        for (int i = due.Count - 1; i >= 0; i--)
            scene.DestroyImmediate(due[i]);
        due.Clear();
    }
}
