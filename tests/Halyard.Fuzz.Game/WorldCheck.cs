using System.Collections;
using System.Numerics;
using System.Reflection;
using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>
/// The promises a running scene keeps whatever its data said: every object's world pose is made of
/// numbers (a NaN or an infinity in a transform spreads through the hierarchy and into the physics),
/// every rigid body's velocity too, and so is every number the game's own components hold (their
/// public fields and the records in them: a NaN lifetime keeps a bullet forever, a NaN value shows as
/// "NaN" on a gate).
/// </summary>
public static class WorldCheck
{
    private static readonly Assembly GameAssembly = typeof(Halyard.Main.GameData).Assembly;

    public static void Finite(Scene scene)
    {
        foreach (var root in scene.Roots)
            GameNumbers(root);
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

    private static void GameNumbers(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.GetType().Assembly == GameAssembly)
                Numbers(c, c.GetType().Name + " on '" + PathOf(obj.Transform) + "'", depth: 0);
        }
        foreach (var child in obj.Transform.Children)
            GameNumbers(child.SceneObject);
    }

    // Public fields of numbers and vectors, and the game's own records and lists of them, a few levels deep.
    private static void Numbers(object o, string where, int depth)
    {
        foreach (var f in o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            object? v = f.GetValue(o);
            string at = where + "." + f.Name;
            switch (v)
            {
                case float x when !float.IsFinite(x):
                    throw new FuzzFailure($"{at} is {x}");
                case Vector2 v2 when !float.IsFinite(v2.X + v2.Y):
                    throw new FuzzFailure($"{at} is {v2}");
                case Vector3 v3 when !IsFinite(v3):
                    throw new FuzzFailure($"{at} is {v3}");
                case null or Component or SceneObject or Transform or DataAsset:
                    break; // data assets are the input, read-only: the game must cope with what they hold
                case IList list when depth < 3 && list.Count > 0 && IsGameRecord(list[0]):
                    for (int i = 0; i < list.Count && i < 64; i++)
                    {
                        if (list[i] != null)
                            Numbers(list[i]!, $"{at}[{i}]", depth + 1);
                    }
                    break;
                default:
                    if (depth < 3 && IsGameRecord(v))
                        Numbers(v, at, depth + 1);
                    break;
            }
        }
    }

    private static bool IsGameRecord(object? o) => o != null && o.GetType().Assembly == GameAssembly && o is not Component && !o.GetType().IsEnum;

    public static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;
}
