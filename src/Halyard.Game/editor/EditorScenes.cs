using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tutorial;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The level editor's two scenes: the editor (the game scene with its flow and HUD switched off, the level
/// built from the edited document, a free camera and the editor's panels) and the play-test (the game
/// scene playing the edited level with the game's own rules, on a scratch save).
/// </summary>
public static class EditorScenes
{
    public const int EditorIndex = 20;
    public const int PlaytestIndex = 21;

    public static void Register(Runtime rt)
    {
        rt.RegisterScene(EditorIndex, "Level Editor", BuildEditor);
        rt.RegisterScene(PlaytestIndex, "Play-test", BuildPlaytest);
    }

    private static void BuildEditor(Scene scene)
    {
        var rt = scene.Runtime;
        var session = EditorSession.Current(rt) ?? EditorSession.Open(rt, null);
        GameScene.Build(scene);
        // The editor builds the objects itself (one view per record); the manager builds nothing.
        var manager = scene.FindFirst<LevelManager>(includeInactive: true);
        if (manager != null)
        {
            manager.Configure(LevelManager.LevelListTypes.DataAssetList, 0);
            // A level being made may have no finish yet: the editor says so, the game's stand-in is for playing.
            manager.fallbackFinish = null;
        }
        var hide = new List<SceneObject>();
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<UICanvas>() != null || root.GetComponent<LevelFlow>() != null || root.GetComponent<TutorialSM>() != null)
                hide.Add(root);
        }
        var camObj = new SceneObject("Editor Camera");
        camObj.AddComponent(new Camera { FieldOfView = 50f, FarClip = 900f, Depth = 100f });
        var orbit = camObj.AddComponent(new OrbitCamera());
        scene.Add(camObj);
        var panels = EditorPanels.Build(rt, session);
        scene.Add(panels.Canvas);
        var toolObj = new SceneObject("Level Editor Tool");
        toolObj.AddComponent(new EditorTool { Camera = orbit, Panels = panels, HiddenGameObjects = hide });
        scene.Add(toolObj);
    }

    private static void BuildPlaytest(Scene scene)
    {
        var rt = scene.Runtime;
        var session = EditorSession.Current(rt);
        rt.Time.TimeScale = 1f;
        rt.Time.FixedDeltaTime = 0.02f;
        GameScene.Build(scene);
        var level = session?.Document.ToLevelData() ?? new LevelData();
        scene.FindFirst<LevelManager>(includeInactive: true)?.Configure(LevelManager.LevelListTypes.DataAssetList, 0, dataAssets: new DataAsset[] { level });
        var ui = scene.FindFirst<UIManager>(includeInactive: true);
        if (ui != null)
            ui.ReloadSceneIndex = PlaytestIndex;
        scene.Add(new SceneObject("Play-test")).AddComponent(new PlaytestReturn());
    }
}
