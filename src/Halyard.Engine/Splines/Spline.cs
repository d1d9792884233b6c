using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A curve through control points: one cubic Bezier segment between each point and the next,
/// leaving a point along its <see cref="SplinePoint.tangent2"/> handle and arriving at the next
/// along that one's <see cref="SplinePoint.tangent"/> handle. A handle that sits on its point counts
/// as a third of the way to the neighbouring point, so points given only positions make straight
/// segments. The points are stored in the spline's local space and move with its transform.
/// <para>
/// A percent is a fraction of the curve's arc length (0 at the first point, 1 at the last), so
/// equal steps of percent are equal distances along the curve. The arc-length table is cached
/// in world space until the points or the transform change.
/// </para>
/// </summary>
public sealed class Spline : Component
{
    private const float DegenerateHandle = 1e-10f;
    private const float SampleSpacing = 0.5f;
    private const int MinSteps = 8;
    private const int MaxSteps = 64;

    private SplinePoint[] points = Array.Empty<SplinePoint>();
    private bool closed;
    private bool autoTangents;
    private int warnedAtVersion = -1;

    // World-space cache.
    private int cachedVersion = -1;
    private int cachedTransformVersion = -1;
    private int segmentCount;
    private int steps;
    private float length;
    private Vector3[] controls = Array.Empty<Vector3>();       // p0, h0, h1, p1 per segment
    private Vector3[] worldNormals = Array.Empty<Vector3>();   // per point
    private float[] cumulative = Array.Empty<float>();         // arc length at each sample
    private Vector3[] samples = Array.Empty<Vector3>();        // position at each sample

    /// <summary>Bumped by every change of the points or of <see cref="Closed"/>; with the transform's version it tells watchers that the curve changed.</summary>
    public int Version { get; private set; }

    public int PointCount => points.Length;

