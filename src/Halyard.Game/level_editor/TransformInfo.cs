using System.Globalization;
using System.Numerics;

namespace Halyard.Tools.LevelEditor;

/// <summary>A local transform as stored in level data.</summary>
public struct TransformInfo
{
    /// <summary>Farthest a stored position may lie from its parent (the whole track is 1.4 km long).</summary>
    public const float MaxDistance = 100_000f;

    /// <summary>Largest stored scale factor, either sign.</summary>
    public const float MaxScale = 10_000f;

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

    /// <summary>
    /// The rotation to apply: the stored one normalised, or none when it is all zeros (an unset rotation);
    /// null when it is not made of numbers (NaN, infinite, or so large that its length overflows).
    /// </summary>
    public readonly Quaternion? UsableRotation
    {
        get
        {
            var q = LocalRotation;
            float lengthSquared = q.LengthSquared();
            if (!float.IsFinite(lengthSquared))
                return null;
            return lengthSquared > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
    }

    /// <summary>
    /// False, with the reason, when the transform cannot be applied: a position or scale that is not a
    /// number or beyond <see cref="MaxDistance"/> and <see cref="MaxScale"/> (a world that far out loses its
    /// precision and, multiplied through the hierarchy, overflows), or a rotation that is not a number.
    /// </summary>
    public readonly bool IsUsable(out string problem)
    {
        problem = "";
        if (!Within(LocalPosition, MaxDistance))
            problem = "position " + Show(LocalPosition);
        else if (!Within(LocalScale, MaxScale))
            problem = "scale " + Show(LocalScale);
        else if (UsableRotation == null)
            problem = "rotation " + LocalRotation.ToString();
        return problem.Length == 0;
    }

    private static bool Within(Vector3 v, float limit) => Within(v.X, limit) && Within(v.Y, limit) && Within(v.Z, limit);

    // Also false for NaN.
    private static bool Within(float f, float limit) => f >= -limit && f <= limit;

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
