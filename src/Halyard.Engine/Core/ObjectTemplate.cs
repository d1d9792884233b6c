namespace Halyard.Engine;

/// <summary>
/// A stored object hierarchy that can be instantiated at run time: a C# builder registered by
/// name. Every instantiation runs the builder again, so instances share nothing.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<Runtime, SceneObject> build;

    public ObjectTemplate(string name, Func<Runtime, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached hierarchy (not yet in a scene; no hooks have run).</summary>
    public SceneObject Build(Runtime runtime)
    {
        var root = build(runtime);
        root.Template = this;
        return root;
    }

    public override string ToString() => $"ObjectTemplate({Name})";
}

/// <summary>The object templates of the game, by name (level data and data assets name them).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
    private readonly Log log;

    public TemplateRegistry(Log log)
    {
        this.log = log;
    }

    public IEnumerable<string> Names => templates.Keys;

    public ObjectTemplate Register(string name, Func<Runtime, SceneObject> build)
    {
        var t = new ObjectTemplate(name, build);
        templates[name] = t;
        return t;
    }

    public ObjectTemplate Register(ObjectTemplate template)
    {
        templates[template.Name] = template;
        return template;
    }

    public bool Contains(string name) => templates.ContainsKey(name);

    public bool TryGet(string name, out ObjectTemplate template) => templates.TryGetValue(name, out template!);

    /// <summary>The template of that name; null with an error line naming it when there is none.</summary>
    public ObjectTemplate? Get(string? name)
    {
        if (name != null && templates.TryGetValue(name, out var t))
            return t;
        log.Error($"Unknown object template '{name}'.");
        return null;
    }
}
