using System.Collections.Concurrent;
using System.Reflection;

namespace Halyard.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookKinds
{
    public const int Update = 1;
    public const int PhysicsUpdate = 2;
    public const int LateUpdate = 4;

    /// <summary>Overrides a trigger enter, stay or exit hook.</summary>
    public const int Trigger = 8;

    /// <summary>Overrides a pointer hook (down, drag, up, click, enter, over or exit).</summary>
    public const int Pointer = 16;

    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    public static int For(Type type) => Cache.GetOrAdd(type, Compute);

    private static int Compute(Type type)
    {
        int mask = 0;
        if (Overrides(type, nameof(Component.Update))) mask |= Update;
        if (Overrides(type, nameof(Component.PhysicsUpdate))) mask |= PhysicsUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) mask |= LateUpdate;
        if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider))
            || Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider))
            || Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider)))
            mask |= Trigger;
        if (Overrides(type, nameof(Component.OnPointerDown)) || Overrides(type, nameof(Component.OnPointerDrag))
            || Overrides(type, nameof(Component.OnPointerUp)) || Overrides(type, nameof(Component.OnPointerClick))
            || Overrides(type, nameof(Component.OnPointerEnter)) || Overrides(type, nameof(Component.OnPointerOver))
            || Overrides(type, nameof(Component.OnPointerExit)))
            mask |= Pointer;
        return mask;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A list of components that receive one hook; removal is marked and compacted at the end of the frame.</summary>
internal sealed class HookList
{
    private readonly List<Component> items = new();
    private int removed;

    public int Count => items.Count;

    public Component this[int index] => items[index];

    /// <summary>The components as they are now; a component added later is not in the span.</summary>
    public ReadOnlySpan<Component> Span => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);

    public void Add(Component c) => items.Add(c);

    public void MarkRemoved() => removed++;

    // Components reserved for so far (a pool's instances made ahead, joining later).
    private int promised;

    /// <summary>Room for <paramref name="more"/> components on top of all the room reserved before.</summary>
    public void Reserve(int more)
    {
        promised += more;
        items.EnsureCapacity(items.Count + promised);
    }

    public void Compact()
    {
        if (removed == 0)
            return;
        items.RemoveAll(c => c.IsDestroyed);
        removed = 0;
    }
}
