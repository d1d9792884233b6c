using System.Collections;
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Extentions;

/// <summary>Two hand-made movements of one transform towards another.</summary>
public static class Tween
{
    /// <summary>
    /// A routine that swings <paramref name="self"/> from where it is to <paramref name="target"/> over
    /// <paramref name="time"/> seconds along a spherical path around the world origin, then attaches it to the
    /// target (keeping its world position). Start it on a component.
    /// </summary>
    public static IEnumerator LinearTween(this Transform self, Transform target, float time)
    {
        var start = self.Position;
        self.SetParent(null, true);
        float t = 0f;
        while (true)
        {
            var scene = self.SceneObject.Scene;
            if (scene == null || scene.IsUnloaded || self.SceneObject.IsDestroyed)
            {
                if (!self.SceneObject.IsDestroyed && !target.SceneObject.IsDestroyed)
                    self.SetParent(target, true);
                yield break;
            }
            self.Position = MathX.Slerp(start, target.Position, t);
            t += time > 0 ? scene.Runtime.Time.DeltaTime / time : 1f;
            yield return null;
            if (t >= 1f)
            {
                if (!self.SceneObject.IsDestroyed && !target.SceneObject.IsDestroyed)
                    self.SetParent(target, true);
                yield break;
            }
        }
    }

    /// <summary>One step of following: moves towards the target by speed × frame time (a negative speed moves away), then optionally looks at it.</summary>
    public static void Follow(this Transform self, Transform target, float speed, bool lookAt)
    {
        var time = self.SceneObject.Scene?.Runtime.Time;
        float step = speed * (time?.DeltaTime ?? 0f);
        var to = target.Position - self.Position;
        float dist = to.Length();
        if (dist == 0f || (step >= 0f && step >= dist))
            self.Position = target.Position;
        else
            self.Position += to / dist * step;
        if (lookAt)
            self.LookAt(target.Position, Vector3.UnitY);
    }
}
