using System.Numerics;
using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>
/// The promises a running scene keeps whatever its data said: every object's world pose is made of
/// numbers (a NaN or an infinity in a transform spreads through the hierarchy and into the physics),
/// and every rigid body's velocity too.
/// </summary>
public static class WorldCheck
{
    public static void Finite(Scene scene)
    {
        foreach (var root in scene.Roots)
            Finite(root.Transform);
        foreach (var rb in scene.FindAll<Rigidbody>(includeInactive: true))
        {
            if (!IsFinite(rb.Velocity) || !IsFinite(rb.AngularVelocity))
                throw new FuzzFailure($"the rigid body of '{PathOf(rb.Transform)}' moves at {rb.Velocity} turning {rb.AngularVelocity}");
        }
        var time = scene.Runtime.Time;
        FuzzFailure.Check(float.IsFinite(time.TimeScale) && float.IsFinite(time.FixedDeltaTime), $"the time scale is {time.TimeScale}, the physics step {time.FixedDeltaTime}");
    }

    private static void Finite(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        var s = t.LossyScale;
        if (!IsFinite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || !IsFinite(s))
            throw new FuzzFailure($"'{PathOf(t)}' is at {p}, turned {q}, scaled {s}");
        foreach (var child in t.Children)
            Finite(child);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;
}
