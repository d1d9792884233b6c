using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.Autoplay;

namespace Halyard.Bench;

/// <summary>
/// A game runtime on a fresh data folder, at a chosen level with the tutorial done, played by the
/// autoplay bot through its real input. Benchmarks step it with or without a window.
/// </summary>
internal sealed class LevelSession : IDisposable
{
    private readonly string folder;

    public LevelSession(int level, TextWriter? report = null)
    {
        folder = Path.Combine(Path.GetTempPath(), "halyard-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Runtime = GameApp.CreateRuntime(EngineSettings.FromArgs(new[] { "--data-dir", folder }), seed: 1);
        Runtime.Log.Output = null;
        var prefs = Runtime.Service<PreferenceStore>();
        prefs.SetInt("LastLevel", level - 1);
        prefs.SetInt("TutorialFinished", 1);
        Report = report ?? new StringWriter();
        Bot = new AutoplayBot(Runtime, 1, Report);
    }

    public Runtime Runtime { get; }

    public AutoplayBot Bot { get; }

    public TextWriter Report { get; }

    public Scene Scene => Runtime.ActiveScene;

    public void Load() => Runtime.LoadSceneNow(GameScene.BuildIndex);

    /// <summary>One frame with the bot's input, as the headless host runs it.</summary>
    public void Frame(Action<Input>? script = null)
    {
        Runtime.Input.BeginFrame();
        (script ?? Bot.Apply)(Runtime.Input);
        Runtime.Frame(1f / 60f);
    }

    /// <summary>The part of the level the scene is in (see <see cref="LevelPart"/>).</summary>
    public LevelPart Part
    {
        get
        {
            var scene = Scene;
            var data = CORE.DATAOrNull;
            var flow = scene.FindFirst<LevelFlow>();
            if (data == null || flow == null || !flow.Started)
                return LevelPart.BeforeStart;
            var finish = scene.FindFirst<Finish>();
            if (data.GameState.IsPlaying())
            {
                var player = scene.FindFirst<PlayerSM>();
                return finish != null && player != null && player.Transform.Position.Z >= finish.Transform.Position.Z ? LevelPart.RunOut : LevelPart.Run;
            }
            return CORE.UIOrNull?.buyButton is { ActiveInHierarchy: true } ? LevelPart.MergeBoard : LevelPart.Plinko;
        }
    }

    public void Dispose()
    {
        CORE.Reset();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The parts of a level: the run, the run-out among the capsules past the finish line, the plinko board and the merge board.</summary>
internal enum LevelPart
{
    BeforeStart = -1,
    Run = 0,
    RunOut = 1,
    Plinko = 2,
    MergeBoard = 3,
}
