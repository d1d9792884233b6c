using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// Moves the scene's camera to the active camera rig with the highest priority (the one activated
/// last on a tie), blending smoothly when the rig changes, and following it afterwards.
/// </summary>
public sealed class CameraDirector : Component
{
    private CameraRig? current;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFov = 60f;
    private float blend = 1f;
    private readonly List<CameraRig> rigs = new();

    public CameraRig? Current => current;

    protected override void LateUpdate()
    {
        var best = Pick();
        var cam = GetComponent<Camera>();
        if (best == null || cam == null)
            return;
        if (best != current)
        {
            if (current == null)
                blend = 1f;
            else
            {
                blend = 0f;
                fromPosition = Transform.Position;
                fromRotation = Transform.Rotation;
                fromFov = cam.FieldOfView;
            }
            current = best;
        }
        var target = best.Transform;
        if (blend < 1f)
        {
            blend = MathF.Min(1f, blend + Time.UnscaledDeltaTime / MathF.Max(0.01f, best.BlendTime));
            float e = blend * blend * (3f - 2f * blend);
            Transform.Position = PathPoint(fromPosition, target.Position, best.ArcHeight, e);
            Transform.Rotation = Quaternion.Slerp(fromRotation, target.Rotation, e);
            cam.FieldOfView = fromFov + (best.FieldOfView - fromFov) * e;
        }
        else
        {
            Transform.Position = target.Position;
            Transform.Rotation = target.Rotation;
            cam.FieldOfView = best.FieldOfView;
        }
    }

    /// <summary>
    /// A point of the move from one rig to the next at eased time e: straight, or with an arc height a
    /// quadratic curve whose control point stands above the destination, so the camera first rises and
    /// turns away from where it was and then comes down onto the rig from above.
    /// </summary>
    public static Vector3 PathPoint(Vector3 from, Vector3 to, float arcHeight, float e)
    {
        if (!(arcHeight > 0f))
            return Vector3.Lerp(from, to, e);
        var control = new Vector3(to.X, MathF.Max(from.Y, to.Y) + arcHeight, to.Z);
        float u = 1f - e;
        return u * u * from + 2f * u * e * control + e * e * to;
    }

    private CameraRig? Pick()
    {
        Scene.FindAll(rigs);
        CameraRig? best = null;
        foreach (var r in rigs)
        {
            if (!r.IsActiveAndEnabled)
                continue;
            if (best == null || r.Priority > best.Priority || (r.Priority == best.Priority && r.ActivatedOrder > best.ActivatedOrder))
                best = r;
        }
        return best;
    }
}
