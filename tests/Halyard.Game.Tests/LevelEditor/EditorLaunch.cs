using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.Editor;

/// <summary>
/// The level editor as the executable starts it (--editor N), headless, on a data folder of its own and
/// on a copy of the shipped assets (so saves never touch the repository's levels), with a 1280×800 screen.
/// </summary>
public sealed class EditorLaunch : IDisposable
{
    public const float FrameTime = 1f / 50f;

    /// <param name="prepareAssets">Changes the copied assets folder before the runtime reads it.</param>
    public EditorLaunch(int? level, string? dataDir = null, Action<string>? prepareAssets = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "halyard-editor", Guid.NewGuid().ToString("N"));
        AssetsDir = Path.Combine(DataDir, "assets");
        if (!Directory.Exists(AssetsDir))
            CopyFolder(AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("No assets folder."), AssetsDir);
        prepareAssets?.Invoke(AssetsDir);
        CORE.Reset();
        var args = new[] { "--data-dir", DataDir, "--remote-config", Path.Combine(DataDir, "remote-config.json"), "--assets", AssetsDir };
        Runtime = GameApp.CreateRuntime(EngineSettings.FromArgs(args), seed: 7);
        Runtime.RethrowExceptions = true;
        Runtime.Log.Output = null;
        Runtime.Log.Capture();
        Runtime.Screen.Resize(1280, 800);
        Host = new HeadlessHost(Runtime, FrameTime);
        Script = new ScriptedInput(Runtime.Screen);
        Host.InputScript = Script.Apply;
        Session = EditorSession.Open(Runtime, level);
        Runtime.LoadSceneNow(EditorScenes.EditorIndex);
        Frame();
    }

    public string DataDir { get; }

    public string AssetsDir { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public ScriptedInput Script { get; }

    public EditorSession Session { get; }

    public Scene Scene => Runtime.ActiveScene;

    public EditorTool Tool => Scene.FindFirst<EditorTool>() ?? throw new InvalidOperationException($"The scene '{Scene.Name}' has no editor.");

    public EditorDocument Document => Session.Document;

    public string LevelFile(int number) => Path.Combine(AssetsDir, EditorSession.PathOf(number) + AssetDatabase.Extension);

    public void Frame() => Host.Frame();

    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>Taps the centre of a UI element, as the mouse would.</summary>
    public void TapUi(SceneObject element)
    {
        var r = element.GetComponent<UIRect>()!.ScreenRect;
        Script.Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f)).Wait(1);
        Host.RunUntil(() => Script.IsDone, 50);
    }

    /// <summary>The screen point where a world point shows through the editor's camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var cam = Scene.FindObject("Editor Camera")!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public IEnumerable<string> Errors => Runtime.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), overwrite: true);
    }

    public void Dispose()
    {
        EngineServices.FlushAll(Runtime);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
