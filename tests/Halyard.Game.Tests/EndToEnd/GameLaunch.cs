using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.Autoplay;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// One launch of the real game, headless: the runtime the executable builds (engine services, UI,
/// physics, the game's content), the game scene loaded on a data folder, and frames stepped at 1/50 s
/// so that every frame holds exactly one physics step. The input comes from the autoplay bot or from
/// a script of the test's own. Disposing the launch flushes the store, as the executable does at exit.
/// Hook exceptions are thrown, and every log line is kept for the test to judge.
/// </summary>
public sealed class GameLaunch : IDisposable
{
    public const float FrameTime = 1f / 50f;

    private bool disposed;

    private GameLaunch(string dataDir, Action<PreferenceStore>? seed, string? assetsFolder)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        var args = new List<string> { "--data-dir", dataDir, "--remote-config", Path.Combine(dataDir, "remote-config.json") };
        string? assets = assetsFolder ?? AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory);
        if (assets != null)
        {
            args.Add("--assets");
            args.Add(assets);
        }
        CORE.Reset();
        Runtime = GameApp.CreateRuntime(EngineSettings.FromArgs(args), seed: 7);
        Runtime.RethrowExceptions = true;
        Runtime.Log.Output = null;
        Runtime.Log.Capture();
        Host = new HeadlessHost(Runtime, FrameTime);
        Script = new ScriptedInput(Runtime.Screen);
        if (seed != null)
        {
            seed(Prefs);
            Prefs.Flush();
        }
    }

    public string DataDir { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    /// <summary>The test's own input, used when no bot plays.</summary>
    public ScriptedInput Script { get; }

    public AutoplayBot? Bot { get; private set; }

    public Scene Scene => Runtime.ActiveScene;

    public PreferenceStore Prefs => Runtime.Service<PreferenceStore>();

    public string PreferencesFile => Prefs.FilePath;

    public GameData Data => CORE.DATA;

    public LevelFlow Flow => Scene.FindFirst<LevelFlow>() ?? throw new InvalidOperationException("The game scene has no level flow.");

    public Halyard.Runner.Finish Finish => Scene.FindFirst<Halyard.Runner.Finish>(includeInactive: true) ?? throw new InvalidOperationException("The level has no finish.");

    /// <summary>
    /// Starts the game on the data folder; <paramref name="seed"/> writes preferences before the scene loads
    /// (a save from an earlier launch); <paramref name="report"/> takes the bot's lines; <paramref name="assetsFolder"/>
    /// replaces the game's own assets.
    /// </summary>
    /// <param name="beforeLoad">Runs on the runtime just before the game scene loads (a replay recorder attaches here).</param>
    public static GameLaunch Start(string dataDir, bool autoplay, Action<PreferenceStore>? seed = null, Action<Runtime>? beforeLoad = null, TextWriter? report = null, string? assetsFolder = null)
    {
        var launch = new GameLaunch(dataDir, seed, assetsFolder);
        if (autoplay)
        {
            launch.Bot = new AutoplayBot(launch.Runtime, 0, report ?? TextWriter.Null);
            launch.Host.InputScript = launch.Bot.Apply;
        }
        else
        {
            launch.Host.InputScript = launch.Script.Apply;
        }
        beforeLoad?.Invoke(launch.Runtime);
        launch.Runtime.LoadSceneNow(GameScene.BuildIndex);
        // The level is built by the level manager's start, before the first frame's updates.
        launch.Frame();
        return launch;
    }

    public static string NewDataDir() =>
        Path.Combine(Path.GetTempPath(), "halyard-e2e", Guid.NewGuid().ToString("N"));

    public void Frame() => Host.Frame();

    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>Steps frames until the condition holds; fails the test with the reason and the last state when it does not.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 20_000)
    {
        if (!Host.RunUntil(condition, maxFrames))
            Assert.Fail($"Not reached within {maxFrames} frames: {what}. {Describe()}");
    }

    /// <summary>The merge board is done: the result panel with the next-level control shows.</summary>
    public bool ResultShown => Flow.ResultPanel?.ActiveInHierarchy == true;

    /// <summary>Taps the centre of a UI element on the screen, as a player would.</summary>
    public void TapUi(SceneObject element)
    {
        var rect = element.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{element.Name}' has no rectangle.");
        var r = rect.ScreenRect;
        Script.Tap(new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f)).Wait(2);
        Host.RunUntil(() => Script.IsDone, 100);
    }

    /// <summary>Error lines of the log (exceptions are thrown, so these are the game's own complaints).</summary>
    public IEnumerable<string> Errors => Runtime.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void AssertNoErrors() => Assert.Empty(Errors);

    private string Describe()
    {
        var d = CORE.DATA;
        return $"State {d?.GameState}, level index {CORE.LEVELMANAGER?.currentLevel}, money {d?.Money}, "
            + $"frame {Runtime.Time.FrameCount}, errors: [{string.Join(" | ", Errors)}]";
    }

    /// <summary>Ends the launch as the executable's exit does: whatever is unsaved is written.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        EngineServices.FlushAll(Runtime);
    }
}
