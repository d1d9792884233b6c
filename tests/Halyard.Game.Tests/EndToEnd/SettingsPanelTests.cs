using System.Numerics;
using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The settings panel of the real HUD, opened from the start screen's gear and from the pause menu, driven by taps.</summary>
public class SettingsPanelTests
{
    private static SceneObject Named(GameLaunch game, string name) =>
        game.Scene.FindAll<UIRect>(includeInactive: true).Select(r => r.SceneObject).First(o => o.Name == name);

    private static Vector2 Centre(SceneObject o)
    {
        var r = o.GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    private static void Tap(GameLaunch game, Vector2 at)
    {
        game.Script.Tap(at).Wait(2);
        game.Host.RunUntil(() => game.Script.IsDone, 100);
    }

    private static void Key(GameLaunch game, Key key)
    {
        game.Script.HoldKey(key, 1).Wait(2);
        game.Host.RunUntil(() => game.Script.IsDone, 100);
    }

    /// <summary>The control a tap at the point reaches: the topmost element under it.</summary>
    private static SceneObject? Topmost(GameLaunch game, Vector2 at)
    {
        var hits = new List<UIRect>();
        UISystem.For(game.Scene).Raycast(at, hits);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    [Fact]
    public void From_the_start_screen_the_gear_opens_and_closes_it_and_no_closing_tap_starts_the_run()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false);
        var gear = Centre(Named(game, "Settings Button"));
        var sound = Named(game, "Sound Toggle");
        var screenMiddle = new Vector2(game.Runtime.Screen.Width * 0.5f, game.Runtime.Screen.Height * 0.45f);
        Assert.True(game.Data.Sound);

        Tap(game, gear);
        Assert.True(game.Flow.SettingsOpen);
        // The switch is the control under its own centre, and a tap flips the setting.
        Assert.Same(sound, Topmost(game, Centre(sound)));
        Tap(game, Centre(sound));
        Assert.False(game.Data.Sound);

        // The gear's place still closes the panel.
        Tap(game, gear);
        Assert.False(game.Flow.SettingsOpen);
        Assert.False(game.Flow.Started);

        // A tap outside the panel closes it and starts nothing; so do the close control and Escape.
        Tap(game, gear);
        Tap(game, screenMiddle);
        Assert.False(game.Flow.SettingsOpen);
        Assert.False(game.Flow.Started);
        Tap(game, gear);
        Tap(game, Centre(Named(game, "Close")));
        Assert.False(game.Flow.SettingsOpen);
        Tap(game, gear);
        Key(game, Halyard.Engine.Key.Escape);
        Assert.False(game.Flow.SettingsOpen);
        Assert.False(game.Flow.Paused);
        Assert.False(game.Flow.Started);

        // With the panel closed the same tap starts the run.
        Tap(game, screenMiddle);
        Assert.True(game.Flow.Started);
        game.AssertNoErrors();
    }

    [Fact]
    public void From_the_pause_menu_it_opens_on_top_and_its_switches_work()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false);
        Tap(game, new Vector2(game.Runtime.Screen.Width * 0.5f, game.Runtime.Screen.Height * 0.45f));
        Assert.True(game.Flow.Started);
        Key(game, Halyard.Engine.Key.Escape);
        Assert.True(game.Flow.Paused);

        var pauseBox = Named(game, "Pause Panel");
        Tap(game, Centre(pauseBox.Transform.Find("Box")!.Find("Settings")!.SceneObject));
        Assert.True(game.Flow.SettingsOpen);
        var vibration = Named(game, "Vibration Toggle");
        Assert.Same(vibration, Topmost(game, Centre(vibration)));
        bool before = game.Data.Vibration;
        Tap(game, Centre(vibration));
        Assert.Equal(!before, game.Data.Vibration);

        // Escape closes the settings and leaves the game paused; the next one resumes.
        Key(game, Halyard.Engine.Key.Escape);
        Assert.False(game.Flow.SettingsOpen);
        Assert.True(game.Flow.Paused);
        Key(game, Halyard.Engine.Key.Escape);
        Assert.False(game.Flow.Paused);
        game.AssertNoErrors();
    }

    [Fact]
    public void The_HD_switch_and_its_name_hide_together_outside_debug()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false);
        Assert.False(game.Data.Debugger);
        var hd = Named(game, "HD Toggle");
        Assert.False(hd.ActiveSelf);
        Tap(game, Centre(Named(game, "Settings Button")));
        Assert.True(game.Flow.SettingsOpen);
        var labels = game.Scene.FindAll<UIText>(includeInactive: true).Where(t => t.Text == "HD").ToList();
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.False(l.SceneObject.ActiveInHierarchy));
        Assert.True(Named(game, "Sound Toggle").ActiveInHierarchy);
    }
}
