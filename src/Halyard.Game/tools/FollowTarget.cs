using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Keeps a rig at an offset from a target, following it smoothly along z only (so steering reads clearly).</summary>
public sealed class FollowTarget : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0f, 9f, -11f);
    public Vector3 LookAhead = new(0f, 0f, 8f);

    /// <summary>How quickly the rig catches up along z (per second); 0 snaps.</summary>
    public float Sharpness = 6f;

    /// <summary>How much of the target's sideways motion the rig follows (0: none).</summary>
    public float SideFollow;

    protected override void LateUpdate()
    {
        if (Target == null || Target.SceneObject.IsDestroyed)
            return;
        var t = Target.Position;
        var wanted = new Vector3(t.X * SideFollow, 0f, t.Z) + Offset;
        var p = Transform.Position;
        float k = Sharpness <= 0f ? 1f : 1f - MathF.Exp(-Sharpness * Time.DeltaTime);
        p = new Vector3(wanted.X, wanted.Y, p.Z + (wanted.Z - p.Z) * k);
        if (MathF.Abs(p.Z - wanted.Z) > 20f)
            p.Z = wanted.Z;
        Transform.Position = p;
        Transform.LookAt(new Vector3(t.X * SideFollow, 0f, p.Z - Offset.Z) + LookAhead, Vector3.UnitY);
    }
}
