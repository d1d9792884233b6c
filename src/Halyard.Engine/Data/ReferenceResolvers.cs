namespace Halyard.Engine;

/// <summary>The reference resolvers a record serializer asks, in the order they were added.</summary>
public sealed class ReferenceResolvers
{
    private readonly List<IReferenceResolver> resolvers = new();
    private readonly Dictionary<Type, IReferenceResolver?> byType = new();

    public IReadOnlyList<IReferenceResolver> All => resolvers;

    public void Add(IReferenceResolver resolver)
    {
        resolvers.Add(resolver);
        byType.Clear();
    }

    /// <summary>The first resolver that handles the type; null when none does.</summary>
    public IReferenceResolver? Find(Type type)
    {
        if (byType.TryGetValue(type, out var known))
            return known;
        IReferenceResolver? found = null;
        foreach (var r in resolvers)
        {
            if (r.Handles(type))
            {
                found = r;
                break;
            }
        }
        byType[type] = found;
        return found;
    }
}
