using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.LevelGeneration;

/// <summary>The game's runtime with its content (no scene), and the generator on its set pieces.</summary>
public sealed class GeneratorKit
{
    /// <param name="assetsFolder">An assets folder in place of the game's own.</param>
    public GeneratorKit(string? assetsFolder = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "halyard-gen-tests", Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--data-dir", dir };
        string? assets = assetsFolder ?? AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory);
        if (assets != null)
        {
            args.Add("--assets");
            args.Add(assets);
        }
        CORE.Reset();
        Runtime = GameApp.CreateRuntime(EngineSettings.FromArgs(args), seed: 1, prepare: rt =>
        {
            rt.Log.Output = null;
            rt.Log.Capture();
        });
        Generator = SetPieces.Generator(Runtime);
    }

    public Runtime Runtime { get; }

    public LevelGenerator Generator { get; }

    public LevelCheck Check => Generator.Check!;

    public TrackMeasures Measures => Check.Measures;
}
