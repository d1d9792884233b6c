using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests;

/// <summary>
/// A headless game runtime for tests: engine services on a fresh data folder (or a given one, to
/// play a "second launch"), physics, UI, and the core services in their creation order (feedback
/// registry, UI manager, game data, level editor, level manager). Extra objects are added by the
/// test's builder. Hook exceptions are thrown so tests see them.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public static readonly string[] FeedbackNames =
        { "EnableHaptics", "DisableHaptics", "OnStart", "OnWin", "OnLose", "OnObstacleHit", "OnFinishCapsuleDestroy" };

    private readonly bool ownsFolder;

    private GameWorld(string dataDir, bool ownsFolder)
    {
        DataDir = dataDir;
        this.ownsFolder = ownsFolder;
        Runtime = new Runtime(seed: 1) { RethrowExceptions = true };
        Runtime.Log.Output = null;
        Runtime.Log.Capture();
        Host = new HeadlessHost(Runtime, 1f / 60f);
    }

    public string DataDir { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Runtime.ActiveScene;

    public FXManager FX { get; private set; } = null!;

    public UIManager UI { get; private set; } = null!;

    public GameData Data { get; private set; } = null!;

    public LevelManager Levels { get; private set; } = null!;

    public LevelEditor Editor { get; private set; } = null!;

    public Transform LevelParent { get; private set; } = null!;

    public PreferenceStore Prefs => Runtime.Service<PreferenceStore>();

    public Analytics Analytics => Runtime.Service<Analytics>();

    public Log Log => Runtime.Log;

    /// <summary>
    /// Builds the world. <paramref name="before"/> runs after the services exist and before the scene is
    /// built (seed preferences, remote values, assets); <paramref name="build"/> adds the test's objects
    /// (after the core services, in the same build, so their creation hooks run in order).
    /// </summary>
    public static GameWorld Create(Action<GameWorld, Scene>? build = null, Action<GameWorld>? before = null,
        string? dataDir = null, string? remoteConfigJson = null, Action<LevelManager>? configureLevels = null)
    {
        bool owns = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "halyard-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var w = new GameWorld(dataDir, owns);
        string remote = Path.Combine(dataDir, "remote-config.json");
        if (remoteConfigJson != null)
            File.WriteAllText(remote, remoteConfigJson);
        var args = new List<string> { "--data-dir", dataDir, "--remote-config", remote };
        string? assets = AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory);
        if (assets != null)
        {
            args.Add("--assets");
            args.Add(assets);
        }
        EngineServices.Install(w.Runtime, EngineSettings.FromArgs(args));
        GameSounds.Install(w.Runtime);
        UISystem.Install(w.Runtime);
        PhysicsSystem.Install(w.Runtime);
        CORE.Reset();
        before?.Invoke(w);
        w.Runtime.LoadScene("Game test", scene => w.BuildCore(scene, build, configureLevels));
        return w;
    }

    /// <summary>A second launch on the same data folder (the saved state carries over).</summary>
    public GameWorld Relaunch(Action<GameWorld, Scene>? build = null, Action<LevelManager>? configureLevels = null)
    {
        Prefs.Flush();
        return Create(build, dataDir: DataDir, configureLevels: configureLevels);
    }

    private void BuildCore(Scene scene, Action<GameWorld, Scene>? build, Action<LevelManager>? configureLevels)
    {
        var fxRoot = new SceneObject("FX");
        FX = fxRoot.AddComponent(new FXManager());
        foreach (var name in FeedbackNames)
            new SceneObject(name, fxRoot.Transform).AddComponent(new FeedbackPlayer());
        scene.Add(fxRoot);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new UICanvas());
        var ui = new SceneObject("UI", canvas.Transform);
        UI = ui.AddComponent(new UIManager());
        UI.levelText = new SceneObject("Level", canvas.Transform).AddComponent(new UIText());
        UI.moneyText = new SceneObject("Money", canvas.Transform).AddComponent(new UIText());
        scene.Add(canvas);

        var data = new SceneObject("Game Data");
        Data = data.AddComponent(new GameData());
        scene.Add(data);

        var level = new SceneObject("Level");
        LevelParent = level.Transform;
        scene.Add(level);
        var editorObj = new SceneObject("Level Editor");
        Editor = editorObj.AddComponent(new LevelEditor { levelParent = LevelParent });
        scene.Add(editorObj);

        var managerObj = new SceneObject("Level Manager");
        Levels = managerObj.AddComponent(new LevelManager());
        configureLevels?.Invoke(Levels);
        scene.Add(managerObj);

        build?.Invoke(this, scene);
    }

    public void Frame() => Host.Frame();

    public void RunFrames(int n) => Host.RunFrames(n);

    public void RunSeconds(float s) => Host.RunSeconds(s);

    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        if (!ownsFolder)
            return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
