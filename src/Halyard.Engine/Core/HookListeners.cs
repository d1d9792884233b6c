namespace Halyard.Engine;

/// <summary>
/// The listeners of an event hook and the list a raise walks: the configured ones, then the added ones.
/// That list is rebuilt when the listeners change (mostly while a level loads), in place when it has
/// room and no raise is walking it, so a hook raised for the first time in a frame, or given one more
/// listener later, makes nothing. A change during a raise leaves the list that raise walks alone.
/// </summary>
internal sealed class HookListeners<TListener>
    where TListener : Delegate
{
    private readonly List<TListener> configured = new();
    private readonly List<TListener> added = new();
    private TListener[] snapshot = [];
    private int snapshotCount;
    private bool dirty;
    private int raising;

    public int Count => configured.Count + added.Count;

    public void Configure(TListener listener)
    {
        configured.Add(listener);
        Changed();
    }

    public void Add(TListener listener)
    {
        added.Add(listener);
        Changed();
    }

    public void Remove(TListener listener)
    {
        if (added.Remove(listener))
            Changed();
    }

    public void RemoveAll()
    {
        added.Clear();
        Changed();
    }

    /// <summary>The listeners for this raise, in order (the first <paramref name="count"/> of the array); end it with <see cref="EndRaise"/>.</summary>
    public TListener[] BeginRaise(out int count)
    {
        if (dirty)
            Rebuild();
        raising++;
        count = snapshotCount;
        return snapshot;
    }

    public void EndRaise() => raising--;

    private void Changed()
    {
        dirty = true;
        if (raising == 0)
            Rebuild();
    }

    private void Rebuild()
    {
        int n = configured.Count + added.Count;
        // A raise still walking the list (a listener raising its own hook) keeps it: the new one is a new array.
        if (raising > 0 || snapshot.Length < n)
            snapshot = new TListener[Math.Max(n, 4)];
        else if (snapshotCount > n)
            Array.Clear(snapshot, n, snapshotCount - n); // removed listeners are not kept alive
        configured.CopyTo(snapshot, 0);
        added.CopyTo(snapshot, configured.Count);
        snapshotCount = n;
        dirty = false;
    }
}
