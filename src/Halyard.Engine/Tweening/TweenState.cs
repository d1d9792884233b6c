using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// The data of one running tween. Pooled by its <see cref="TweenSystem"/>: every reuse bumps
/// <see cref="Generation"/>, so a <see cref="Tweener"/> handle kept from an earlier use sees that
/// its tween is over and does nothing.
/// </summary>
internal sealed class TweenState
{
    public int Generation;
    public bool Active;
    public bool Started;
    public TweenKind Kind;

    /// <summary>What <see cref="TweenSystem.Kill(object, bool)"/> matches: the transform, or the float tween's owner.</summary>
    public object? Target;
    public Transform? Transform;
    public SceneObject? Owner;
    public Component? OwnerComponent;
    public Action<float>? Setter;

    public Vector3 From;
    public Vector3 To;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public RotateMode RotateMode;

    public float Duration;
    public float Delay;

    /// <summary>Seconds since the tween was created, delay included (double: endless loops run for hours).</summary>
    public double Time;
    public Ease Ease;
    public AnimationCurve? Curve;
    public int Loops;
    public LoopType LoopType;
    public bool IgnoreTimeScale;
    public Action? Completed;

    /// <summary>The target object was destroyed: the tween ends quietly.</summary>
    public bool TargetGone =>
        (Owner != null && Owner.IsDestroyed) || (OwnerComponent != null && OwnerComponent.IsDestroyed);

    public void Reset()
    {
        Generation++;
        Active = false;
        Started = false;
        Target = null;
        Transform = null;
        Owner = null;
        OwnerComponent = null;
        Setter = null;
        Curve = null;
        Completed = null;
        Time = 0;
        Delay = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
    }

    /// <summary>Total playing time after the delay; infinite for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Math.Max(1, Loops);

    /// <summary>A yoyo with an even number of cycles ends where it began.</summary>
    private bool EndsAtStart => LoopType == LoopType.Yoyo && Loops > 1 && Loops % 2 == 0 && Duration > 0f;

    public void CaptureStart()
    {
        Started = true;
        var t = Transform;
        if (t == null)
            return;
        switch (Kind)
        {
            case TweenKind.Move: From = t.Position; break;
            case TweenKind.LocalMove: From = t.LocalPosition; break;
            case TweenKind.Scale: From = t.LocalScale; break;
            case TweenKind.Rotate:
                FromRotation = t.Rotation;
                From = MathX.ToEuler(FromRotation);
                break;
            case TweenKind.LocalRotate:
                FromRotation = t.LocalRotation;
                From = MathX.ToEuler(FromRotation);
                break;
        }
    }

    /// <summary>Puts the target where the tween is at <see cref="Time"/>; true when the tween has played to its end.</summary>
    public bool Evaluate()
    {
        double playing = Time - Delay;
        if (playing < 0)
            return false;
        if (!Started)
            CaptureStart();
        double total = TotalDuration;
        if (Duration <= 0f || playing >= total - 1e-6)
        {
            Apply(Shape(EndsAtStart ? 0f : 1f));
            return true;
        }
        double cycles = playing / Duration;
        long cycle = (long)Math.Floor(cycles);
        float local = (float)(cycles - cycle);
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1)
            local = 1f - local;
        Apply(Shape(local));
        return false;
    }

    /// <summary>Puts the target at the end value, as if the tween had played out.</summary>
    public void ApplyEnd()
    {
        if (!Started)
            CaptureStart();
        Apply(Shape(EndsAtStart ? 0f : 1f));
    }

    private float Shape(float t) => Curve != null ? Curve.Evaluate(t) : Easing.Evaluate(Ease, t);

    private void Apply(float p)
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move: t!.Position = Vector3.Lerp(From, To, p); break;
            case TweenKind.LocalMove: t!.LocalPosition = Vector3.Lerp(From, To, p); break;
            case TweenKind.Scale: t!.LocalScale = Vector3.Lerp(From, To, p); break;
            case TweenKind.Rotate: t!.Rotation = RotationAt(p); break;
            case TweenKind.LocalRotate: t!.LocalRotation = RotationAt(p); break;
            case TweenKind.Float: Setter?.Invoke(From.X + (To.X - From.X) * p); break;
        }
    }

    private Quaternion RotationAt(float p)
    {
        if (RotateMode == RotateMode.FullTurn)
            return MathX.Euler(From + (To - From) * p);
        if (p == 1f)
            return ToRotation;
        return Quaternion.Slerp(FromRotation, ToRotation, p);
    }
}
