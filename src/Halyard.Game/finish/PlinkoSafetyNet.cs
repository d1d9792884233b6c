using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard;

/// <summary>
/// The board's safety net: a released wheel that can no longer reach a grinder or the tube is taken out
/// of play as they take one out (<see cref="WheelExit"/>), paying nothing, so the drag-and-drop stage
/// still opens. That is a wheel that left the net's box, one that has not moved for
/// <see cref="stuckTime"/> seconds, and one destroyed by anything else while still listed.
/// </summary>
public sealed class PlinkoSafetyNet : Component
{
    /// <summary>Size of the board's box, centred on this object and in its local space.</summary>
    public Vector3 size = new(20f, 20f, 10f);

    /// <summary>Seconds a released wheel may stay within <see cref="stuckDistance"/> of one place.</summary>
    public float stuckTime = 6f;

    public float stuckDistance = 0.05f;

    private readonly Dictionary<Transform, (Vector3 Anchor, float Still)> watched = new();

    // The wheels of this frame's check, copied into a kept list (taking one out changes the finish's list).
    private readonly List<Transform> scan = new();
    private Finish? _finish;

    public Finish? finish
    {
        get => Partner.Live(ref _finish, this, static c => c.GetComponentInParent<Finish>());
    }

    // Room at the level's load for as many wheels as the rack holds: watching them makes nothing on the board.
    protected override void Start()
    {
        int rack = finish?.slotList.Count ?? 0;
        watched.EnsureCapacity(rack);
        scan.EnsureCapacity(rack);
    }

    protected override void Update()
    {
        var f = finish;
        if (f == null || !f.WheelsReleased)
            return;
        scan.Clear();
        // Room for every wheel of the board at the first check, should more have come than the rack holds.
        if (watched.Count == 0)
        {
            watched.EnsureCapacity(f.wheels.Count);
            scan.EnsureCapacity(f.wheels.Count);
        }
        scan.AddRange(f.wheels);
        foreach (var wheel in scan)
        {
            if (wheel.SceneObject.IsDestroyed)
            {
                watched.Remove(wheel);
                WheelExit.End(f, wheel);
                continue;
            }
            var w = wheel.SceneObject.GetComponent<WheelController>();
            if (!Rolling(wheel, w))
            {
                watched.Remove(wheel);
                continue;
            }
            if (!Inside(wheel.Position))
                TakeOut(f, wheel, w, "left the board");
            else if (IsStuck(wheel))
                TakeOut(f, wheel, w, $"has not moved for {stuckTime:0.#} s");
        }
    }

    // Rolling freely on the board: released (not racked), and not taken by a grinder or the tube nor being removed.
    private static bool Rolling(Transform wheel, WheelController? w)
    {
        if (w != null ? w.IsOutOfPlay : wheel.SceneObject.IsDestroyPending)
            return false;
        var rb = w?.rb ?? wheel.SceneObject.GetComponent<Rigidbody>();
        return rb != null && !rb.IsKinematic;
    }

    private bool Inside(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        var half = size * 0.5f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }

    private bool IsStuck(Transform wheel)
    {
        var here = wheel.Position;
        if (!watched.TryGetValue(wheel, out var w) || Vector3.Distance(here, w.Anchor) > stuckDistance)
        {
            watched[wheel] = (here, 0f);
            return false;
        }
        float still = w.Still + Time.DeltaTime;
        watched[wheel] = (w.Anchor, still);
        return still >= stuckTime;
    }

    private void TakeOut(Finish f, Transform wheel, WheelController? w, string why)
    {
        if (w != null && !WheelExit.Claim(w))
            return;
        Log.Info($"Wheel '{wheel.Name}' {why}; taking it off the board.");
        watched.Remove(wheel);
        WheelExit.End(f, wheel);
    }
}
