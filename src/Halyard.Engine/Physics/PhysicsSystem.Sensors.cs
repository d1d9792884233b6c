using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// Sensors: trigger colliders on kinematic bodies that no component hears (shots, mostly). Such a
/// collider only matters where it meets a collider that hears trigger hooks, so its shapes are kept
/// out of the engine's broad phase, where thousands of shots flying close together would meet each
/// other for nothing. The engine still moves their bodies; after each step the sensors are laid over
/// the shapes that hear triggers, sorted along z (the track's length), and the pairs that overlap at
/// the poses after the step are reported like the broad phase's own trigger pairs. Ray casts and
/// overlap queries look at the sensors too, so they see the same colliders as before.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>A shape that hears triggers and reaches further than this along z is laid over every sensor.</summary>
    private const float LongShape = 8f;

    private readonly List<RigidBodyShape> sensors = new(64);
    private JBoundingBox[] sensorBoxes = new JBoundingBox[64];
    private readonly List<RigidBodyShape> hearing = new(256);
    private bool hearingChanged;
    private int[] hearingOrder = new int[64];
    private float[] hearingMinZ = new float[64];
    private JBoundingBox[] hearingBoxes = new JBoundingBox[64];
    private bool[] hearingLong = new bool[64];
    private readonly List<int> longHearing = new();

    /// <summary>Sensors in the last step (tests and benchmarks look).</summary>
    internal int SensorCount => sensors.Count;

    private static bool IsSensor(Collider c, BodyBinding owner) => c.IsTrigger && !c.HearsTriggers && owner.IsKinematic;

    private void ListSensor(RigidBodyShape shape, BodyBinding owner)
    {
        int slot = sensors.Count;
        ((IColliderShape)shape).Slot = slot;
        sensors.Add(shape);
        if (slot >= sensorBoxes.Length)
            Array.Resize(ref sensorBoxes, sensorBoxes.Length * 2);
        sensorBoxes[slot] = SensorBox(shape, owner.Body);
        owner.SensorShapes++;
    }

    private void UnlistSensor(RigidBodyShape shape, BodyBinding owner)
    {
        Unlist(sensors, shape);
        owner.SensorShapes--;
    }

    private void ListHearing(RigidBodyShape shape)
    {
        ((IColliderShape)shape).Slot = hearing.Count;
        hearing.Add(shape);
        hearingChanged = true;
    }

    private void UnlistHearing(RigidBodyShape shape)
    {
        Unlist(hearing, shape);
        hearingChanged = true;
    }

    private void Unlist(List<RigidBodyShape> list, RigidBodyShape shape)
    {
        var listed = (IColliderShape)shape;
        int slot = listed.Slot;
        if (slot < 0 || slot >= list.Count || list[slot] != shape)
            return;
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        ((IColliderShape)moved).Slot = slot;
        if (list == sensors)
            sensorBoxes[slot] = sensorBoxes[last];
        list.RemoveAt(last);
        listed.Slot = -1;
    }

    /// <summary>The shape's bounds at its body's pose (a sensor's shapes are not on the body, so the pose is given).</summary>
    private static JBoundingBox SensorBox(RigidBodyShape shape, RigidBody body)
    {
        PoseBox(shape, body.Position, body.Orientation, out var box);
        return box;
    }

    private static BodyBinding OwnerOf(RigidBodyShape sensor) => ((IColliderShape)sensor).Collider.Owner!;

    /// <summary>After the step: every sensor laid over the shapes that hear triggers; the overlapping pairs are reported.</summary>
    private void FindSensorPairs()
    {
        int count = sensors.Count;
        for (int i = 0; i < count; i++)
            sensorBoxes[i] = SensorBox(sensors[i], OwnerOf(sensors[i]).Body);
        SensorBoxesStale = false;
        if (hearing.Count == 0 || (count == 0 && sweptCount == 0))
        {
            KeepSweptPoses();
            return;
        }
        float reach = SortHearing();
        int n = hearing.Count;
        for (int i = 0; i < count; i++)
        {
            var sensor = sensors[i];
            ref var box = ref sensorBoxes[i];
            for (int k = 0; k < longHearing.Count; k++)
                TrySensorPair(sensor, in box, longHearing[k]);
            // The shapes that start at or before the sensor's far end, walking back while they may still reach it.
            int hi = UpperBound(hearingMinZ, n, box.Max.Z);
            float lowest = box.Min.Z - reach;
            for (int k = hi - 1; k >= 0 && hearingMinZ[k] >= lowest; k--)
            {
                int h = hearingOrder[k];
                if (!hearingLong[h])
                    TrySensorPair(sensor, in box, h);
            }
        }
        FindSweptPairs(reach);
    }

    private void TrySensorPair(RigidBodyShape sensor, in JBoundingBox box, int hearingIndex)
    {
        if (JBoundingBox.Disjoint(box, hearingBoxes[hearingIndex]))
            return;
        var other = hearing[hearingIndex];
        var sc = ((IColliderShape)sensor).Collider;
        var oc = ((IColliderShape)other).Collider;
        var owner = sc.Owner!;
        if (oc == sc || oc.Owner == owner)
            return;
        if (other is TriangleColliderShape && triggers.AlreadySeen(sc, oc))
            return;
        var body = owner.Body;
        if (OverlapTest.Shapes(sensor, body.Position, body.Orientation, other))
            triggers.Report(sc, oc);
    }

    /// <summary>The shapes that hear triggers in order of where they start along z; returns the longest reach of the short ones.</summary>
    private float SortHearing()
    {
        int n = hearing.Count;
        if (hearingOrder.Length < n)
        {
            int size = Math.Max(n, hearingOrder.Length * 2);
            hearingOrder = new int[size];
            hearingMinZ = new float[size];
            hearingBoxes = new JBoundingBox[size];
            hearingLong = new bool[size];
            hearingChanged = true;
        }
        longHearing.Clear();
        float reach = 0f;
        for (int i = 0; i < n; i++)
        {
            var box = hearing[i].WorldBoundingBox;
            hearingBoxes[i] = box;
            float length = box.Max.Z - box.Min.Z;
            bool isLong = !(length <= LongShape);
            hearingLong[i] = isLong;
            if (isLong)
                longHearing.Add(i);
            else if (length > reach)
                reach = length;
        }
        if (hearingChanged)
        {
            // The list changed (its slots moved): sort afresh.
            for (int i = 0; i < n; i++)
            {
                hearingOrder[i] = i;
                hearingMinZ[i] = hearingBoxes[i].Min.Z;
            }
            Array.Sort(hearingMinZ, hearingOrder, 0, n);
            hearingChanged = false;
            return reach;
        }
        // Insertion sort: from one step to the next the order hardly changes.
        for (int k = 0; k < n; k++)
        {
            int h = hearingOrder[k];
            float z = hearingBoxes[h].Min.Z;
            int j = k - 1;
            while (j >= 0 && hearingMinZ[j] > z)
            {
                hearingOrder[j + 1] = hearingOrder[j];
                hearingMinZ[j + 1] = hearingMinZ[j];
                j--;
            }
            hearingOrder[j + 1] = h;
            hearingMinZ[j + 1] = z;
        }
        return reach;
    }

    /// <summary>The number of keys at or below the value (the keys are sorted).</summary>
    private static int UpperBound(float[] keys, int count, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] <= value)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    // ---- queries over the sensors ----

    /// <summary>The nearest sensor the ray meets before <paramref name="nearest"/>; lowers it and returns the sensor.</summary>
    private RigidBodyShape? RaycastSensors(in JVector origin, in JVector direction, ref float nearest, out JVector hitNormal)
    {
        hitNormal = JVector.Zero;
        RigidBodyShape? found = null;
        RefreshSensorBoxes();
        for (int i = 0; i < sensors.Count; i++)
        {
            if (!RayMeetsBox(origin, direction, in sensorBoxes[i], nearest))
                continue;
            var shape = sensors[i];
            if (SensorRayCast(shape, origin, direction, out var normal, out float lambda) && normal != JVector.Zero && lambda < nearest)
            {
                nearest = lambda;
                hitNormal = normal;
                found = shape;
            }
        }
        return found;
    }

    /// <summary>Every sensor the ray meets (for <see cref="RaycastAll"/>).</summary>
    private void RaycastAllSensors(in JVector origin, in JVector direction, float maxDistance, Vector3 rayOrigin, Vector3 dir)
    {
        RefreshSensorBoxes();
        for (int i = 0; i < sensors.Count; i++)
        {
            if (!RayMeetsBox(origin, direction, in sensorBoxes[i], maxDistance))
                continue;
            var shape = sensors[i];
            if (!SensorRayCast(shape, origin, direction, out var normal, out float lambda) || normal == JVector.Zero || lambda > maxDistance)
                continue;
            AddRayHit(((IColliderShape)shape).Collider, rayOrigin + dir * lambda, normal, lambda);
        }
    }

    private static bool SensorRayCast(RigidBodyShape shape, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var body = OwnerOf(shape).Body;
        Quaternion q = body.Orientation;
        var inverse = Quaternion.Conjugate(q);
        JVector localOrigin = Vector3.Transform((Vector3)(origin - body.Position), inverse);
        JVector localDirection = Vector3.Transform((Vector3)direction, inverse);
        bool hit = shape.LocalRayCast(in localOrigin, in localDirection, out var localNormal, out lambda);
        normal = Vector3.Transform((Vector3)localNormal, q);
        return hit;
    }

    /// <summary>Slab test of a ray against a box, up to a distance along the (unit) direction.</summary>
    private static bool RayMeetsBox(in JVector origin, in JVector direction, in JBoundingBox box, float maxDistance)
    {
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            float hi = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        return true;
    }

    /// <summary>The sensors a query shape overlaps (for the overlap queries).</summary>
    private void OverlapSensors(RigidBodyShape query, in JBoundingBox box, in JQuaternion orientation, in JVector position, List<Collider> results)
    {
        RefreshSensorBoxes();
        for (int i = 0; i < sensors.Count; i++)
        {
            if (JBoundingBox.Disjoint(box, sensorBoxes[i]))
                continue;
            var shape = sensors[i];
            var body = OwnerOf(shape).Body;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(in query, in shape, in orientation, in bodyOrientation, in position, in bodyPosition))
                results.Add(((IColliderShape)shape).Collider);
        }
    }

    /// <summary>Set when a sensor's body was placed between steps (a query placed a new body): its box is out of date.</summary>
    internal bool SensorBoxesStale { get; set; }

    private void RefreshSensorBoxes()
    {
        if (!SensorBoxesStale)
            return;
        SensorBoxesStale = false;
        for (int i = 0; i < sensors.Count; i++)
            sensorBoxes[i] = SensorBox(sensors[i], OwnerOf(sensors[i]).Body);
    }
}
