using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halyard.Engine;

/// <summary>
/// Lays copies of meshes along a spline (rows of buildings along the track, a conveyor lane) and
/// hands the result to the <see cref="MeshRenderer"/> on the same object. The output is in this
/// object's local space, its normals recalculated, front faces wound clockwise. The copies keep
/// their size in world units; the spline's size at each point scales their cross-section.
/// <para>
/// It rebuilds by itself after the frame's updates when the spline's points, the spline's pose
/// relative to this object, or the channels and definitions change, and at once on
/// <see cref="Rebuild"/>.
/// </para>
/// </summary>
public sealed class SplineMesh : Component
{
    private const int MaxCopiesPerChannel = 10_000;

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private Spline? spline;
    private Mesh? output;
    private int builtDefinitions;
    private int builtSplineVersion = -1;
    private Spline? builtSpline;
    private int seenSplineTransformVersion = -1;
    private int seenOwnTransformVersion = -1;
    private Matrix4x4 builtRelative;
    private Vector3 builtSplineScale;
    private bool built;
    private bool warnedNoRenderer;
    private bool warnedNoSpline;
    private int warnedDefinitions;

    /// <summary>The spline to follow; when unset, the spline on the same object.</summary>
    public Spline? Spline
    {
        get => spline ?? (SceneObject != null ? GetComponent<Spline>() : null);
        set => spline = value;
    }

    public List<SplineMeshChannel> Channels { get; } = new();

    /// <summary>The built mesh (also given to the renderer); null before the first build.</summary>
    public Mesh? Mesh => output;

    /// <summary>Rebuilds counted since creation (a cheap way to see that nothing rebuilds every frame).</summary>
    public int BuildCount { get; private set; }

    public SplineMeshChannel AddChannel(string name = "")
    {
        var c = new SplineMeshChannel(name);
        Channels.Add(c);
        return c;
    }

    /// <summary>The channel at the index, or null with a log line.</summary>
    public SplineMeshChannel? GetChannel(int index)
    {
        if ((uint)index < (uint)Channels.Count)
            return Channels[index];
        LogTo()?.Error($"SplineMesh '{Name}': no channel {index} (it has {Channels.Count}).");
        return null;
    }

    /// <summary>Swaps the mesh of one definition and rebuilds (not when it is the mesh already laid and nothing else changed); a bad channel or definition index logs and changes nothing.</summary>
    public bool SetDefinitionMesh(int channel, int definition, Mesh? mesh)
    {
        var c = GetChannel(channel);
        var d = c?.GetDefinition(definition);
        if (c == null)
            return false;
        if (d == null)
        {
            LogTo()?.Error($"SplineMesh '{Name}': channel {channel} has no mesh definition {definition} (it has {c.Definitions.Count}).");
            return false;
        }
        if (ReferenceEquals(d.Mesh, mesh) && built && !NeedsRebuild())
            return true; // the mesh it already lays, and nothing else changed: the same mesh would come out
        d.Mesh = mesh;
        Rebuild();
        return true;
    }

    protected internal override void OnEnable()
    {
        if (NeedsRebuild())
            Rebuild();
    }

    protected internal override void LateUpdate()
    {
        if (NeedsRebuild())
            Rebuild();
    }

    /// <summary>Builds the mesh now from the spline and the channels.</summary>
    public void Rebuild()
    {
        var s = Spline;
        vertices.Clear();
        uvs.Clear();
        indices.Clear();
        int definitionsHash = DefinitionsHash();
        // Complaints about the definitions are made once per set of definitions, not on every rebuild.
        bool logDefinitions = warnedDefinitions != definitionsHash;

        if (s == null || s.IsDestroyed)
        {
            if (!warnedNoSpline)
                LogTo()?.Warning($"SplineMesh '{Name}' has no spline to follow; its mesh is empty.");
            warnedNoSpline = true;
        }
        else if (s.PointCount >= 2 && s.Length > 1e-6f)
        {
            warnedNoSpline = false;
            warnedDefinitions = definitionsHash;
            var toLocal = Transform.WorldToLocal;
            for (int c = 0; c < Channels.Count; c++)
                BuildChannel(s, Channels[c], c, toLocal, logDefinitions);
        }
        else
            _ = s.Length; // the spline logs its own complaint about too few points

        output ??= new Mesh($"{Name} (spline mesh)");
        output.Vertices = vertices.ToArray();
        output.UVs = uvs.ToArray();
        output.Indices = indices.ToArray();
        output.Colors = null;
        output.RecalculateNormals();
        output.MarkChanged();
        BuildCount++;

        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Mesh = output;
        else if (!warnedNoRenderer)
        {
            warnedNoRenderer = true;
            LogTo()?.Warning($"SplineMesh '{Name}' has no MeshRenderer on its object; the built mesh is not drawn.");
        }

        built = true;
        builtSpline = s;
        builtSplineVersion = s?.Version ?? -1;
        builtDefinitions = definitionsHash;
        seenOwnTransformVersion = Transform.Version;
        seenSplineTransformVersion = s?.Transform.Version ?? -1;
        builtRelative = Relative(s);
        builtSplineScale = s?.Transform.LossyScale ?? Vector3.One;
    }

