/*
 * Launches the real game headless on seeded temporary data folders and checks which level gets
 * built after a loss, after a win, and once the level files run out. Each test writes LastLevel, a
 * zero-based index, before the scene loads, then compares the level manager, the HUD text and the
 * built objects with what that index calls for. Two of the tests also press the game's own buttons
 * and wait for a new scene object to replace the first. The helpers at the end read a level's JSON
 * file directly, so the expected objects don't come from the game's own loader.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>Which level a launch builds: the same one again after a lost level, and the loop after the last one.</summary>
public class LevelSequenceTests
{
    /// <summary>
    /// The two cases cover the very first level with the tutorial still open, and a later level
    /// with it done.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void Restarting_from_the_pause_menu_loses_the_level_and_replays_it(int lastLevel, bool tutorialFinished)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            // The launch is declared inside the try, so it is disposed, flushing its preferences
            // into the folder, before the finally block deletes that folder.
            using var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("LastLevel", lastLevel);
                prefs.SetInt("TutorialFinished", tutorialFinished ? 1 : 0);
                prefs.SetInt("Money", 40);
            });
            // A reload is recognised by object identity, so the scene and the level's asset path
            // are taken before anything can replace them.
            var firstScene = game.Scene;
            string? levelPath = (CORE.LEVELMANAGER.CurrentLevelSource as DataAsset)?.AssetPath;
            Assert.NotNull(levelPath);

            // Start with a tap, drive for a while, then pause and press the restart button.
            var screen = game.Runtime.Screen;
            game.Script.Tap(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f)).Wait(2);
            game.RunUntil(() => game.Flow.Started && game.Data.GameState.IsPlaying(), "the level started", maxFrames: 100);
            // 150 frames at 1/50 s are three seconds of driving, so the level is lost in mid-run
            // and not at its start.
            game.RunFrames(150);
            Assert.True(game.Data.GameState.IsPlaying(), $"the run ended early: {game.Data.GameState}");
            game.Script.HoldKey(Key.Escape, 1).Wait(2);
            game.RunUntil(() => game.Flow.Paused && game.Flow.PausePanel!.ActiveInHierarchy, "the pause panel shown", maxFrames: 20);
            game.TapUi(game.Flow.RestartButton!.SceneObject);
            game.RunUntil(() => !ReferenceEquals(game.Scene, firstScene), "the game scene loaded again", maxFrames: 10);
            // One more frame lets the new scene's level manager start and build its level before
            // the checks look at it.
            game.Frame();

            var failed = game.Runtime.Service<Analytics>().Reports.Where(r => r.Event == AnalyticsEvent.LevelFailed).ToList();
            // The report counts levels from one: LastLevel 0 is reported as level 1, and 5 as
            // level 6. Exactly one failure may be logged for one restart.
            Assert.Equal(lastLevel + 1, Assert.Single(failed).Level);
            Assert.Equal(lastLevel, game.Data.LastLevel);
            // The seed already put this value on disk, so the check shows that losing did not
            // advance it. The default of -1 keeps a missing key from passing as level 0.
            Assert.Equal(lastLevel, SavedPreferences.Read(game.PreferencesFile).Int("LastLevel", -1));
            Assert.Equal(lastLevel, CORE.LEVELMANAGER.currentLevel);
            Assert.Equal(levelPath, (CORE.LEVELMANAGER.CurrentLevelSource as DataAsset)?.AssetPath);
            // A fresh start of the same level: unpaused, at full speed, waiting for the first tap.
            Assert.Equal(GameStates.PreGame, game.Data.GameState);
            Assert.False(game.Flow.Started);
            Assert.True(game.Flow.StartPanel!.ActiveInHierarchy);
            Assert.Equal(1f, game.Runtime.Time.TimeScale);
            // The seeded 40 must come back unchanged: the restart neither pays nor charges.
            Assert.Equal(40, game.Data.Money);
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Indices 0 to 11 map to themselves; from 12 on, the nine levels 3 to 11 repeat. For 100: 100
    /// - 12 = 88, 88 mod 9 = 7, and 3 + 7 gives level file 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 11)]
    [InlineData(12, 3)]
    [InlineData(13, 4)]
    [InlineData(20, 11)]
    [InlineData(21, 3)]
    [InlineData(100, 10)]
    public void After_the_last_level_the_levels_loop_from_the_fourth(int lastLevel, int levelIndex)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            using var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("LastLevel", lastLevel);
                prefs.SetInt("TutorialFinished", 1);
            });

            Assert.Equal(lastLevel, CORE.LEVELMANAGER.currentLevel);
            // The HUD goes on counting through the loop, so LastLevel 12 shows "Level 13" although
            // level file 3 is built.
            Assert.Equal("Level " + (lastLevel + 1).ToString(CultureInfo.InvariantCulture), CORE.UI.levelText!.Text);
            // What was built is that level file's object list, in order and in place on the track
            // (heights are left out: some objects lift themselves when they are made).
            var expected = ReadLevelFile(levelIndex);
            var parent = game.Scene.FindFirst<LevelEditor>()!.levelParent!;
            var built = parent.Children.Select(c => (c.SceneObject.Name, c.LocalPosition)).ToList();
            // Comparing the name sequences also proves the counts equal, which lets the loop below
            // index both lists together.
            Assert.Equal(expected.Select(e => e.Name), built.Select(b => b.Name));
            for (int i = 0; i < expected.Count; i++)
                Assert.True(Vector2.Distance(OnTrack(expected[i].Position), OnTrack(built[i].LocalPosition)) < 0.01f,
                    $"object {i} ({expected[i].Name}) is at {built[i].LocalPosition}, its level file says {expected[i].Position}");
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Winning_the_last_level_goes_on_to_the_fourth_level_file()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            using var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("LastLevel", GameScene.LevelCount - 1);
                prefs.SetInt("TutorialFinished", 1);
            });
            var lastScene = game.Scene;
            Assert.Equal(GameScene.LevelCount - 1, CORE.LEVELMANAGER.currentLevel);

            // Tap to start; the run is ended at once (the full run of the last level is long), and what follows
            // is the game's own: the finish sequence, the board, its apply and the next-level button.
            var screen = game.Runtime.Screen;
            game.Script.Tap(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f)).Wait(2);
            game.RunUntil(() => game.Data.GameState.IsPlaying(), "the last level started", maxFrames: 100);
            game.RunFrames(50);
            // The win state and the advanced LastLevel are asserted with no frame run in between,
            // so this call must set both before it returns.
            CORE.LEVELMANAGER.FinishGame();
            Assert.Equal(GameStates.Win, game.Data.GameState);
            Assert.Equal(GameScene.LevelCount, game.Data.LastLevel);
            // The limit is 5,000 frames, or 100 seconds of game time, because the finish sequence
            // has to play out first.
            game.RunUntil(() => CORE.UI.applyButton!.ActiveInHierarchy, "the merge board opened", maxFrames: 5_000);
            game.TapUi(CORE.UI.applyButton!);
            game.RunUntil(() => game.ResultShown, "the result panel shown", maxFrames: 100);
            game.TapUi(game.Flow.NextButton!.SceneObject);
            game.RunUntil(() => !ReferenceEquals(game.Scene, lastScene), "the next level loaded", maxFrames: 10);
            game.Frame();

            Assert.Equal(GameScene.LevelCount, CORE.LEVELMANAGER.currentLevel);
            Assert.Equal("Level " + (GameScene.LevelCount + 1).ToString(CultureInfo.InvariantCulture), CORE.UI.levelText!.Text);
            var parent = game.Scene.FindFirst<LevelEditor>()!.levelParent!;
            Assert.Equal(ReadLevelFile(GameScene.LoopStart).Select(e => e.Name), parent.Children.Select(c => c.SceneObject.Name));
            // This reads the file while the game is still running, so the flush on dispose cannot
            // be what saved the progress.
            Assert.Equal(GameScene.LevelCount, SavedPreferences.Read(game.PreferencesFile).Int("LastLevel", -1));
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Drops the height and keeps X and Z, so distances are measured flat along the track.
    /// </summary>
    private static Vector2 OnTrack(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Returns names and local positions in file order, which the callers rely on. Everything is
    /// copied into strings and vectors, so the list stays valid after the JSON document is
    /// disposed.
    /// </summary>
    private static List<(string Name, Vector3 Position)> ReadLevelFile(int index)
    {
        string assets = AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory)!;
        string file = Path.Combine(assets, GameScene.LevelFolder, $"Level {index.ToString(CultureInfo.InvariantCulture)}.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var list = new List<(string, Vector3)>();
        foreach (var o in doc.RootElement.GetProperty("levelObjects").EnumerateArray())
        {
            // The property names must match the level files letter for letter; GetProperty throws
            // on a name it doesn't find, which fails the test.
            var p = o.GetProperty("RootTransfrom").GetProperty("LocalPosition");
            list.Add((o.GetProperty("Object").GetString()!, new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle())));
        }
        return list;
    }
}
