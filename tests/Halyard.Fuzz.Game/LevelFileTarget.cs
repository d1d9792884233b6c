using System.Globalization;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.LevelEditor;

namespace Halyard.Fuzz.Game;

/// <summary>
/// A damaged level file, loaded by the level manager through the asset database and built by the level
/// editor in the real game scene, then played. The game must not throw or put a NaN into the world; a
/// level that does not load, and each object that is not built, must be said in the log.
/// </summary>
public sealed class LevelFileTarget : IFuzzTarget, IDisposable
{
    private readonly GameSandbox sandbox = new();
    private readonly PlayPlan plan;

    public LevelFileTarget(PlayPlan plan, IEnumerable<string>? levels = null)
    {
        this.plan = plan;
        Seeds = (levels ?? GameSandbox.RealAssets(Content.GameScene.LevelFolder))
            .Select(path => new FuzzSeed(path, GameSandbox.RealAsset(path)))
            .ToList();
    }

    public string Name => "level file";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public void Run(FuzzCase c)
    {
        sandbox.Reset();
        sandbox.WriteAsset(c.Original.Name, c.Mutation.FileBytes);
        SavedState.Write(sandbox, LevelIndex(c.Original.Name));
        var run = sandbox.Launch();
        run.Frames(1); // the level is built in the start step, before the first frame
        CheckBuilt(run, c.Original.Name);
        run.Play(plan);
    }

    internal static int LevelIndex(string path) =>
        int.Parse(path[(path.LastIndexOf(' ') + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>A level that did not load, or objects left out, must be in the log.</summary>
    internal static void CheckBuilt(GameRun run, string path)
    {
        var level = CORE.LEVELMANAGER.CurrentLevelSource as LevelData;
        if (level == null)
        {
            FuzzFailure.Check(run.Log.Mentions(path), $"the level '{path}' was not built and no log line names it:\n" + run.Log.Excerpt());
            return;
        }
        int records = level.levelObjects?.Count ?? 0;
        int built = run.Scene.FindObject("Level")?.Transform.ChildCount ?? 0;
        if (built < records)
            FuzzFailure.Check(run.Log.Problems().Count > 0, $"{records - built} of {records} level objects were left out without a log line");
    }

    public void Dispose() => sandbox.Dispose();
}
