using System.Collections;
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard;

/// <summary>The tube: a wheel that enters is pulled onto the tube's path, carried along it in a second, credited to the level-end bar and destroyed.</summary>
public sealed class PlinkoTube : Component
{
    private Spline? spline;
    private Finish? _finish;

    public Spline? Path
    {
        get => spline;
        set => spline = value;
    }

    public Finish? finish
    {
        get => Partner.Live(ref _finish, this, static c => c.GetComponentInParent<Finish>());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var w = WheelController.OfBody(other);
        if (w == null || spline == null || !WheelExit.Claim(w))
            return;
        if (w.rb != null)
            w.rb.IsKinematic = true;
        CloseCollider(w.Transform);
        var follower = w.GetComponent<SplineFollower>();
        if (follower != null)
        {
            // The routine below places the wheel; the follower must not also move it on its own.
            follower.Follow = false;
            follower.Spline = spline;
        }
        w.childObject?.ScaleTo(0.9f, 0.2f);
        // The first point alone (a path with no points fails here as the full copy's index did).
        var mouth = spline.PointCount > 0 ? spline.GetPoint(0, SplineSpace.World).position : spline.GetPoints(SplineSpace.World)[0].position;
        w.Transform.MoveTo(mouth, 0.2f).OnComplete(() =>
        {
            if (w.IsDestroyed)
                return;
            if (follower != null)
                follower.Enabled = true;
            StartRoutine(WheelTubeAnim(w));
        });
    }

    // Into a kept list: a wheel entering the tube makes no list.
    private readonly List<Collider> closing = new();

    private void CloseCollider(Transform obj)
    {
        closing.Clear();
        obj.SceneObject.GetComponentsInChildren(closing);
        foreach (var c in closing)
            c.Enabled = false;
        closing.Clear();
    }

    private IEnumerator WheelTubeAnim(WheelController wheel)
    {
        var follower = wheel.GetComponent<SplineFollower>();
        float t = 0f;
        while (t < 1f)
        {
            // Destroyed on the way by something else: the board's safety net takes it off the list.
            if (wheel.IsDestroyed)
                yield break;
            if (follower != null)
                follower.Percent = t;
            t += Time.DeltaTime;
            yield return null;
        }
        var levelEnd = Transform.Parent?.SceneObject.GetComponentInChildren<PlinkoLevelEndObject>();
        if (levelEnd != null)
        {
            levelEnd.totalWheelValue += wheel.Data.value;
            StartRoutine(levelEnd.SetFillBar(false));
        }
        else
            Log.Error("The plinko tube has no level-end bar beside it; the wheel is not credited.");
        WheelExit.End(finish, wheel.Transform);
    }
}