    private void BuildChannel(Spline s, SplineMeshChannel channel, int channelIndex, Matrix4x4 toLocal, bool log)
    {
        float from = Clamp01(channel.ClipFrom), to = Clamp01(channel.ClipTo);
        float length = s.Length;
        float start = from * length, range = (to - from) * length;
        if (range <= 1e-6f)
            return;

        // Measure each usable definition along z once.
        int defs = channel.Definitions.Count;
        Span<float> minZ = defs <= 64 ? stackalloc float[defs] : new float[defs];
        Span<float> extent = defs <= 64 ? stackalloc float[defs] : new float[defs];
        int usable = 0;
        for (int d = 0; d < defs; d++)
        {
            var def = channel.Definitions[d];
            extent[d] = -1f;
            if (def?.Mesh == null || def.Mesh.Vertices.Length == 0)
            {
                if (log)
                    LogTo()?.Warning($"SplineMesh '{Name}': channel {channelIndex} definition {d} has no mesh; it is skipped.");
                continue;
            }
            var rotation = MathX.Euler(def.Rotation);
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var v in def.Mesh.Vertices)
            {
                float z = Vector3.Transform(v * def.Scale, rotation).Z;
                lo = MathF.Min(lo, z);
                hi = MathF.Max(hi, z);
            }
            minZ[d] = lo;
            extent[d] = hi - lo;
            usable++;
        }
        if (usable == 0)
            return;

        float spacing = float.IsFinite(channel.Spacing) ? channel.Spacing : 0f;
        int wanted = channel.Count;
        if (wanted < 0)
        {
            if (log)
                LogTo()?.Warning($"SplineMesh '{Name}': channel {channelIndex} count {wanted} is negative; it lays as many copies as fit.");
            wanted = 0;
        }

        // Lay out the row: natural lengths, then one stretch factor that makes the row fill the range.
        float natural = 0f;
        int copies = 0;
        int next = 0;
        while (copies < MaxCopiesPerChannel)
        {
            int d = NextUsable(channel, extent, ref next);
            float len = NaturalLength(extent[d], spacing);
            if (wanted > 0 ? copies >= wanted : copies > 0 && natural + len * 0.5f > range)
                break;
            natural += len;
            copies++;
        }
        if (copies >= MaxCopiesPerChannel && log)
            LogTo()?.Warning($"SplineMesh '{Name}': channel {channelIndex} stops at {MaxCopiesPerChannel} copies.");
        float stretch = range / natural;

