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
            Transform.Position = Vector3.Lerp(fromPosition, target.Position, e);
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
