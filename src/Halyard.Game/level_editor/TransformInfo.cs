using System.Numerics;

namespace Halyard.Tools.LevelEditor;

/// <summary>A local transform as stored in level data.</summary>
public struct TransformInfo
{
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
    public Vector3 LocalScale;

    public TransformInfo(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        LocalPosition = position;
        LocalRotation = rotation;
        LocalScale = scale;
    }

    public static TransformInfo Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);
}
