using System.Globalization;
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>What the checks know of one object of the level (taken from its record and its built object).</summary>
public readonly record struct CheckSubject(int Id, string Name, Vector3 Position, Bounds Bounds, bool IsFinish, bool IsFloor, Bounds? GateBox, Vector3 GateSize);

/// <summary>One problem the checks found, with the objects to select.</summary>
public sealed record LevelProblem(string Kind, string Message, int[] Ids);

/// <summary>
/// The checks a level gets before it is saved: objects overlapping, off the track, beyond the finish, a
/// pair of gates side by side that a vehicle could drive through both of, and a level without a finish.
/// </summary>
public static class LevelChecks
{
    public const string Overlap = "Overlap";
    public const string OffTrack = "Off track";
    public const string BeyondFinish = "Beyond finish";
    public const string BothGates = "Both gates";
    public const string NoFinish = "No finish";

    /// <summary>Gates closer than this along the track read as a pair to choose from.</summary>
    public const float PairDepth = 3f;

    /// <param name="laneHalfWidth">Half the width the vehicle's centre may use (its steering clamp).</param>
    /// <param name="vehicleWidth">The vehicle's width across the track.</param>
    /// <param name="finishFrom">The nearest a finish may stand along the track (the game replaces one nearer).</param>
    /// <param name="finishTo">The farthest a finish may stand along the track.</param>
    public static List<LevelProblem> Run(IReadOnlyList<CheckSubject> subjects, float laneHalfWidth, float vehicleWidth, float finishFrom = float.NegativeInfinity, float finishTo = float.PositiveInfinity)
    {
        var problems = new List<LevelProblem>();
        var finishes = subjects.Where(s => s.IsFinish).ToList();
        if (finishes.Count == 0)
            problems.Add(new LevelProblem(NoFinish, "The level has no finish: the run would never end.", Array.Empty<int>()));
        else if (!finishes.Any(f => f.Position.Z >= finishFrom && f.Position.Z <= finishTo && MathF.Abs(f.Position.X) <= 10f && MathF.Abs(f.Position.Y) <= 10f))
            problems.Add(new LevelProblem(NoFinish, $"The finish at z {Show(finishes[0].Position.Z)} is off the track (z from {Show(finishFrom)} to {Show(finishTo)}): the game would put one of its own at the end.", finishes.Select(f => f.Id).ToArray()));
        float finishZ = finishes.Count == 0 ? float.PositiveInfinity : finishes.Min(f => f.Position.Z);
        var track = subjects.Where(s => !s.IsFinish).ToList();
        foreach (var s in track)
        {
            if (MathF.Abs(s.Position.X) > laneHalfWidth + 0.01f)
                problems.Add(new LevelProblem(OffTrack, $"{Describe(s)} is off the track (x {Show(s.Position.X)}, the lane ends at +/-{Show(laneHalfWidth)}).", new[] { s.Id }));
            if (s.Position.Z > finishZ + 0.01f)
                problems.Add(new LevelProblem(BeyondFinish, $"{Describe(s)} lies beyond the finish (z {Show(s.Position.Z)} > {Show(finishZ)}): the vehicle never gets there.", new[] { s.Id }));
        }
        for (int i = 0; i < track.Count; i++)
        {
            for (int j = i + 1; j < track.Count; j++)
            {
                var a = track[i];
                var b = track[j];
                if (a.IsFloor || b.IsFloor)
                    continue;
                if (FootprintsOverlap(a.Bounds, b.Bounds))
                    problems.Add(new LevelProblem(Overlap, $"{Describe(a)} and {Describe(b)} overlap.", new[] { a.Id, b.Id }));
            }
        }
        var gates = track.Where(s => s.GateBox != null).ToList();
        for (int i = 0; i < gates.Count; i++)
        {
            for (int j = i + 1; j < gates.Count; j++)
            {
                var a = gates[i];
                var b = gates[j];
                if (BothPassable(a, b, vehicleWidth))
                    problems.Add(new LevelProblem(BothGates, $"{Describe(a)} and {Describe(b)} stand side by side but a vehicle can drive through both.", new[] { a.Id, b.Id }));
            }
        }
        return problems;
    }

    /// <summary>
    /// Two gates side by side (less than <see cref="PairDepth"/> apart along the track) that the game does not
    /// link as neighbours (a gate passed switches its neighbours off: those whose box lies within its own
    /// size plus one unit to each side), while a vehicle between them touches both.
    /// </summary>
    public static bool BothPassable(CheckSubject a, CheckSubject b, float vehicleWidth)
    {
        if (a.GateBox is not Bounds ba || b.GateBox is not Bounds bb)
            return false;
        if (MathF.Abs(ba.Center.Z - bb.Center.Z) >= PairDepth)
            return false;
        if (Intersects(NeighbourBox(a), bb) || Intersects(NeighbourBox(b), ba))
            return false;
        // A vehicle centred between the two reaches both when the gap between their boxes is narrower than it.
        float gap = MathF.Max(ba.Min.X, bb.Min.X) - MathF.Min(ba.Max.X, bb.Max.X);
        return gap < vehicleWidth;
    }

    private static Bounds NeighbourBox(CheckSubject gate) => new(gate.Position, (gate.GateSize + new Vector3(1, 0, 0)) * 2f);

    private static bool Intersects(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    /// <summary>The ground footprints overlap by more than a fifth of the smaller one's width and depth (touching is fine).</summary>
    public static bool FootprintsOverlap(Bounds a, Bounds b)
    {
        float dx = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        float dz = MathF.Min(a.Max.Z, b.Max.Z) - MathF.Max(a.Min.Z, b.Min.Z);
        float minW = MathF.Min(a.Size.X, b.Size.X);
        float minD = MathF.Min(a.Size.Z, b.Size.Z);
        return dx > 0.2f * minW && dz > 0.2f * minD && dx > 0.01f && dz > 0.01f;
    }

    private static string Describe(CheckSubject s) => $"{s.Name} at z {Show(s.Position.Z)}";

    private static string Show(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
