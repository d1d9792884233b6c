using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.Runner;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The sizes and speeds a level is judged by, taken from the real templates: the vehicle's box (as
/// its collider is fitted round its meshes at start) and its lane, its forward and sideways speeds,
/// and every object's trigger box on the track. Gates are measured as their trigger is fitted at
/// start, round the hologram of the widest look they can take.
/// </summary>
public sealed class TrackMeasures
{
    private readonly Runtime rt;
    private readonly Dictionary<string, Footprint> footprints = new(StringComparer.Ordinal);

    /// <summary>What a template is on the track and its trigger box in the object's own space (x across, z along).</summary>
    public enum Kind
    {
        Other,
        Gate,
        Obstacle,
        SpeedZone,
        Money,
        Finish,
    }

    public readonly record struct Footprint(Kind Kind, Vector3 Center, Vector3 Size);

    /// <param name="keyFingerSpeed">How fast the steering keys move their finger (resolution-independent units per second).</param>
    public TrackMeasures(Runtime rt, ObjectTemplate vehicle, float keyFingerSpeed)
    {
        this.rt = rt;
        var built = vehicle.Build(rt);
        var player = built.GetComponent<PlayerSM>();
        var box = built.GetBounds<MeshRenderer>();
        VehicleWidth = box.Size.X;
        VehicleLength = box.Size.Z;
        ForwardSpeed = player?.speed ?? 8f;
        float clamp = player?.swipeClamp ?? 3f;
        // The lane clamps the vehicle's centre; with the dynamic clamp its sides stay within the clamp.
        bool dynamic = player?.DynamicSwipeClamp ?? false;
        LaneMin = dynamic ? VehicleWidth * 0.5f - clamp - (box.Center.X - built.Transform.Position.X) : -clamp;
        LaneMax = dynamic ? clamp - VehicleWidth * 0.5f - (box.Center.X - built.Transform.Position.X) : clamp;
        // A held key moves its finger steadily; the vehicle follows the finger's movement at a fixed reference frame time.
        LateralSpeed = keyFingerSpeed * PlayerSM.ReferenceFrameTime * (player?.swipeSpeed ?? 1f);
    }

    /// <summary>Width of the vehicle's box across the track.</summary>
    public float VehicleWidth { get; }

    public float VehicleLength { get; }

    /// <summary>Where the vehicle's centre can go across the track.</summary>
    public float LaneMin { get; }

    public float LaneMax { get; }

    /// <summary>The vehicle's start speed along the track, in units per second.</summary>
    public float ForwardSpeed { get; }

    /// <summary>How fast the vehicle moves sideways while a steering key is held, in units per second.</summary>
    public float LateralSpeed { get; }

    /// <summary>What the template is and its trigger box (measured once per template).</summary>
    public Footprint Of(ObjectTemplate template)
    {
        if (footprints.TryGetValue(template.Name, out var f))
            return f;
        f = Measure(template.Build(rt));
        footprints[template.Name] = f;
        return f;
    }

    private Footprint Measure(SceneObject o)
    {
        if (o.GetComponentInChildren<Finish>(includeInactive: true) != null)
            return new Footprint(Kind.Finish, Vector3.Zero, Vector3.Zero);
        var gate = o.GetComponentInChildren<MultiplierGate>(includeInactive: true);
        if (gate != null)
            return GateFootprint(o, gate);
        if (o.GetComponentInChildren<Obstacle>(includeInactive: true) is { } obstacle)
            return Trigger(o, obstacle.SceneObject, Kind.Obstacle);
        if (o.GetComponentInChildren<SpeedModifier>(includeInactive: true) is { } zone)
            return Trigger(o, zone.SceneObject, Kind.SpeedZone);
        if (o.GetComponentInChildren<Halyard.Runner.Collectable.Money>(includeInactive: true) is { } money)
            return Trigger(o, money.SceneObject, Kind.Money);
        return new Footprint(Kind.Other, Vector3.Zero, Vector3.Zero);
    }

    private static Footprint Trigger(SceneObject root, SceneObject holder, Kind kind)
    {
        var c = holder.GetComponents<Collider>().FirstOrDefault(c => c.IsTrigger);
        if (c == null)
            return new Footprint(kind, Vector3.Zero, Vector3.Zero);
        var b = c.Bounds;
        return new Footprint(kind, b.Center - root.Transform.Position, b.Size);
    }

    // The trigger is fitted at start round the hologram of the look the remote value picks; take the widest look.
    private Footprint GateFootprint(SceneObject root, MultiplierGate gate)
    {
        var size = gate.Collider?.Size ?? Vector3.One;
        var center = gate.Collider != null ? gate.Collider.Bounds.Center - root.Transform.Position : Vector3.Zero;
        var looks = new List<SceneObject>();
        foreach (var t in gate.GateVariants?.Objects ?? new List<ObjectTemplate?>())
            if (t != null)
                looks.Add(t.Build(rt));
        if (looks.Count == 0 && gate.GateContainer?.SceneObject.GetComponentInChildren<Gate>(includeInactive: true) is { } current)
            looks.Add(current.SceneObject);
        foreach (var look in looks)
        {
            var holo = look.GetComponentInChildren<Gate>(includeInactive: true)?.Hologram;
            if (holo == null)
                continue;
            var b = holo.SceneObject.GetBounds<MeshRenderer>();
            size = new Vector3(MathF.Max(size.X, b.Size.X), MathF.Max(size.Y, b.Size.Y), 0.5f);
        }
        return new Footprint(Kind.Gate, center, size);
    }
}
