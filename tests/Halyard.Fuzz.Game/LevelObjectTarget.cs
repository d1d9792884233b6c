using System.Text.Json.Nodes;

namespace Halyard.Fuzz.Game;

/// <summary>
/// One level object with damaged parameters and transforms (each kind the game places: gates, cracked
/// balls, obstacles, speed zones, wheels, the finish), alone in a level a few metres ahead of the vehicle
/// so that the shots and the vehicle reach it at once, with the level's real finish behind it. Only the
/// object's own record is mutated, and only as a tree, so the level around it stays readable.
/// </summary>
public sealed class LevelObjectTarget : IFuzzTarget, IDisposable
{
    public static readonly string[] Kinds = { "Gate", "Cracked Ball", "Obstacle", "Speed Zone", "Money Wheel", "Gear Wheel", "Finish" };

    private const string LevelPath = "Levels/Level 0";
    private const int VariantsPerKind = 3;

    private readonly GameSandbox sandbox = new();
    private readonly PlayPlan plan;
    private readonly string finishRecord;

    public LevelObjectTarget(PlayPlan plan, IEnumerable<string>? kinds = null)
    {
        this.plan = plan;
        var wanted = (kinds ?? Kinds).ToHashSet(StringComparer.Ordinal);
        var seeds = new List<FuzzSeed>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? finish = null;
        foreach (var path in GameSandbox.RealAssets(Content.GameScene.LevelFolder))
        {
            var level = JsonNode.Parse(GameSandbox.RealAsset(path))!;
            int index = 0;
            foreach (var record in level["levelObjects"]!.AsArray())
            {
                index++;
                string kind = record!["Object"]!.GetValue<string>();
                finish ??= kind == "Finish" ? Place(record, 0f, 60f) : null;
                string parameters = record["ParametersJSON"]?.GetValue<string>() ?? "";
                if (!wanted.Contains(kind) || !seen.Add(kind + "\n" + parameters) || seeds.Count(s => s.Name.StartsWith(kind + " ", StringComparison.Ordinal)) >= VariantsPerKind)
                    continue;
                float z = kind == "Finish" ? 30f : 12f;
                seeds.Add(new FuzzSeed($"{kind} ({path} #{index})", Place(record, kind == "Finish" ? 0f : record["RootTransfrom"]!["LocalPosition"]!["x"]!.GetValue<float>(), z)));
            }
        }
        finishRecord = finish ?? throw new InvalidOperationException("No level has a finish.");
        // Round-robin over the kinds, so that a short run meets every kind.
        Seeds = seeds.GroupBy(s => s.Name[..s.Name.IndexOf(" (", StringComparison.Ordinal)])
            .SelectMany(g => g.Select((s, i) => (s, i)))
            .OrderBy(p => p.i)
            .Select(p => p.s)
            .ToList();
    }

    public string Name => "level object";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public Mutation Mutate(FuzzSeed seed, Random random) => new JsonMutator(random, structuralOnly: true).Mutate(seed.Text);

    public void Run(FuzzCase c)
    {
        sandbox.Reset();
        bool isFinish = c.Original.Name.StartsWith("Finish ", StringComparison.Ordinal);
        string level = "{ \"levelObjects\": [\n" + c.Text + (isFinish ? "" : ",\n" + finishRecord) + "\n] }";
        sandbox.WriteAsset(LevelPath, level);
        SavedState.Write(sandbox, 0);
        var run = sandbox.Launch();
        run.Frames(1); // the level is built in the start step, before the first frame
        LevelFileTarget.CheckBuilt(run, LevelPath);
        run.Play(plan);
    }

    private static string Place(JsonNode record, float x, float z)
    {
        var copy = record.DeepClone();
        var position = copy["RootTransfrom"]!["LocalPosition"]!;
        position["x"] = x;
        position["z"] = z;
        return copy.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    public void Dispose() => sandbox.Dispose();
}
