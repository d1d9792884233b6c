/*
 * Answers ray casts and box or sphere overlaps against the physics world between steps. A query
 * checks its input, brings the bodies up to date through SyncForQuery, asks the engine's dynamic
 * tree for candidates, then goes through the sensors separately, because their shapes are kept out
 * of that tree. The scratch lists and the two query shapes are shared and refilled by each call,
 * so one query has to finish before the next begins. InitQueries has to run before the first
 * query, since it creates the shapes and filters.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halyard.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Candidates from the tree, used by both RaycastAll and Overlap, which clear the list before
    /// filling it.
    /// </summary>
    private readonly List<IDynamicTreeProxy> queryProxies = new();
    private readonly List<RaycastHit> rayHits = new();
    private BoxShape queryBox = null!;
    private SphereShape querySphere = null!;
    private DynamicTree.RayCastFilterPre anyCollider = null!;
    private DynamicTree.RayCastFilterPre solidCollider = null!;
    private DynamicTree.RayCastFilterPost fromOutside = null!;

    private void InitQueries()
    {
        // The sizes given here don't matter: the overlap methods set Size or Radius before each
        // use.
        queryBox = new BoxShape(1f);
        querySphere = new SphereShape(1f);
        anyCollider = static p => p is IColliderShape;
        solidCollider = static p => p is IColliderShape s && !s.Collider.IsTrigger;
        // A ray that starts inside a collider does not hit it (it reports no normal there).
        fromOutside = static r => r.Normal != JVector.Zero;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; colliders that contain the ray's origin are not hit.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool includeTriggers = true)
    {
        // Set first, so a miss, a refused ray or a disposed system leaves the caller a default
        // hit.
        hit = default;
        if (disposed || !CheckRay(ray, maxDistance, out var dir))
            return false;
        var profiler = Scene.Runtime.Profiler;
        var t0 = FrameProfiler.NowIf(profiler);
        // Has to come before both searches: it places new bodies and may mark the sensor boxes
        // stale, which the sensor search then refreshes. A kinematic body that code has moved
        // since the last step is still met at its old pose, unless it is new.
        SyncForQuery();
        profiler?.Add("queries", "sync for a query", t0);
        JVector origin = ray.Origin;
        JVector direction = dir;
        var pre = includeTriggers ? anyCollider : solidCollider;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, direction, pre, fromOutside, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(origin, direction, maxDistance, pre, fromOutside, out proxy, out normal, out lambda);
        // With nothing hit, lambda becomes the full range, so it can serve as the limit of the
        // sensor search, and the null proxy lets a sensor found there win.
        if (!found || proxy is not IColliderShape)
        {
            proxy = null;
            lambda = maxDistance;
        }
        if (includeTriggers && sensors.Count > 0)
        {
            // Sensors are triggers off the broad phase: the nearest of them wins when it is nearer.
            float nearest = lambda;
            // Only a sensor strictly nearer than the limit is returned. With a tree hit at 5, a
            // sensor at 3 replaces it, while one at exactly 5 does not.
            var sensor = RaycastSensors(origin, direction, ref nearest, out var sensorNormal);
            if (sensor != null && (proxy == null || nearest < lambda))
            {
                proxy = sensor;
                normal = sensorNormal;
                lambda = nearest;
            }
        }
        if (proxy is not IColliderShape shape)
            return false;
        // The direction has unit length, so lambda is also the distance in world units.
        hit = new RaycastHit(shape.Collider, ray.Origin + dir * lambda, normal, lambda);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, bool includeTriggers = true) => Raycast(ray, float.PositiveInfinity, out hit, includeTriggers);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        if (disposed || !CheckRay(ray, maxDistance, out var dir))
            return Array.Empty<RaycastHit>();
        SyncForQuery();
        JVector origin = ray.Origin;
        JVector direction = dir;
        queryProxies.Clear();
        // This query takes no distance, so the range is applied to each shape's own result below.
        world.DynamicTree.Query(queryProxies, in origin, in direction);
        rayHits.Clear();
        foreach (var proxy in queryProxies)
        {
            if (proxy is not IColliderShape cs || proxy is not RigidBodyShape shape)
                continue;
            var c = cs.Collider;
            if (!includeTriggers && c.IsTrigger)
                continue;
            // A zero normal means the ray started inside the shape; it is dropped here as the
            // fromOutside filter does for a single ray cast.
            if (!shape.RayCast(in origin, in direction, out var normal, out float lambda) || normal == JVector.Zero || lambda > maxDistance)
                continue;
            AddRayHit(c, ray.Origin + dir * lambda, normal, lambda);
        }
        if (includeTriggers && sensors.Count > 0)
            RaycastAllSensors(origin, direction, maxDistance, ray.Origin, dir);
        // The sort is not stable, so hits at equal distances come in no set order.
        rayHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return rayHits.ToArray();
    }

    /// <summary>Keeps the nearest hit of each collider.</summary>
    private void AddRayHit(Collider c, Vector3 point, JVector normal, float lambda)
    {
        // Several shapes can belong to one collider: if two of them are met at 4 and 2.5, one hit
        // at 2.5 remains.
        int existing = -1;
        for (int i = 0; i < rayHits.Count; i++)
        {
            if (rayHits[i].Collider == c)
            {
                existing = i;
                break;
            }
        }
        var h = new RaycastHit(c, point, normal, lambda);
        if (existing < 0)
            rayHits.Add(h);
        else if (lambda < rayHits[existing].Distance)
            rayHits[existing] = h;
    }

    /// <summary>Every collider (triggers too, unless asked) whose shape overlaps the oriented box.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, bool includeTriggers = true)
    {
        var results = new List<Collider>();
        OverlapBox(center, halfExtents, rotation, results, includeTriggers);
        return results.ToArray();
    }

    /// <summary>As <see cref="OverlapBox(Vector3, Vector3, Quaternion, bool)"/>, into a list the caller keeps; returns the count added.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, bool includeTriggers = true)
    {
        var half = Vector3.Abs(halfExtents);
        // Written as a negated test so that NaN fails it too. Half extents of (1, 0, NaN) keep the
        // 1, and the other two become half of Collider.MinSize.
        if (!(half.X > 0f && half.Y > 0f && half.Z > 0f) || !float.IsFinite(half.X + half.Y + half.Z))
        {
            Log.Warning($"OverlapBox: half extents {halfExtents} must be positive numbers; using {Collider.MinSize * 0.5f} for the others.");
            half = new Vector3(Sane(half.X), Sane(half.Y), Sane(half.Z));
        }
        if (!IsUsable(rotation))
        {
            Log.Warning($"OverlapBox: rotation {rotation} is not a usable quaternion; using none.");
            rotation = Quaternion.Identity;
        }
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // all three.
        if (!float.IsFinite(center.X + center.Y + center.Z))
        {
            Log.Warning($"OverlapBox: centre {center} is not finite; nothing overlaps it.");
            return 0;
        }
        SyncForQuery();
        // Size is the full edge length: half extents of (1, 2, 3) give a box of (2, 4, 6).
        queryBox.Size = half * 2f;
        return Overlap(queryBox, center, Quaternion.Normalize(rotation), results, includeTriggers);
    }

    /// <summary>Every collider (triggers too, unless asked) whose shape overlaps the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, bool includeTriggers = true)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, includeTriggers);
        return results.ToArray();
    }

    /// <summary>
    /// Appends to the caller's list without clearing it and returns the count added. An unusable
    /// radius is replaced with a warning, while a centre that is not finite adds nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            Log.Warning($"OverlapSphere: radius {radius} must be a positive number; using {Collider.MinSize}.");
            radius = Collider.MinSize;
        }
        if (!float.IsFinite(center.X + center.Y + center.Z))
        {
            Log.Warning($"OverlapSphere: centre {center} is not finite; nothing overlaps it.");
            return 0;
        }
        SyncForQuery();
        querySphere.Radius = radius;
        return Overlap(querySphere, center, Quaternion.Identity, results, includeTriggers);
    }

    /// <summary>
    /// Shared end of the overlap queries: the tree yields shapes whose bounds meet the query's
    /// bounds, and the narrow phase then tests each exactly at its body's pose. The rotation must
    /// already be normalized.
    /// </summary>
    private int Overlap(RigidBodyShape query, Vector3 center, Quaternion rotation, List<Collider> results, bool includeTriggers)
    {
        if (disposed)
            return 0;
        JVector position = center;
        JQuaternion orientation = rotation;
        query.CalculateBoundingBox(in orientation, in position, out var box);
        queryProxies.Clear();
        world.DynamicTree.Query(queryProxies, in box);
        // Marks where this query's results begin; what the list held before is neither counted nor
        // treated as a duplicate.
        int start = results.Count;
        foreach (var proxy in queryProxies)
        {
            if (proxy is not IColliderShape cs || proxy is not RigidBodyShape shape)
                continue;
            var c = cs.Collider;
            if (!includeTriggers && c.IsTrigger)
                continue;
            // Many triangles can share one collider, so once one has matched, the others skip the
            // exact test. Other shapes avoid this linear search.
            if (proxy is TriangleColliderShape && results.IndexOf(c, start) >= 0)
                continue;
            var body = shape.RigidBody;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(in query, in shape, in orientation, in bodyOrientation, in position, in bodyPosition))
                results.Add(c);
        }
        if (includeTriggers && sensors.Count > 0)
            OverlapSensors(query, in box, in orientation, in position, results);
        return results.Count - start;
    }

    /// <summary>
    /// Gives the unit direction that lets lambda be read as a distance. A range of zero, below zero
    /// or NaN is refused silently, but an unusable ray logs a warning; directions shorter than
    /// about 1e-6 count as unusable.
    /// </summary>
    private bool CheckRay(Ray ray, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        var o = ray.Origin;
        var d = ray.Direction;
        if (!float.IsFinite(o.X + o.Y + o.Z) || !float.IsFinite(d.X + d.Y + d.Z) || d.LengthSquared() < 1e-12f)
        {
            Log.Warning($"Raycast: the ray from {o} along {d} is not usable; nothing is hit.");
            return false;
        }
        dir = Vector3.Normalize(d);
        return true;
    }

    private static float Sane(float v) => v > 0f && float.IsFinite(v) ? v : Collider.MinSize * 0.5f;

    /// <summary>
    /// Length need not be 1, as the caller normalizes; only values too near zero to normalize, or
    /// not finite, are refused.
    /// </summary>
    private static bool IsUsable(Quaternion q) =>
        float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-8f;
}
