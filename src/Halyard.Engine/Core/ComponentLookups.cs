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

    /// <summary>Room for <paramref name="count"/> more sets of these components in the list and every lookup they would join.</summary>
    public void Reserve(IReadOnlyList<Component> sample, int count)
    {
        components.EnsureCapacity(components.Count + sample.Count * count);
        foreach (var (key, type) in keys)
        {
            int matching = 0;
            foreach (var c in sample)
                if (type.IsInstanceOfType(c))
                    matching++;
            if (matching > 0)
                byKey[key]!.EnsureCapacity(byKey[key]!.Count + matching * count);
        }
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
        byKey[key] = list;
        keys.Add((key, type));
        keysOfType.Clear();
        return list;
    }

    private void AddToLookups(Component c)
    {
        var type = c.GetType();
        if (!keysOfType.TryGetValue(type, out var found))
        {
            var matching = new List<int>();
            foreach (var (key, t) in keys)
                if (t.IsAssignableFrom(type))
                    matching.Add(key);
            keysOfType[type] = found = matching.ToArray();
        }
        for (int i = 0; i < found.Length; i++)
            byKey[found[i]]!.Add(c);
    }
}
