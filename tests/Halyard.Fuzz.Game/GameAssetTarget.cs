using Halyard.Content;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools.UpgradeSystem;

namespace Halyard.Fuzz.Game;

/// <summary>
/// A damaged data asset of the game (a gun, the evolve table, the gun looks, an item list, an upgrade,
/// the tuning, the card settings) in an otherwise intact game, which then launches and plays, the finish
/// and its board included. No exception, no NaN in the world, and an asset that cannot be read is named
/// in the log.
/// </summary>
public sealed class GameAssetTarget : IFuzzTarget, IDisposable
{
    public static readonly string[] Folders = { "Guns", "Items", "Tuning", "Upgrades" };

    private readonly GameSandbox sandbox = new();
    private readonly PlayPlan plan;

    public GameAssetTarget(PlayPlan plan, IEnumerable<string>? paths = null)
    {
        this.plan = plan;
        Seeds = (paths ?? Folders.SelectMany(GameSandbox.RealAssets))
            .Select(path => new FuzzSeed(path, GameSandbox.RealAsset(path)))
            .ToList();
    }

    public string Name => "game asset";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public static Type TypeOf(string path) => path switch
    {
        "Guns/Evolve Table" => typeof(EvolveTable),
        GunLooks.Path => typeof(GunLooks),
        GameTuning.TuningPath => typeof(GameTuning),
        CardSettings.Path => typeof(CardSettings),
        _ when path.StartsWith("Guns/", StringComparison.Ordinal) => typeof(GunData),
        _ when path.StartsWith("Items/", StringComparison.Ordinal) => typeof(Items),
        _ when path.StartsWith("Upgrades/", StringComparison.Ordinal) => typeof(UpgradeData),
        _ => throw new ArgumentException($"No asset type is known for '{path}'."),
    };

    public void Run(FuzzCase c)
    {
        sandbox.Reset();
        sandbox.WriteAsset(c.Original.Name, c.Mutation.FileBytes);
        SavedState.Write(sandbox, 3, store => store.SetInt("MultiplierSlot0", 1));
        var run = sandbox.Launch();
        var asset = run.Runtime.Service<AssetDatabase>().Load(c.Original.Name, TypeOf(c.Original.Name));
        if (asset == null)
            FuzzFailure.Check(run.Log.Mentions(c.Original.Name), $"'{c.Original.Name}' did not load and no log line names it:\n" + run.Log.Excerpt());
        run.Play(plan);
    }

    public void Dispose() => sandbox.Dispose();
}
