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

    /// <summary>Rides made at the level's load: wheels reach the tube one after another, so a few at once is plenty (more are made when needed).</summary>
    public const int RidesAhead = 4;

    // Kept: a wheel entering the tube makes no callback, routine or list.
    private readonly RoutineBodies<Ride> rides = new();

    protected override void Start()
    {
        rides.Reserve(RidesAhead);
        Scene.Routines.Reserve(RidesAhead);
        closing.EnsureCapacity(ClosingAhead);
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
            // The ride below places the wheel; the follower must not also move it on its own.
            follower.Follow = false;
            follower.Spline = spline;
        }
        w.childObject?.ScaleTo(0.9f, 0.2f);
        // The first point alone (a path with no points fails here as the full copy's index did).
        var mouth = spline.PointCount > 0 ? spline.GetPoint(0, SplineSpace.World).position : spline.GetPoints(SplineSpace.World)[0].position;
        w.Transform.MoveTo(mouth, 0.2f).OnComplete(rides.Free().For(this, w, follower).AtMouth);
    }

    // Into a kept list, with room from the start for a wheel's colliders: a wheel entering the tube makes no list.
    private readonly List<Collider> closing = new();
    private const int ClosingAhead = 4;

    private void CloseCollider(Transform obj)
    {
        closing.Clear();
        obj.SceneObject.GetComponentsInChildren(closing);
        foreach (var c in closing)
            c.Enabled = false;
        closing.Clear();
    }

    /// <summary>
    /// A wheel's way through the tube: pulled to the mouth by a tween, then carried along the path over a
    /// second by the tube's routine, credited to the level-end bar and ended. Taken from the moment the
    /// wheel enters until its ride is over (or its wheel is gone before the mouth).
    /// </summary>
    private sealed class Ride : RoutineBody
    {
        private PlinkoTube tube = null!;
        private WheelController? wheel;
        private SplineFollower? follower;
        private bool taken;
        private bool begun;
        private float t;

        public Ride()
        {
            AtMouth = ReachMouth;
        }

        /// <summary>The pull to the mouth's completion: the ride along the path starts.</summary>
        public Action AtMouth { get; }

        // A wheel destroyed before the mouth never completes its pull: its ride is free again.
        public override bool IsFree => !taken || (!IsRunning && (wheel == null || wheel.IsDestroyed));

        public Ride For(PlinkoTube from, WheelController w, SplineFollower? f)
        {
            tube = from;
            wheel = w;
            follower = f;
            taken = true;
            return this;
        }

        private void ReachMouth()
        {
            var w = wheel!;
            if (w.IsDestroyed)
            {
                End();
                return;
            }
            if (follower != null)
                follower.Enabled = true;
            begun = false;
            tube.RunRoutine(this);
        }

        public override bool MoveNext()
        {
            var w = wheel!;
            if (!begun)
            {
                begun = true;
                follower = w.GetComponent<SplineFollower>();
                t = 0f;
            }
            if (t < 1f)
            {
                // Destroyed on the way by something else: the board's safety net takes it off the list.
                if (w.IsDestroyed)
                    return End();
                if (follower != null)
                    follower.Percent = t;
                t += tube.Time.DeltaTime;
                Current = null;
                return true;
            }
            var levelEnd = tube.Transform.Parent?.SceneObject.GetComponentInChildren<PlinkoLevelEndObject>();
            if (levelEnd != null)
            {
                levelEnd.totalWheelValue += w.Data.value;
                tube.RunRoutine(levelEnd.TubedFill());
            }
            else
                tube.Log.Error("The plinko tube has no level-end bar beside it; the wheel is not credited.");
            WheelExit.End(tube.finish, w.Transform);
            return End();
        }

        private bool End()
        {
            taken = false;
            wheel = null;
            follower = null;
            return false;
        }
    }
}
