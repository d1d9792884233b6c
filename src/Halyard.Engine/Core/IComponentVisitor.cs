namespace Halyard.Engine;

/// <summary>
/// Takes the components a walk over a hierarchy finds (see <see cref="SceneObject.VisitInChildren{T, TVisitor}"/>);
/// written as a struct, the walk keeps what it gathers in the struct and makes nothing.
/// </summary>
public interface IComponentVisitor<in T>
    where T : class
{
    void Visit(T component);
}
