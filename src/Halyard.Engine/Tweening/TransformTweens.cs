using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Tweens of a transform's position, rotation and scale, started from game code:
/// <c>transform.LocalMoveTo(target, 0.7f).OnComplete(Next)</c>. The start value is taken when the
/// tween takes its first step; the default ease is <see cref="Ease.OutQuad"/>. A tween on a
/// destroyed object is not started: it logs a warning and returns an ended handle.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static Tweener MoveTo(this Transform transform, Vector3 target, float duration) =>
        TweenSystem.StartOn(transform, TweenKind.Move, target, Quaternion.Identity, RotateMode.Shortest, duration, nameof(MoveTo));

    /// <summary>Moves the local position to <paramref name="target"/>.</summary>
    public static Tweener LocalMoveTo(this Transform transform, Vector3 target, float duration) =>
        TweenSystem.StartOn(transform, TweenKind.LocalMove, target, Quaternion.Identity, RotateMode.Shortest, duration, nameof(LocalMoveTo));

    /// <summary>Turns the world rotation to the Euler angles (degrees), the shortest way or as a full turn.</summary>
    public static Tweener RotateTo(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweenSystem.StartOn(transform, TweenKind.Rotate, euler, MathX.Euler(euler), mode, duration, nameof(RotateTo));

    /// <summary>Turns the world rotation to <paramref name="target"/> the shortest way.</summary>
    public static Tweener RotateTo(this Transform transform, Quaternion target, float duration) =>
        TweenSystem.StartOn(transform, TweenKind.Rotate, MathX.ToEuler(target), target, RotateMode.Shortest, duration, nameof(RotateTo));

    /// <summary>Turns the local rotation to the Euler angles (degrees), the shortest way or as a full turn.</summary>
    public static Tweener LocalRotateTo(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweenSystem.StartOn(transform, TweenKind.LocalRotate, euler, MathX.Euler(euler), mode, duration, nameof(LocalRotateTo));

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static Tweener ScaleTo(this Transform transform, Vector3 target, float duration) =>
        TweenSystem.StartOn(transform, TweenKind.Scale, target, Quaternion.Identity, RotateMode.Shortest, duration, nameof(ScaleTo));

    /// <summary>Scales the local scale to the same value on every axis.</summary>
    public static Tweener ScaleTo(this Transform transform, float target, float duration) =>
        TweenSystem.StartOn(transform, TweenKind.Scale, new Vector3(target), Quaternion.Identity, RotateMode.Shortest, duration, nameof(ScaleTo));

    /// <summary>Ends every tween of this transform where it stands (or, with <paramref name="complete"/>, at its end with its callback); returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false)
    {
        var scene = transform.SceneObject.Scene;
        return scene?.GetSystem<TweenSystem>()?.Kill(transform, complete) ?? 0;
    }

    /// <summary>Live tweens of this transform.</summary>
    public static int TweenCount(this Transform transform)
    {
        var scene = transform.SceneObject.Scene;
        return scene?.GetSystem<TweenSystem>()?.CountOf(transform) ?? 0;
    }
}
