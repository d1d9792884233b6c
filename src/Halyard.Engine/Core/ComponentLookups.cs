namespace Halyard.Engine;

/// <summary>
/// A scene's components, each listed once, and the list of each type asked for (built on the first
/// question, then kept in creation order as components are listed). Destroyed components stay until
/// enough of them are gone to be worth a sweep; the lookups' users skip them.
/// </summary>
internal sealed class ComponentLookups
{
    private readonly Scene scene;
    private readonly List<Component> components = new();
    private List<Component>?[] byKey = new List<Component>?[32];
    private readonly List<(int Key, Type Type)> keys = new();
    private readonly Dictionary<Type, int[]> keysOfType = new();
    private int destroyed;

    // Components of instances that pools made ahead, by type, counted when they were reserved: every
    // lookup keeps room for all of them, those built later included, so their joining grows no list.
    private readonly Dictionary<Type, int> promised = new();
    private int promisedTotal;

    public ComponentLookups(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Lists the component (once: lookups must not find it twice).</summary>
    public void List(Component c)
    {
        if (c.ListedIn == scene)
            return;
        c.ListedIn = scene;
        components.Add(c);
        if (keys.Count > 0)
            AddToLookups(c);
    }

    /// <summary>The components of the type, in creation order, destroyed ones included.</summary>
    public List<Component> Of<T>()
        where T : class
    {
        int key = TypeKey<T>.Value;
        var list = key < byKey.Length ? byKey[key] : null;
        return list ?? Build(key, typeof(T));
    }

    /// <summary>Room for <paramref name="count"/> more sets of these components in the list and every lookup they would join (added to the room kept before).</summary>
    public void Reserve(IReadOnlyList<Component> sample, int count)
    {
        if (count <= 0)
            return;
        foreach (var c in sample)
        {
            var type = c.GetType();
            promised[type] = promised.GetValueOrDefault(type) + count;
            KeysOf(type);
        }
        promisedTotal += sample.Count * count;
        components.EnsureCapacity(components.Count + promisedTotal);
        foreach (var (key, type) in keys)
            byKey[key]!.EnsureCapacity(byKey[key]!.Count + PromisedOf(type));
    }

    private int PromisedOf(Type lookup)
    {
        int n = 0;
        foreach (var (type, count) in promised)
            if (lookup.IsAssignableFrom(type))
                n += count;
        return n;
    }

    public void NoteDestroyed() => destroyed++;

    /// <summary>Sweeps the destroyed components out once they are more than a quarter of the list.</summary>
    public void Sweep()
    {
        if (destroyed <= 64 || destroyed <= components.Count / 4)
            return;
        components.RemoveAll(c => c.IsDestroyed);
        foreach (var (key, _) in keys)
            byKey[key]!.RemoveAll(c => c.IsDestroyed);
        destroyed = 0;
    }

    private List<Component> Build(int key, Type type)
    {
        if (key >= byKey.Length)
            Array.Resize(ref byKey, Math.Max(key + 1, byKey.Length * 2));
        var list = new List<Component>();
        foreach (var c in components)
            if (type.IsInstanceOfType(c))
                list.Add(c);
        list.EnsureCapacity(list.Count + PromisedOf(type));
        byKey[key] = list;
        keys.Add((key, type));
        // The types known so far learn of the new lookup now, so a component joining later finds its keys ready.
        foreach (var known in keysOfType.Keys.ToArray())
            if (type.IsAssignableFrom(known))
                keysOfType[known] = [.. keysOfType[known], key];
        return list;
    }

    /// <summary>The keys of the lookups a component of the type joins (worked out once per type).</summary>
    private int[] KeysOf(Type type)
    {
        if (!keysOfType.TryGetValue(type, out var found))
        {
            var matching = new List<int>();
            foreach (var (key, t) in keys)
                if (t.IsAssignableFrom(type))
                    matching.Add(key);
            keysOfType[type] = found = matching.ToArray();
        }
        return found;
    }

    private void AddToLookups(Component c)
    {
        var found = KeysOf(c.GetType());
        for (int i = 0; i < found.Length; i++)
            byKey[found[i]]!.Add(c);
    }
}
