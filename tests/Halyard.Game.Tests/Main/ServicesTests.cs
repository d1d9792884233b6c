/*
 * Covers the services around the level manager: the feedback registry, the UI manager's settings
 * and scene reset, and the slots in CORE through which services are reached. Tests add their own
 * objects in the build callback of GameWorld.Create, which runs early enough for the services to
 * pick them up. Some check the result straight after creation, others run frames first, because
 * toggles and labels are filled by the start steps. The scene reset test reads CORE rather than
 * the world's own references, since the reset replaces the objects behind them.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Game.Tests.Main;

public class ServicesTests
{
    // ---- the feedback registry ----

    private static FeedbackPlayer AddPlayer(string name, Transform parent) =>
        new SceneObject(name, parent).AddComponent(new FeedbackPlayer());

    /// <summary>
    /// One player sits a level deeper, inside a group without a player of its own, and one is
    /// inactive. The count of the standard names plus one shows that the search goes below direct
    /// children, skips the inactive player and adds no entry for the group.
    /// </summary>
    [Fact]
    public void The_registry_holds_the_active_feedback_players_below_it_by_object_name()
    {
        FeedbackPlayer nested = null!, inactive = null!;
        using var w = GameWorld.Create(build: (w, _) =>
        {
            var group = new SceneObject("Group", w.FX.Transform);
            nested = AddPlayer("Nested", group.Transform);
            inactive = AddPlayer("Hidden", w.FX.Transform);
            inactive.SceneObject.SetActive(false);
        });

        Assert.Same(nested, w.FX.List["Nested"]);
        Assert.False(w.FX.List.Contains("Hidden"));
        foreach (var name in GameWorld.FeedbackNames)
            Assert.True(w.FX.List.Contains(name), name);
        Assert.Equal(GameWorld.FeedbackNames.Length + 1, w.FX.List.Count);

        // The registry is fixed after creation: a player activated later stays out.
        inactive.SceneObject.SetActive(true);
        w.Frame();
        Assert.False(w.FX.List.Contains("Hidden"));
    }

    /// <summary>
    /// "Twin" and "twin" are different keys, so the last lookup misses. For the duplicate, the
    /// order in which the players were added decides which one stays.
    /// </summary>
    [Fact]
    public void Names_are_case_sensitive_and_a_duplicate_name_keeps_the_first_player_with_an_error()
    {
        FeedbackPlayer first = null!;
        using var w = GameWorld.Create(build: (w, _) =>
        {
            first = AddPlayer("Twin", w.FX.Transform);
            AddPlayer("Twin", w.FX.Transform);
        });
        Assert.Same(first, w.FX.List["Twin"]);
        Assert.True(w.Log.Contains(LogLevel.Error, "\"Twin\""));
        Assert.Null(w.FX.List["twin"]);
    }

    /// <summary>
    /// The lookup is done twice on purpose: both calls return null, but only the first may log, so
    /// a name asked for every frame doesn't flood the log.
    /// </summary>
    [Fact]
    public void An_unknown_feedback_name_gives_null_and_is_logged_once()
    {
        using var w = GameWorld.Create();
        Assert.Null(w.FX.List["OnNothing"]);
        Assert.Null(w.FX.List["OnNothing"]);
        Assert.Single(w.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("\"OnNothing\"", StringComparison.Ordinal));
    }

    // ---- the UI manager ----

    [Theory]
    [InlineData(2340f, 2320f)]
    [InlineData(2250f, 2230f)] // a top notch lowers the safe area
    public void The_settings_panel_sits_20_pixels_below_the_top_of_the_safe_area(float safeTop, float expectedY)
    {
        UIRect panel = null!;
        using var w = GameWorld.Create(
            before: w =>
            {
                w.Runtime.Screen.Width = 1080;
                w.Runtime.Screen.Height = 2340;
                w.Runtime.Screen.SafeArea = new Rect(0, 0, 1080, safeTop);
            },
            build: (w, _) =>
            {
                // After the UI manager in the hierarchy, so the panel is laid out for the first time after it was placed.
                panel = new SceneObject("Settings", w.UI.Transform.Parent).AddComponent(UIRect.At(UIAnchor.Top, Vector2.Zero, new Vector2(300, 400)));
                // Assigned during build, so that the UI manager already has the panel when it
                // places it.
                w.UI.SettingsPanel = panel;
            });

        // Checked before any frame has run, so the placement belongs to creation. For a safe area
        // ending at 2340 the expected height is 2340 - 20 = 2320, and with the top at 2250 it is
        // 2230.
        Assert.Equal(new Vector3(20f, expectedY, 0f), panel.Position);
        // Two more frames let the layout run; it must leave the panel where it was put, apart from
        // rounding.
        w.RunFrames(2);
        Assert.Equal(20f, panel.Position.X, 2);
        Assert.Equal(expectedY, panel.Position.Y, 2);
    }

    private sealed class SettingsUI
    {
        public UIToggle Sound = null!;
        public UIToggle Vibration = null!;
        public UIToggle Fps = null!;
        public UIToggle HD = null!;
        public SceneObject FpsPanel = null!;
    }

    /// <summary>
    /// Creates the world with four toggles and a frame rate panel beside the UI manager, and keeps
    /// them in ui. The references are set in build, before the first frame, in which the manager
    /// shows the stored settings in them.
    /// </summary>
    private static GameWorld WorldWithSettings(SettingsUI ui, Action<GameWorld>? before = null, string? remote = null) =>
        GameWorld.Create(
            before: before,
            remoteConfigJson: remote,
            build: (w, _) =>
            {
                var canvas = w.UI.Transform.Parent!;
                UIToggle Toggle(string name) => new SceneObject(name, canvas).AddComponent(new UIToggle());
                ui.Sound = w.UI.soundToggle = Toggle("Sound");
                ui.Vibration = w.UI.vibrationToggle = Toggle("Vibration");
                ui.Fps = w.UI.fpsToggle = Toggle("FPS");
                ui.HD = w.UI.HDToggle = Toggle("HD");
                ui.FpsPanel = w.UI.fpsPanel = new SceneObject("FPS Panel", canvas);
            });

    [Fact]
    public void On_first_launch_the_toggles_show_the_defaults_and_the_HD_toggle_and_frame_rate_panel_are_hidden()
    {
        var ui = new SettingsUI();
        // The quality level is set beforehand because the HD toggle mirrors it: level 1 shows as
        // on.
        using var w = WorldWithSettings(ui, before: w => w.Runtime.Service<QualitySettings>().SetLevel(1));
        w.Frame();
        Assert.True(ui.Sound.IsOn);
        Assert.True(ui.Vibration.IsOn);
        Assert.False(ui.Fps.IsOn);
        Assert.True(ui.HD.IsOn);
        Assert.False(ui.HD.SceneObject.ActiveSelf); // hidden whatever the quality level
        Assert.False(ui.FpsPanel.ActiveSelf);
    }

    /// <summary>
    /// Each stored value is the opposite of its default, so a toggle that was never written would
    /// fail the test. The remote flag is what makes the HD toggle visible here.
    /// </summary>
    [Fact]
    public void Stored_settings_and_the_remote_debugger_flag_show_in_the_settings()
    {
        var ui = new SettingsUI();
        using var w = WorldWithSettings(ui,
            before: w =>
            {
                w.Prefs.SetInt("Sound", 0);
                w.Prefs.SetInt("Vibration", 0);
                w.Prefs.SetInt("FPS", 1);
                w.Prefs.SetInt("Money", 321);
            },
            remote: "{ \"Debugger\": true }");
        w.Frame();
        Assert.False(ui.Sound.IsOn);
        Assert.False(ui.Vibration.IsOn);
        Assert.True(ui.Fps.IsOn);
        Assert.False(ui.HD.IsOn);
        Assert.True(ui.HD.SceneObject.ActiveSelf);
        Assert.True(ui.FpsPanel.ActiveSelf);
        Assert.Equal("321", w.UI.moneyText!.Text);
    }

    [Fact]
    public void ResetGame_loads_the_game_scene_whose_level_manager_reads_the_raised_level()
    {
        // The list has a single level, so level 1 still resolves to a playable entry while the
        // label moves on to 2.
        using var w = GameWorld.Create(configureLevels: lm => lm.Configure(LevelManager.LevelListTypes.TemplateList, 0,
            templates: new[] { new ObjectTemplate("Only level", _ => new SceneObject("Only level")) }));
        // The scene has to be registered under the index that ResetGame loads, before the reset is
        // requested.
        w.Runtime.RegisterScene(UIManager.GameSceneIndex, "Game", MinimalGameScene);
        w.Frame();
        w.Levels.StartGame();
        w.Levels.FinishGame();
        var oldManager = w.Levels;

        w.UI.ResetGame();
        w.Frame(); // the scene is replaced at the end of this frame
        w.Frame(); // its start steps run

        // A different manager instance shows that the scene was really rebuilt. The new one knows
        // of the win only through the stored level, which FinishGame raised from 0 to 1.
        Assert.NotSame(oldManager, CORE.LEVELMANAGER);
        Assert.Equal(1, CORE.LEVELMANAGER.currentLevel);
        Assert.Equal("Level 2", CORE.UI.levelText!.Text);
        Assert.Equal(GameStates.PreGame, CORE.DATA.GameState);
        Assert.Equal(1, w.Scene.BuildIndex);
    }

    /// <summary>
    /// The smallest set of objects the services need after a reset. The feedback players are
    /// attached before the FX object enters the scene, because the registry takes in no players
    /// once it has been created.
    /// </summary>
    private static void MinimalGameScene(Scene scene)
    {
        var fx = new SceneObject("FX");
        fx.AddComponent(new FXManager());
        foreach (var name in GameWorld.FeedbackNames)
            new SceneObject(name, fx.Transform).AddComponent(new FeedbackPlayer());
        scene.Add(fx);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new UICanvas());
        var ui = new SceneObject("UI", canvas.Transform).AddComponent(new UIManager());
        ui.levelText = new SceneObject("Level", canvas.Transform).AddComponent(new UIText());
        ui.moneyText = new SceneObject("Money", canvas.Transform).AddComponent(new UIText());
        scene.Add(canvas);
        scene.Add(new SceneObject("Game Data")).AddComponent(new GameData());
        scene.Add(new SceneObject("Level Manager")).AddComponent(new LevelManager());
    }

    // ---- SDK and debugger ----

    [Fact]
    public void The_first_debugger_keeps_the_slot_and_the_SDK_registers()
    {
        Debugger first = null!;
        SDK sdk = null!;
        // The two debuggers are added in a fixed order, so the slot must still hold A after B has
        // been created.
        using var w = GameWorld.Create(build: (_, scene) =>
        {
            first = scene.Add(new SceneObject("Debugger A")).AddComponent(new Debugger());
            scene.Add(new SceneObject("Debugger B")).AddComponent(new Debugger());
            sdk = scene.Add(new SceneObject("SDK")).AddComponent(new SDK());
        });
        Assert.Same(first, CORE.DEBUG);
        Assert.Same(sdk, CORE.SDK);
        Assert.Same(w.FX, CORE.FX);
        Assert.Same(w.UI, CORE.UI);
        Assert.Same(w.Levels, CORE.LEVELMANAGER);
    }
}