        float cursor = start;
        next = 0;
        for (int k = 0; k < copies; k++)
        {
            int d = NextUsable(channel, extent, ref next);
            var def = channel.Definitions[d];
            float slot = NaturalLength(extent[d], spacing) * stretch;
            float body = extent[d] > 1e-6f ? MathF.Max(0f, extent[d] * stretch) : 0f;
            if (channel.Mode == SplineMeshMode.Bend)
                AppendBent(s, def, minZ[d], extent[d], cursor, body, slot, toLocal);
            else
                AppendPlaced(s, def, minZ[d] + extent[d] * 0.5f, cursor + slot * 0.5f, toLocal);
            cursor += slot;
        }
    }

    private static int NextUsable(SplineMeshChannel channel, Span<float> extent, ref int next)
    {
        int n = channel.Definitions.Count;
        for (int i = 0; i < n; i++)
        {
            int d = (next + i) % n;
            if (extent[d] >= 0f)
            {
                next = d + 1;
                return d;
            }
        }
        return 0; // not reached: callers check that one is usable
    }

    /// <summary>Length of one copy with its gap; never zero or negative, so a row always advances.</summary>
    private static float NaturalLength(float extent, float spacing)
    {
        float len = extent + spacing;
        return len > 1e-4f ? len : MathF.Max(extent, 1f);
    }

    private void AppendBent(Spline s, SplineMeshDefinition def, float minZ, float extent, float slotStart, float body, float slot, Matrix4x4 toLocal)
    {
        var mesh = def.Mesh!;
        var rotation = MathX.Euler(def.Rotation);
        float length = s.Length;
        int first = vertices.Count;
        int seenCount = 0;
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v * def.Scale, rotation);
            float along = body > 0f ? slotStart + (p.Z - minZ) / extent * body : slotStart + slot * 0.5f;
            float percent = (along + def.Offset.Z) / length;
            var sample = SampleOnce(s, percent, ref seenCount);
            var world = sample.Position
                + sample.Right * ((p.X + def.Offset.X) * sample.Size)
                + sample.Normal * ((p.Y + def.Offset.Y) * sample.Size);
            vertices.Add(Vector3.Transform(world, toLocal));
        }
        AppendTopology(mesh, def, first);
    }

    // A copy's vertices lie at few places along its length (a box's at two), so the samples of the
    // current copy are kept and each place is evaluated once (the same percent gives the same sample).
    private const int SeenPlaces = 8;
    private readonly float[] seenPercent = new float[SeenPlaces];
    private readonly SplineSample[] seenSample = new SplineSample[SeenPlaces];

    private SplineSample SampleOnce(Spline s, float percent, ref int seenCount)
    {
        for (int i = 0; i < seenCount; i++)
            if (seenPercent[i] == percent)
                return seenSample[i];
        var sample = s.Evaluate(percent);
        if (seenCount < SeenPlaces)
        {
            seenPercent[seenCount] = percent;
            seenSample[seenCount] = sample;
            seenCount++;
        }
        return sample;
    }

    private void AppendPlaced(Spline s, SplineMeshDefinition def, float midZ, float centre, Matrix4x4 toLocal)
    {
        var mesh = def.Mesh!;
        var rotation = MathX.Euler(def.Rotation);
        var sample = s.Evaluate((centre + def.Offset.Z) / s.Length);
        var right = sample.Right;
        int first = vertices.Count;
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v * def.Scale, rotation);
            var world = sample.Position
                + (right * (p.X + def.Offset.X) + sample.Normal * (p.Y + def.Offset.Y) + sample.Direction * (p.Z - midZ)) * sample.Size;
            vertices.Add(Vector3.Transform(world, toLocal));
        }
        AppendTopology(mesh, def, first);
    }

    private void AppendTopology(Mesh mesh, SplineMeshDefinition def, int first)
    {
        var source = mesh.UVs;
        for (int i = 0; i < mesh.Vertices.Length; i++)
            uvs.Add(i < source.Length ? source[i] : Vector2.Zero);
        // A mirroring scale turns the triangles inside out; swap two corners to keep clockwise fronts.
        bool mirrored = def.Scale.X * def.Scale.Y * def.Scale.Z < 0f;
        var tri = mesh.Indices;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            indices.Add(first + tri[i]);
            indices.Add(first + (mirrored ? tri[i + 2] : tri[i + 1]));
            indices.Add(first + (mirrored ? tri[i + 1] : tri[i + 2]));
        }
    }

    private bool NeedsRebuild()
    {
        if (!built)
            return true;
        var s = Spline;
        if (s != builtSpline || (s?.Version ?? -1) != builtSplineVersion || DefinitionsHash() != builtDefinitions)
            return true;
        if (s == null)
            return false;
        // Only a change of the spline's pose relative to this object (or of its scale) changes the local result.
        int own = Transform.Version, theirs = s.Transform.Version;
        if (own == seenOwnTransformVersion && theirs == seenSplineTransformVersion)
            return false;
        seenOwnTransformVersion = own;
        seenSplineTransformVersion = theirs;
        return !Near(Relative(s), builtRelative) || Vector3.DistanceSquared(s.Transform.LossyScale, builtSplineScale) > 1e-10f;
    }

    private Matrix4x4 Relative(Spline? s)
    {
        if (s == null || s.Transform == Transform)
            return Matrix4x4.Identity;
        return s.Transform.LocalToWorld * Transform.WorldToLocal;
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        var d = a - b;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23)
            + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) < 1e-4f;
    }

    /// <summary>A digest of everything in the channels that shapes the mesh (checked every frame; allocates nothing).</summary>
    private int DefinitionsHash()
    {
        var h = new HashCode();
        h.Add(Channels.Count);
        for (int c = 0; c < Channels.Count; c++)
        {
            var ch = Channels[c];
            h.Add(ch is null ? 0 : RuntimeHelpers.GetHashCode(ch));
            if (ch is null)
                continue;
            h.Add(ch.Mode);
            h.Add(ch.Count);
            h.Add(ch.Spacing);
            h.Add(ch.ClipFrom);
            h.Add(ch.ClipTo);
            h.Add(ch.Definitions.Count);
            for (int d = 0; d < ch.Definitions.Count; d++)
            {
                var def = ch.Definitions[d];
                if (def is null)
                {
                    h.Add(0);
                    continue;
                }
                h.Add(def.Mesh is null ? 0 : RuntimeHelpers.GetHashCode(def.Mesh));
                h.Add(def.Mesh?.Version ?? 0);
                h.Add(def.Offset);
                h.Add(def.Rotation);
                h.Add(def.Scale);
            }
        }
        return h.ToHashCode();
    }

    private Log? LogTo() => SceneObject?.Scene?.Runtime.Log ?? SceneObject?.LastRuntime?.Log;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
