namespace Halyard.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// An object made with <c>new</c> is detached (it belongs to no scene): templates build such
/// hierarchies, and instantiating one hands it to a scene, which runs its creation hooks.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private Scene? scene;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public SceneObject(string name, Transform? parent)
        : this(name)
    {
        if (parent != null)
            Transform.SetParent(parent, false);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null while it is detached or after it was destroyed.</summary>
    public Scene? Scene
    {
        get => scene;
        internal set
        {
            scene = value;
            if (value != null)
                LastRuntime = value.Runtime;
        }
    }

    /// <summary>The runtime of the last scene the object was in, so that a late call on a destroyed object can still log why it does nothing.</summary>
    internal Runtime? LastRuntime { get; private set; }

    /// <summary>The template this object is the root instance of, if any.</summary>
    public ObjectTemplate? Template { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a deferred destroy request until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Set on an object that an <see cref="ObjectPool"/> made: it goes back there instead of being destroyed.</summary>
    internal ObjectPool.Entry? PoolEntry { get; set; }

    /// <summary>Active itself and every ancestor active, in a scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Bumped each time the object stops being active in the hierarchy; routines started before end with it.</summary>
    internal int DeactivationCount { get; private set; }

    public ListView<Component> Components => new(components);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        OnHierarchyChanged();
    }

    // ---- components ----

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (templates configure components before adding or after).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.SceneObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        component.SceneObject = this;
        components.Add(component);
        if (Scene != null && activeInHierarchy)
            Scene.AwakenComponent(component);
        else
            Scene?.RegisterDormant(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveForSearch())
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>All components of the type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of the type on this object and its descendants, depth first, to a list the caller keeps (nothing allocated).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class => CollectInChildren(into, includeInactive);

    /// <summary>
    /// Hands the components of the type on this object and its descendants to the visitor, in the order
    /// <see cref="GetComponentsInChildren{T}(bool)"/> lists them, without a list: with a struct visitor the walk makes nothing.
    /// </summary>
    public void VisitInChildren<T, TVisitor>(ref TVisitor visitor, bool includeInactive = false)
        where T : class
        where TVisitor : struct, IComponentVisitor<T>
    {
        if (!includeInactive && !IsActiveForSearch())
            return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                visitor.Visit(t);
        foreach (var child in Transform.Children)
            child.SceneObject.VisitInChildren<T, TVisitor>(ref visitor, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        var adder = new ListAdder<T>(list);
        VisitInChildren<T, ListAdder<T>>(ref adder, includeInactive);
    }

    private readonly struct ListAdder<T>(List<T> list) : IComponentVisitor<T>
        where T : class
    {
        public void Visit(T component) => list.Add(component);
    }

    /// <summary>The first component of the type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.IsActiveForSearch())
                continue;
            var found = o.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    // Detached objects (in templates) count as active when their own flags say so.
    private bool IsActiveForSearch() => Scene != null ? activeInHierarchy : activeSelf && (Transform.Parent?.SceneObject.IsActiveForSearch() ?? true);

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    // ---- activation ----

    /// <summary>Recomputes the hierarchy flag of this object and its descendants and runs the enable and disable hooks.</summary>
    internal void OnHierarchyChanged()
    {
        bool parentActive = Transform.Parent == null ? Scene != null : Transform.Parent.SceneObject.activeInHierarchy;
        SetHierarchyActive(Scene != null && !IsDestroyed && activeSelf && parentActive);
    }

    private void SetHierarchyActive(bool value)
    {
        if (activeInHierarchy != value)
        {
            activeInHierarchy = value;
            if (value)
                Scene?.OnObjectActivated(this);
            else
            {
                DeactivationCount++;
                Scene?.OnObjectDeactivated(this);
            }
        }
        using var children = Snapshot.Of(Transform.Children);
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            o.SetHierarchyActive(value && o.activeSelf && !o.IsDestroyed);
        }
    }

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchy = value;

    public override string ToString() => $"SceneObject({Name})";
}