    /// <summary>A closed spline runs on from its last point back to its first.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            if (closed == value)
                return;
            closed = value;
            Changed();
        }
    }

    /// <summary>When true the handles are made smooth from the positions on every change (see <see cref="SmoothTangents"/>), so code may move positions only.</summary>
    public bool AutoTangents
    {
        get => autoTangents;
        set
        {
            if (autoTangents == value)
                return;
            autoTangents = value;
            Changed();
        }
    }

    /// <summary>Arc length in world units.</summary>
    public float Length
    {
        get
        {
            EnsureCache();
            if (segmentCount == 0)
                WarnFewPoints();
            return length;
        }
    }

    // ---- points ----

    /// <summary>A copy of the points, in world or local space.</summary>
    public SplinePoint[] GetPoints(SplineSpace space = SplineSpace.World)
    {
        var copy = (SplinePoint[])points.Clone();
        if (space == SplineSpace.World)
            for (int i = 0; i < copy.Length; i++)
                copy[i] = ToWorld(copy[i]);
        return copy;
    }

    /// <summary>Replaces the points with a copy of <paramref name="newPoints"/>, given in world or local space.</summary>
    public void SetPoints(IReadOnlyList<SplinePoint>? newPoints, SplineSpace space = SplineSpace.World)
    {
        if (newPoints == null)
        {
            LogTo()?.Error($"Spline '{ObjectName}': SetPoints was given no points; the points are kept.");
            return;
        }
        var copy = new SplinePoint[newPoints.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            var p = newPoints[i];
            if (!IsFinite(p))
            {
                LogTo()?.Error($"Spline '{ObjectName}': point {i} of SetPoints is not a number; the points are kept.");
                return;
            }
            copy[i] = space == SplineSpace.World ? ToLocal(p) : p;
        }
        points = copy;
        Changed();
    }

    public SplinePoint GetPoint(int index, SplineSpace space = SplineSpace.World)
    {
        if (!CheckIndex(index, nameof(GetPoint)))
            return new SplinePoint(space == SplineSpace.World ? WorldOrigin : Vector3.Zero);
        return space == SplineSpace.World ? ToWorld(points[index]) : points[index];
    }

    public void SetPoint(int index, SplinePoint point, SplineSpace space = SplineSpace.World)
    {
        if (!CheckIndex(index, nameof(SetPoint)))
            return;
        if (!IsFinite(point))
        {
            LogTo()?.Error($"Spline '{ObjectName}': point {index} given to SetPoint is not a number; it is kept.");
            return;
        }
        points[index] = space == SplineSpace.World ? ToLocal(point) : point;
        Changed();
    }

    public Vector3 GetPointPosition(int index, SplineSpace space = SplineSpace.World)
    {
        if (!CheckIndex(index, nameof(GetPointPosition)))
            return space == SplineSpace.World ? WorldOrigin : Vector3.Zero;
        var p = points[index].position;
        return space == SplineSpace.World ? Vector3.Transform(p, LocalToWorld) : p;
    }

    /// <summary>Moves one point; its handles move with it, keeping their offsets.</summary>
    public void SetPointPosition(int index, Vector3 position, SplineSpace space = SplineSpace.World)
    {
        if (!CheckIndex(index, nameof(SetPointPosition)))
            return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            LogTo()?.Error($"Spline '{ObjectName}': position {position} for point {index} is not a number; it is kept.");
            return;
        }
        var local = space == SplineSpace.World ? Vector3.Transform(position, WorldToLocal) : position;
        points[index].SetPosition(local);
        Changed();
    }

    // ---- tangent helpers ----

    /// <summary>
    /// Gives every point smooth handles from the positions alone (a Catmull-Rom curve written as
    /// Bezier handles): each handle lies a sixth of the way between the neighbours, the ends
    /// point a third of the way to their neighbour.
    /// </summary>
    public static void SmoothTangents(SplinePoint[] points, bool closed = false)
    {
        int n = points.Length;
        if (n < 2)
        {
            for (int i = 0; i < n; i++)
                points[i].tangent = points[i].tangent2 = points[i].position;
            return;
        }
        for (int i = 0; i < n; i++)
        {
            Vector3 d;
            var p = points[i].position;
            bool end = !closed && (i == 0 || i == n - 1);
            if (!end)
                d = (points[(i + 1) % n].position - points[(i - 1 + n) % n].position) / 6f;
            else if (i == 0)
                d = (points[1].position - p) / 3f;
            else
                d = (p - points[n - 2].position) / 3f;
            points[i].tangent = p - d;
            points[i].tangent2 = p + d;
            points[i].type = SplinePointType.Smooth;
        }
    }

    /// <summary>Points through the positions with smooth handles.</summary>
    public static SplinePoint[] SmoothPoints(IReadOnlyList<Vector3> positions, bool closed = false)
    {
        var pts = new SplinePoint[positions.Count];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new SplinePoint(positions[i]);
        SmoothTangents(pts, closed);
        return pts;
    }

    // ---- evaluation ----

    /// <summary>Position, direction, normal, size and colour at a percent of the length (clamped to 0..1).</summary>
    public SplineSample Evaluate(float percent)
    {
        percent = Clamp01(percent);
        EnsureCache();
        if (segmentCount == 0)
            return FewPointsSample(percent);
        return SampleAt(ParameterAtDistance(percent * length), percent);
    }

    public Vector3 EvaluatePosition(float percent) => Evaluate(percent).Position;

    /// <summary>Unit tangent at the percent.</summary>
    public Vector3 EvaluateDirection(float percent) => Evaluate(percent).Direction;

    public Vector3 EvaluateNormal(float percent) => Evaluate(percent).Normal;

    public float EvaluateSize(float percent) => Evaluate(percent).Size;

    /// <summary>The percent of the curve's point nearest to a world point.</summary>
    public float Project(Vector3 worldPoint)
    {
        EnsureCache();
        if (segmentCount == 0)
        {
            WarnFewPoints();
            return 0f;
        }
        int nearest = 0;
        float best = float.MaxValue;
        for (int k = 0; k < samples.Length; k++)
        {
            float d = Vector3.DistanceSquared(samples[k], worldPoint);
            if (d < best)
            {
                best = d;
                nearest = k;
            }
        }
        // Refine between the neighbouring samples (golden-section search on the squared distance).
        float lo = MathF.Max(0f, (nearest - 1f) / steps);
        float hi = MathF.Min(segmentCount, (nearest + 1f) / steps);
        const float golden = 0.618034f;
        float a = hi - golden * (hi - lo), b = lo + golden * (hi - lo);
        float fa = Vector3.DistanceSquared(PositionAt(a), worldPoint);
        float fb = Vector3.DistanceSquared(PositionAt(b), worldPoint);
        for (int i = 0; i < 30; i++)
        {
            if (fa < fb)
            {
                hi = b;
                b = a;
                fb = fa;
                a = hi - golden * (hi - lo);
                fa = Vector3.DistanceSquared(PositionAt(a), worldPoint);
            }
            else
            {
                lo = a;
                a = b;
                fa = fb;
                b = lo + golden * (hi - lo);
                fb = Vector3.DistanceSquared(PositionAt(b), worldPoint);
            }
        }
        float u = (lo + hi) * 0.5f;
        return length > 0f ? Clamp01(DistanceAtParameter(u) / length) : 0f;
    }

    /// <summary>Distance along the curve from its start to the percent.</summary>
    public float PercentToDistance(float percent) => Clamp01(percent) * Length;

    /// <summary>The percent at a distance along the curve from its start (clamped to the curve).</summary>
    public float DistanceToPercent(float distance)
    {
        float l = Length;
        return l > 0f ? Clamp01(distance / l) : 0f;
    }

    /// <summary>The percent at which the curve passes through point <paramref name="index"/>.</summary>
    public float GetPointPercent(int index)
    {
        if (!CheckIndex(index, nameof(GetPointPercent)))
            return 0f;
        EnsureCache();
        if (segmentCount == 0 || length <= 0f)
            return 0f;
        return cumulative[Math.Min(index, segmentCount) * steps] / length;
    }

    // ---- internals ----

    private string ObjectName => SceneObject?.Name ?? "(detached)";

    private Matrix4x4 LocalToWorld => SceneObject?.Transform.LocalToWorld ?? Matrix4x4.Identity;

    private Matrix4x4 WorldToLocal => SceneObject?.Transform.WorldToLocal ?? Matrix4x4.Identity;

    private Quaternion WorldRotation => SceneObject?.Transform.Rotation ?? Quaternion.Identity;

    private Vector3 WorldOrigin => SceneObject?.Transform.Position ?? Vector3.Zero;

    private Log? LogTo() => SceneObject?.Scene?.Runtime.Log ?? SceneObject?.LastRuntime?.Log;

    private void Changed()
    {
        if (autoTangents)
            SmoothTangents(points, closed);
        Version++;
    }

    private bool CheckIndex(int index, string operation)
    {
        if ((uint)index < (uint)points.Length)
            return true;
        LogTo()?.Error($"Spline '{ObjectName}': {operation} with point index {index}, but the spline has {points.Length} point(s).");
        return false;
    }

    private void WarnFewPoints()
    {
        if (warnedAtVersion == Version)
            return;
        warnedAtVersion = Version;
        LogTo()?.Warning($"Spline '{ObjectName}' has {points.Length} point(s); it needs two or more to make a curve.");
    }

    private SplinePoint ToWorld(SplinePoint p)
    {
        var m = LocalToWorld;
        p.position = Vector3.Transform(p.position, m);
        p.tangent = Vector3.Transform(p.tangent, m);
        p.tangent2 = Vector3.Transform(p.tangent2, m);
        p.normal = Vector3.Transform(p.normal, WorldRotation);
        return p;
    }

    private SplinePoint ToLocal(SplinePoint p)
    {
        var m = WorldToLocal;
        p.position = Vector3.Transform(p.position, m);
        p.tangent = Vector3.Transform(p.tangent, m);
        p.tangent2 = Vector3.Transform(p.tangent2, m);
        p.normal = Vector3.Transform(p.normal, Quaternion.Inverse(WorldRotation));
        return p;
    }

    private SplineSample FewPointsSample(float percent)
    {
        WarnFewPoints();
        var sample = new SplineSample
        {
            Position = WorldOrigin,
            Direction = SceneObject?.Transform.Forward ?? Vector3.UnitZ,
            Normal = SceneObject?.Transform.Up ?? Vector3.UnitY,
            Size = 1f,
            Color = Color.White,
            Percent = percent,
        };
        if (points.Length == 1)
        {
            sample.Position = Vector3.Transform(points[0].position, LocalToWorld);
            sample.Size = points[0].size;
            sample.Color = points[0].color;
            sample.Normal = Orthonormal(worldNormals[0], sample.Direction);
        }
        return sample;
    }

    /// <summary>Makes the curve's measurements now (they are made on the first question otherwise).</summary>
    internal void Measure() => EnsureCache();

    private void EnsureCache()
    {
        int transformVersion = SceneObject?.Transform.Version ?? 0;
        if (cachedVersion == Version && cachedTransformVersion == transformVersion)
            return;
        cachedVersion = Version;
        cachedTransformVersion = transformVersion;

        int n = points.Length;
        var m = LocalToWorld;
        var rotation = WorldRotation;
        Fit(ref worldNormals, n);
        for (int i = 0; i < n; i++)
        {
            var normal = Vector3.Transform(points[i].normal, rotation);
            worldNormals[i] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        }

        segmentCount = n < 2 ? 0 : closed ? n : n - 1;
        length = 0f;
        if (segmentCount == 0)
            return;

        Fit(ref controls, segmentCount * 4);
        float longestPolygon = 0f;
        for (int s = 0; s < segmentCount; s++)
        {
            ref readonly var a = ref points[s];
            ref readonly var b = ref points[(s + 1) % n];
            var p0 = Vector3.Transform(a.position, m);
            var p1 = Vector3.Transform(b.position, m);
            var h0 = Vector3.Transform(a.tangent2, m);
            var h1 = Vector3.Transform(b.tangent, m);
            if (Vector3.DistanceSquared(h0, p0) < DegenerateHandle)
                h0 = p0 + (p1 - p0) / 3f;
            if (Vector3.DistanceSquared(h1, p1) < DegenerateHandle)
                h1 = p1 + (p0 - p1) / 3f;
            controls[s * 4] = p0;
            controls[s * 4 + 1] = h0;
            controls[s * 4 + 2] = h1;
            controls[s * 4 + 3] = p1;
            longestPolygon = MathF.Max(longestPolygon, Vector3.Distance(p0, h0) + Vector3.Distance(h0, h1) + Vector3.Distance(h1, p1));
        }

        steps = Math.Clamp((int)MathF.Ceiling(longestPolygon / SampleSpacing), MinSteps, MaxSteps);
        int total = segmentCount * steps + 1;
        Fit(ref cumulative, total);
        Fit(ref samples, total);
        cumulative[0] = 0f;
        samples[0] = controls[0];
        int k = 1;
        float sum = 0f;
        for (int s = 0; s < segmentCount; s++)
        {
            int c = s * 4;
            for (int j = 1; j <= steps; j++, k++)
            {
                float t0 = (j - 1) / (float)steps, t1 = j / (float)steps;
                sum += CubicBezier.Length(controls[c], controls[c + 1], controls[c + 2], controls[c + 3], t0, t1);
                cumulative[k] = sum;
                samples[k] = CubicBezier.Position(controls[c], controls[c + 1], controls[c + 2], controls[c + 3], t1);
            }
        }
        length = sum;
    }

    /// <summary>The curve parameter (segment index plus the segment's own 0..1) at a distance from the start.</summary>
    private float ParameterAtDistance(float distance)
    {
        if (distance <= 0f)
            return 0f;
        if (distance >= length)
            return segmentCount;
        int lo = 0, hi = cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= distance)
                lo = mid;
            else
                hi = mid;
        }
        int s = Math.Min(lo / steps, segmentCount - 1);
        int c = s * 4;
        float t0 = (lo - s * steps) / (float)steps;
        float t1 = t0 + 1f / steps;
        float c0 = cumulative[lo], c1 = cumulative[lo + 1];
        float t = c1 > c0 ? t0 + (t1 - t0) * (distance - c0) / (c1 - c0) : t0;
        // Newton steps on the arc length within the sample: the linear guess is off where the speed changes.
        for (int i = 0; i < 3; i++)
        {
            float d = c0 + CubicBezier.Length(controls[c], controls[c + 1], controls[c + 2], controls[c + 3], t0, t);
            if (MathF.Abs(d - distance) <= 1e-6f * length)
                break;
            float speed = CubicBezier.Derivative(controls[c], controls[c + 1], controls[c + 2], controls[c + 3], t).Length();
            if (speed < 1e-6f)
                break;
            t = Math.Clamp(t - (d - distance) / speed, t0, t1);
        }
        return s + t;
    }

    private float DistanceAtParameter(float u)
    {
        int s = Math.Clamp((int)u, 0, segmentCount - 1);
        float t = Math.Clamp(u - s, 0f, 1f);
        int j = Math.Min((int)(t * steps), steps - 1);
        float t0 = j / (float)steps;
        int c = s * 4;
        return cumulative[s * steps + j] + CubicBezier.Length(controls[c], controls[c + 1], controls[c + 2], controls[c + 3], t0, t);
    }

    private Vector3 PositionAt(float u)
    {
        int s = Math.Clamp((int)u, 0, segmentCount - 1);
        int c = s * 4;
        return CubicBezier.Position(controls[c], controls[c + 1], controls[c + 2], controls[c + 3], Math.Clamp(u - s, 0f, 1f));
    }

    private SplineSample SampleAt(float u, float percent)
    {
        int s = Math.Clamp((int)u, 0, segmentCount - 1);
        float t = Math.Clamp(u - s, 0f, 1f);
        int c = s * 4;
        var p0 = controls[c];
        var h0 = controls[c + 1];
        var h1 = controls[c + 2];
        var p1 = controls[c + 3];
        var derivative = CubicBezier.Derivative(p0, h0, h1, p1, t);
        Vector3 direction;
        if (derivative.LengthSquared() > 1e-12f)
            direction = Vector3.Normalize(derivative);
        else if (Vector3.DistanceSquared(p0, p1) > 1e-12f)
            direction = Vector3.Normalize(p1 - p0); // a cusp: the chord is the best guess
        else
            direction = SceneObject?.Transform.Forward ?? Vector3.UnitZ;

        int a = s, b = (s + 1) % points.Length;
        ref readonly var pa = ref points[a];
        ref readonly var pb = ref points[b];
        return new SplineSample
        {
            Position = CubicBezier.Position(p0, h0, h1, p1, t),
            Direction = direction,
            Normal = Orthonormal(Vector3.Lerp(worldNormals[a], worldNormals[b], t), direction),
            Size = pa.size + (pb.size - pa.size) * t,
            Color = Color.Lerp(pa.color, pb.color, t),
            Percent = percent,
        };
    }

    /// <summary>The part of <paramref name="normal"/> perpendicular to the direction, made unit; some perpendicular if they are parallel.</summary>
    private static Vector3 Orthonormal(Vector3 normal, Vector3 direction)
    {
        var n = normal - Vector3.Dot(normal, direction) * direction;
        if (n.LengthSquared() > 1e-8f)
            return Vector3.Normalize(n);
        var helper = MathF.Abs(direction.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(direction, Vector3.Cross(helper, direction)));
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : v < 0f ? 0f : v > 1f ? 1f : v;

    private static void Fit<T>(ref T[] array, int count)
    {
        if (array.Length != count)
            array = new T[count];
    }

    private static bool IsFinite(in SplinePoint p) =>
        IsFinite(p.position) && IsFinite(p.tangent) && IsFinite(p.tangent2) && IsFinite(p.normal) && float.IsFinite(p.size);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
