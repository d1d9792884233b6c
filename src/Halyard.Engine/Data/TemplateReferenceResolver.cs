/*
 * Swaps a template for its own name, then finds it again by looking that name up in the registry.
 */
namespace Halyard.Engine;

/// <summary>Stores object templates by their registered name.</summary>
public sealed class TemplateReferenceResolver : IReferenceResolver
{
    private readonly TemplateRegistry templates;

    public TemplateReferenceResolver(TemplateRegistry templates)
    {
        this.templates = templates;
    }

    /// <summary>
    /// Exact match: a subclass type is refused.
    /// </summary>
    public bool Handles(Type type) => type == typeof(ObjectTemplate);

    public string? NameOf(object reference) => ((ObjectTemplate)reference).Name;

    /// <summary>
    /// Ignores type; an unregistered name gives null.
    /// </summary>
    public object? Resolve(Type type, string name) => templates.TryGet(name, out var t) ? t : null;
}
