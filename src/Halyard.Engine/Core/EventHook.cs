namespace Halyard.Engine;

/// <summary>
/// A list of listeners raised by code: the listeners configured with the scene run first, then
/// those added at run time, each group in the order added. Listeners added while the hook is being
/// raised run from the next raise on.
/// </summary>
public sealed class EventHook
{
    private readonly List<Action> configured = new();
    private readonly List<Action> added = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    /// <summary>Adds a listener that belongs to the scene's configuration.</summary>
    public void Configure(Action listener)
    {
        configured.Add(listener);
        dirty = true;
    }

    public void AddListener(Action listener)
    {
        added.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (added.Remove(listener))
            dirty = true;
    }

    /// <summary>Removes the listeners added at run time; the configured ones stay.</summary>
    public void RemoveAllListeners()
    {
        added.Clear();
        dirty = true;
    }

    public int ListenerCount => configured.Count + added.Count;

    public void Invoke()
    {
        if (dirty)
        {
            snapshot = configured.Concat(added).ToArray();
            dirty = false;
        }
        var current = snapshot;
        for (int i = 0; i < current.Length; i++)
            current[i]();
    }
}

/// <summary>An <see cref="EventHook"/> whose listeners take one argument.</summary>
public sealed class EventHook<T>
{
    private readonly List<Action<T>> configured = new();
    private readonly List<Action<T>> added = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    public void Configure(Action<T> listener)
    {
        configured.Add(listener);
        dirty = true;
    }

    public void AddListener(Action<T> listener)
    {
        added.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (added.Remove(listener))
            dirty = true;
    }

    public void RemoveAllListeners()
    {
        added.Clear();
        dirty = true;
    }

    public int ListenerCount => configured.Count + added.Count;

    public void Invoke(T value)
    {
        if (dirty)
        {
            snapshot = configured.Concat(added).ToArray();
            dirty = false;
        }
        var current = snapshot;
        for (int i = 0; i < current.Length; i++)
            current[i](value);
    }
}
