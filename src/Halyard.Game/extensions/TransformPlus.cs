using System.Numerics;
using Halyard.Engine;

namespace Halyard.Extentions;

/// <summary>Child removal, vector component editing, world-position editing and combined renderer bounds.</summary>
public static class TransformPlus
{
    /// <summary>Destroys every direct child's object at the end of the frame (they stay findable until then).</summary>
    public static void DestroyChildren(this Transform parent)
    {
        var scene = parent.SceneObject.Scene;
        if (scene == null)
            return;
        for (int i = 0; i < parent.ChildCount; i++)
            scene.Destroy(parent.GetChild(i).SceneObject);
    }

    /// <summary>A copy of <paramref name="source"/> with each given component replaced.</summary>
    public static Vector3 EditValues(this Vector3 source, float? x = null, float? y = null, float? z = null) =>
        new(x ?? source.X, y ?? source.Y, z ?? source.Z);

    /// <summary>Moves the transform in world space, replacing the given components of its position.</summary>
    public static void Move(this Transform source, float? x = null, float? y = null, float? z = null) =>
        source.Position = source.Position.EditValues(x, y, z);

    /// <summary>
    /// The world box around every renderer of kind <typeparamref name="T"/> on the object and its active
    /// descendants, grown from the first child's position (or the object's own when it has none), so that
    /// start point is always inside the result.
    /// </summary>
    /// <param name="parent">The object whose renderers are measured.</param>
    public static Bounds GetBounds<T>(this SceneObject parent)
        where T : Renderer
    {
        var start = parent.Transform.ChildCount > 0 ? parent.Transform.GetChild(0).Position : parent.Transform.Position;
        // Walked, not listed: measuring after every gun change makes nothing.
        var box = new Enclosing<T> { Bounds = new Bounds(start, Vector3.Zero) };
        parent.VisitInChildren<T, Enclosing<T>>(ref box);
        return box.Bounds;
    }

    private struct Enclosing<T> : IComponentVisitor<T>
        where T : Renderer
    {
        public Bounds Bounds;

        public void Visit(T renderer) => Bounds.Encapsulate(renderer.Bounds);
    }
}
