/*
 * Runs LevelChecks over small hand-built levels and compares the kinds of problem it reports with
 * the kinds expected. Three helpers build the subjects: plain boxes, finishes and gates, with
 * gates also carrying their trigger box. The table pairs a list of subjects with expected kinds,
 * and the one test method feeds them to the checks together with a fixed lane, vehicle width and
 * finish range.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.Editor;

public class LevelChecksTests
{
    private const float Lane = 3.2f;
    private const float VehicleWidth = 1.5f;
    private static readonly Vector3 GateSize = new(3.2f, 3f, 0.3f);

    /// <summary>
    /// The box is a cube of one unit by default, so two of them on the same z overlap in x once
    /// their centres are less than 1 apart. The table has 0.95 pass as touching, so a shallow
    /// overlap is tolerated.
    /// </summary>
    private static CheckSubject Thing(int id, float x, float z, float size = 1f) =>
        new(id, "Thing", new Vector3(x, 0, z), new Bounds(new Vector3(x, 0.5f, z), new Vector3(size, 1f, size)), false, false, null, Vector3.Zero);

    private static CheckSubject Finish(int id, float z) =>
        new(id, "Finish", new Vector3(0, 0, z), new Bounds(new Vector3(0, 0, z + 10), new Vector3(13, 4, 30)), true, false, null, Vector3.Zero);

    /// <summary>
    /// The default width leaves a gap of 0.3 between gates at x -1.75 and 1.75, as their inner
    /// edges lie at -0.15 and 0.15. Width 1 at -2.2 and 0.2 leaves 1.4, just less than the 1.5 of
    /// the vehicle.
    /// </summary>
    private static CheckSubject Gate(int id, float x, float z, float width = 3.2f)
    {
        var size = GateSize with { X = width };
        var box = new Bounds(new Vector3(x, 1.5f, z), size);
        return new(id, "Gate", new Vector3(x, 0, z), box, false, false, box, size);
    }

    public static TheoryData<string, CheckSubject[], string[]> Cases => new()
    {
        { "clean", new[] { Thing(1, 0, 10), Thing(2, 2, 10), Finish(9, 50) }, Array.Empty<string>() },
        { "no finish", new[] { Thing(1, 0, 10) }, new[] { LevelChecks.NoFinish } },
        { "a finish too near the start", new[] { Thing(1, 0, 10), Finish(9, 12) }, new[] { LevelChecks.NoFinish } },
        { "a finish past the track's end", new[] { Thing(1, 0, 10), Finish(9, 1500) }, new[] { LevelChecks.NoFinish } },
        { "a usable finish beside an unusable one", new[] { Thing(1, 0, 10), Finish(8, 1500), Finish(9, 50) }, Array.Empty<string>() },
        { "off the track", new[] { Thing(1, 3.5f, 10), Finish(9, 50) }, new[] { LevelChecks.OffTrack } },
        { "on the lane's edge", new[] { Thing(1, -3.2f, 10), Finish(9, 50) }, Array.Empty<string>() },
        { "beyond the finish", new[] { Thing(1, 0, 51), Finish(9, 50) }, new[] { LevelChecks.BeyondFinish } },
        { "overlapping", new[] { Thing(1, 0, 10), Thing(2, 0.5f, 10.2f), Finish(9, 50) }, new[] { LevelChecks.Overlap } },
        { "touching", new[] { Thing(1, 0, 10), Thing(2, 0.95f, 10), Finish(9, 50) }, Array.Empty<string>() },
        { "on a speed zone", new[] { Thing(1, 0, 10), Thing(2, 0, 10) with { IsFloor = true }, Finish(9, 50) }, Array.Empty<string>() },
        // Side by side and neighbours: passing one switches the other off.
        { "gate pair", new[] { Gate(1, -1.75f, 20), Gate(2, 1.75f, 20), Finish(9, 50) }, Array.Empty<string>() },
        // Narrow gates with a gap the vehicle bridges, too far apart to be neighbours.
        { "gates a vehicle bridges", new[] { Gate(1, -2.2f, 20, 1f), Gate(2, 0.2f, 20.5f, 1f), Finish(9, 50) }, new[] { LevelChecks.BothGates } },
        // Staggered in one lane, the second further along: the vehicle gets both, as designed.
        { "gates one after another", new[] { Gate(1, 0, 20), Gate(2, 0, 30), Finish(9, 50) }, Array.Empty<string>() },
        { "gates far apart across", new[] { Gate(1, -2.8f, 20, 0.5f), Gate(2, 2.8f, 20, 0.5f), Finish(9, 50) }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_what_a_designer_must_fix(string name, CheckSubject[] subjects, string[] kinds)
    {
        // A finish counts between 20 and 1400 here, which is why the rows at 12 and 1500 yield
        // NoFinish and those at 50 do not.
        var problems = LevelChecks.Run(subjects, Lane, VehicleWidth, 20f, 1400f);
        // Both sides are sorted, so the order of the problems is free, but a kind reported twice
        // still fails.
        Assert.True(kinds.OrderBy(k => k).SequenceEqual(problems.Select(p => p.Kind).OrderBy(k => k)),
            $"{name}: expected [{string.Join(", ", kinds)}], got [{string.Join(" | ", problems.Select(p => p.Message))}]");
        // With no finish in the level there is no object for NoFinish to point at. In the other
        // cases a problem must name at least one id.
        foreach (var p in problems.Where(p => p.Kind != LevelChecks.NoFinish || subjects.Any(s => s.IsFinish)))
            Assert.NotEmpty(p.Ids);
    }
}
