/*
 * Creates scene objects for templates, placed in the local space of the parent. Box, Ball and
 * Cylinder only work out a scale and go through Part, which attaches the mesh and the material, so
 * a change in Part reaches all three. Empty and Label build their objects themselves and attach no
 * mesh.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>Builds the primitive pieces templates are made of.</summary>
public static class Shapes
{
    public static SceneObject Part(string name, Transform? parent, PrimitiveType type, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        // Without an euler value the rotation is left as the new object has it.
        if (euler.HasValue)
            o.Transform.LocalRotation = MathX.Euler(euler.Value);
        o.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Get(type), SharedMaterials = new[] { material } });
        return o;
    }

    /// <summary>
    /// The cube mesh is centred on its origin, so position is the middle of the box: one with a
    /// scale.Y of 2 needs a Y of 1 to stand on its parent's zero plane.
    /// </summary>
    public static SceneObject Box(string name, Transform? parent, Vector3 position, Vector3 scale, Material material, Vector3? euler = null) =>
        Part(name, parent, PrimitiveType.Cube, position, scale, material, euler);

    public static SceneObject Ball(string name, Transform? parent, Vector3 position, float diameter, Material material) =>
        Part(name, parent, PrimitiveType.Sphere, position, new Vector3(diameter), material);

    /// <summary>A cylinder along the object's y axis (turn it with <paramref name="euler"/>).</summary>
    public static SceneObject Cylinder(string name, Transform? parent, Vector3 position, float diameter, float height, Material material, Vector3? euler = null) =>
        Part(name, parent, PrimitiveType.Cylinder, position, new Vector3(diameter, height, diameter), material, euler);

    public static SceneObject Empty(string name, Transform? parent, Vector3 position = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// Returns the text component rather than the scene object, so callers can change the text
    /// directly.
    /// </summary>
    public static TextLabel Label(string name, Transform parent, Vector3 position, string text, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        return o.AddComponent(new TextLabel { Text = text, Size = size, Color = color });
    }
}
