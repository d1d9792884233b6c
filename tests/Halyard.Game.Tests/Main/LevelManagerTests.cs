/*
 * Checks how the level manager chooses, builds and ends a level, by running a small game world for
 * a few frames and reading what came out. Tests hand the world a level source (a list or a folder,
 * of templates or data assets), run one frame so the level loads, then look at the built objects,
 * the load event count, the label and the log. The later tests drive StartGame, FinishGame and
 * GameOver and compare the game state, the stored level, the feedback effects and the analytics
 * reports. Stored values such as LastLevel have to be seeded through the before callback, ahead of
 * the frame that loads the level.
 */
using Halyard.Engine;
using Halyard.Game.Tests.Editor;
using Halyard.Main;
using Halyard.Tools.LevelEditor;
using static Halyard.Main.LevelManager;

namespace Halyard.Game.Tests.Main;

public class LevelManagerTests
{
    /// <summary>
    /// Template and built object share the name "Stage i", so the name of a root object in the
    /// scene tells which entry of the list was built.
    /// </summary>
    private static ObjectTemplate[] Stages(int count) =>
        Enumerable.Range(0, count).Select(i => new ObjectTemplate($"Stage {i}", _ => new SceneObject($"Stage {i}"))).ToArray();

    /// <summary>
    /// Only root objects whose name starts with "Stage " are returned, so the world's own objects
    /// don't disturb the comparison. An exact match against a one-element array therefore also
    /// proves that no second stage was built.
    /// </summary>
    private static string[] BuiltStages(GameWorld w) =>
        w.Scene.Roots.Where(r => r.Name.StartsWith("Stage ", StringComparison.Ordinal)).Select(r => r.Name).ToArray();

    /// <summary>A world whose level manager plays from a list of stage templates, counting the level-load events.</summary>
    private static GameWorld StageWorld(int stages, int startIndexAfterLoop, int? customLevelNo, Counter loads, Action<GameWorld>? before = null)
    {
        // The load listener is attached while the manager is being configured, before the frame
        // below, because the level loads during that frame and a later listener would miss the
        // event.
        var w = GameWorld.Create(before: before, configureLevels: lm =>
        {
            lm.Configure(LevelListTypes.TemplateList, startIndexAfterLoop, templates: Stages(stages));
            // A null customLevelNo leaves the custom level off, so the stored LastLevel decides;
            // the 0 written in that case is not used for the choice.
            lm.customLevel = customLevelNo != null;
            lm.customLevelNo = customLevelNo ?? 0;
            lm.OnLevelLoad.AddListener(() => loads.Count++);
        });
        w.Frame();
        return w;
    }

    /// <summary>
    /// A reference type is needed here: the listener lambda increments the count long after
    /// StageWorld has returned, and a lambda can't capture a ref parameter.
    /// </summary>
    public sealed class Counter
    {
        public int Count;
    }

    /// <summary>
    /// Below the number of stages the level number is the index itself. From there on the index is
    /// loopStart + (level - stages) mod (stages - loopStart), so the stages before loopStart are
    /// played once only. With 10 stages and loop start 3, level 16 gives 3 + 6 mod 7 = 9, and level
    /// 17 gives 3 + 7 mod 7 = 3.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, 0)]
    [InlineData(10, 3, 9, 9)]
    [InlineData(10, 3, 10, 3)]
    [InlineData(10, 3, 16, 9)]
    [InlineData(10, 3, 17, 3)]
    [InlineData(10, 3, 23, 9)]
    [InlineData(5, 2, 5, 2)]
    [InlineData(5, 2, 7, 4)]
    [InlineData(5, 2, 8, 2)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(1, 0, 13, 0)]
    [InlineData(4, 0, 6, 2)]
    public void The_level_number_picks_the_level_of_the_loop(int stages, int loopStart, int level, int expectedStage)
    {
        var loads = new Counter();
        using var w = StageWorld(stages, loopStart, level, loads);
        Assert.Equal(new[] { $"Stage {expectedStage}" }, BuiltStages(w));
        Assert.Equal(1, loads.Count);
        // The label counts from 1 and follows the level number, not the chosen stage: level 16
        // shows "Level 17" although stage 9 is built.
        Assert.Equal($"Level {level + 1}", w.UI.levelText!.Text);
        Assert.Equal(level, w.Levels.currentLevel);
        // A loop start inside the list must not cause the warning that the next test expects for
        // one outside it.
        Assert.DoesNotContain(w.Log.Captured, e => e.Message.Contains("loop start", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected stages follow from pulling the loop start into 0 to stages - 1 before the loop
    /// formula is applied. With 3 stages, a start of 3 or 7 becomes 2, leaving a loop of one stage,
    /// so the result is stage 2; a start of -2 becomes 0, and level 4 gives 0 + (4 - 3) mod 3 = 1.
    /// Without that limit a start of 3 would mean a modulo by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 5, 2)]
    [InlineData(3, 7, 4, 2)]
    [InlineData(3, -2, 4, 1)]
    public void A_loop_start_outside_the_levels_is_logged_and_the_loop_stays_valid(int stages, int loopStart, int level, int expectedStage)
    {
        var loads = new Counter();
        using var w = StageWorld(stages, loopStart, level, loads);
        Assert.Equal(new[] { $"Stage {expectedStage}" }, BuiltStages(w));
        // The warning names the value as it was configured, not the corrected one.
        Assert.True(w.Log.Contains(LogLevel.Warning, $"loop start {loopStart}"));
    }

    [Fact]
    public void The_stored_level_is_played_and_labelled_from_1()
    {
        var loads = new Counter();
        using var w = StageWorld(3, 0, null, loads);
        Assert.Equal(new[] { "Stage 0" }, BuiltStages(w));
        Assert.Equal("Level 1", w.UI.levelText!.Text);
        Assert.Equal(GameStates.PreGame, w.Data.GameState);

        // A second world is used because the stored level is read when the level loads. Both
        // worlds live until the end of the method, so the assertions go through the later one
        // explicitly.
        using var later = StageWorld(3, 0, null, loads, before: w => w.Prefs.SetInt("LastLevel", 2));
        Assert.Equal(new[] { "Stage 2" }, BuiltStages(later));
        Assert.Equal("Level 3", later.UI.levelText!.Text);
    }

    /// <summary>
    /// The negative number affects neither the index nor the label: both come out as if 0 had been
    /// stored, and the warning carries the original value.
    /// </summary>
    [Fact]
    public void A_negative_stored_level_is_logged_and_plays_the_first_level()
    {
        var loads = new Counter();
        using var w = StageWorld(3, 0, null, loads, before: w => w.Prefs.SetInt("LastLevel", -4));
        Assert.Equal(new[] { "Stage 0" }, BuiltStages(w));
        Assert.Equal("Level 1", w.UI.levelText!.Text);
        Assert.True(w.Log.Contains(LogLevel.Warning, "-4"));
    }

    /// <summary>
    /// The custom level replaces the stored one for choosing and labelling only. Here stage 4 is
    /// played while 2 is stored, and the win stores 2 + 1 = 3, not 4 + 1 = 5.
    /// </summary>
    [Fact]
    public void A_custom_level_is_played_and_a_win_still_raises_the_stored_level_by_one()
    {
        var loads = new Counter();
        using var w = StageWorld(6, 0, 4, loads, before: w => w.Prefs.SetInt("LastLevel", 2));
        Assert.Equal(new[] { "Stage 4" }, BuiltStages(w));
        Assert.Equal("Level 5", w.UI.levelText!.Text);
        w.Levels.StartGame();
        w.Levels.FinishGame();
        Assert.Equal(3, w.Data.LastLevel);
    }

    /// <summary>
    /// With no stages there is nothing to take a modulo of, so this guards the zero-length case:
    /// loading ends early, but the label is still written.
    /// </summary>
    [Fact]
    public void An_empty_level_list_builds_nothing_and_raises_no_load_but_shows_the_label()
    {
        var loads = new Counter();
        using var w = StageWorld(0, 0, null, loads);
        Assert.Empty(BuiltStages(w));
        Assert.Equal(0, loads.Count);
        Assert.Equal("Level 1", w.UI.levelText!.Text);
    }

    [Fact]
    public void An_empty_entry_of_the_level_list_builds_nothing_raises_no_load_and_is_logged()
    {
        int loads = 0;
        using var w = GameWorld.Create(configureLevels: lm =>
        {
            // Entry 0 is a valid stage and the custom level selects entry 1, so the logged error
            // comes from the null entry itself and not from an unusable list.
            lm.Configure(LevelListTypes.TemplateList, 0, templates: new ObjectTemplate?[] { Stages(1)[0], null });
            lm.customLevel = true;
            lm.customLevelNo = 1;
            lm.OnLevelLoad.AddListener(() => loads++);
        });
        w.Frame();
        Assert.Empty(BuiltStages(w));
        Assert.Equal(0, loads);
        Assert.True(w.Log.Contains(LogLevel.Error, "empty"));
    }

    [Fact]
    public void Folder_templates_are_found_by_their_level_path()
    {
        int loads = 0;
        using var w = GameWorld.Create(
            before: w =>
            {
                // The last character of the stage name is its number, which gives the paths
                // "Levels/Level 0" to "Levels/Level 2". This works for single-digit stages only.
                foreach (var stage in Stages(3))
                    w.Runtime.Templates.Register($"Levels/Level {stage.Name[^1]}", rt => stage.Build(rt));
            },
            configureLevels: lm =>
            {
                lm.Configure(LevelListTypes.TemplateFromFolder, 1, folder: "Levels", count: 3);
                lm.customLevel = true;
                lm.customLevelNo = 4; // 1 + (4 - 3) mod 2
                lm.OnLevelLoad.AddListener(() => loads++);
            });
        w.Frame();
        Assert.Equal(new[] { "Stage 2" }, BuiltStages(w));
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// The configured count of 2 makes index 0 valid, so the manager gets as far as looking up the
    /// path. The logged message has to hold the full path, which tells a maintainer which template
    /// was not found.
    /// </summary>
    [Fact]
    public void A_folder_without_the_level_builds_nothing_raises_no_load_and_is_logged()
    {
        int loads = 0;
        using var w = GameWorld.Create(configureLevels: lm =>
        {
            lm.Configure(LevelListTypes.TemplateFromFolder, 0, folder: "Nowhere", count: 2);
            lm.OnLevelLoad.AddListener(() => loads++);
        });
        w.Frame();
        Assert.Equal(0, loads);
        Assert.True(w.Log.Contains(LogLevel.Error, "Nowhere/Level 0"));
    }

    /// <summary>
    /// No count is passed to Configure; GetLevelCount finds it from what is registered under the
    /// folder and leaves it in StoredCounts, with separate values for templates and data assets.
    /// The template under "Other" must not be included, so the result is 4 and not 5.
    /// </summary>
    [Fact]
    public void GetLevelCount_counts_the_levels_of_the_folders()
    {
        using var templates = GameWorld.Create(
            before: w =>
            {
                for (int i = 0; i < 4; i++)
                    w.Runtime.Templates.Register($"Levels/Level {i}", _ => new SceneObject("level"));
                w.Runtime.Templates.Register("Other/Level 0", _ => new SceneObject("other"));
            },
            configureLevels: lm => lm.Configure(LevelListTypes.TemplateFromFolder, 0, folder: "Levels"));
        templates.Levels.GetLevelCount();
        Assert.Equal(4, templates.Levels.StoredCounts.Templates);

        using var data = GameWorld.Create(
            before: w =>
            {
                var db = w.Runtime.Service<AssetDatabase>();
                db.Register("Data/Level 0", new LevelData());
                db.Register("Data/Level 1", new LevelData());
            },
            configureLevels: lm => lm.Configure(LevelListTypes.DataAssetFromFolder, 0, folder: "Data"));
        data.Levels.GetLevelCount();
        Assert.Equal(2, data.Levels.StoredCounts.DataAssets);
    }

    // ---- data asset levels ----

    private static void RegisterCrate(GameWorld w) => w.Runtime.Templates.Register("Crate", _ => new SceneObject("Crate"));

    /// <summary>
    /// Needs RegisterCrate to have run on the same world, because each level object refers to the
    /// template looked up by the name "Crate". The number of crates later identifies which level
    /// was built.
    /// </summary>
    private static LevelData CrateLevel(GameWorld w, int crates)
    {
        var data = new LevelData();
        for (int i = 0; i < crates; i++)
            data.levelObjects.Add(new LevelObject { Object = w.Runtime.Templates.Get("Crate") });
        return data;
    }

    /// <summary>
    /// A data asset of a type the level editor can't build, for the branch in which an asset exists
    /// but is not level data.
    /// </summary>
    private sealed class NotALevel : DataAsset
    {
    }

    [Fact]
    public void A_listed_level_data_is_built_by_the_level_editor()
    {
        int loads = 0;
        using var w = GameWorld.Create(before: RegisterCrate, configureLevels: lm => lm.OnLevelLoad.AddListener(() => loads++));
        // Configured after the world exists, because CrateLevel needs its template registry. That
        // is still early enough, as the level is not loaded until the first frame.
        w.Levels.Configure(LevelListTypes.DataAssetList, 0, dataAssets: new DataAsset[] { CrateLevel(w, 1), CrateLevel(w, 2) });
        w.Levels.customLevel = true;
        w.Levels.customLevelNo = 1;
        w.Frame();
        // The two assets hold one and two crates, so two children show that index 1 was built, and
        // only that one.
        Assert.Equal(2, w.LevelParent.ChildCount);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// The load event depends on an asset being found, not on anything being built from it. Compare
    /// the missing folder level further down, which raises no event.
    /// </summary>
    [Fact]
    public void A_listed_asset_that_is_not_level_data_builds_nothing_but_raises_the_load()
    {
        int loads = 0;
        using var w = GameWorld.Create(before: RegisterCrate, configureLevels: lm =>
        {
            lm.Configure(LevelListTypes.DataAssetList, 0, dataAssets: new DataAsset[] { new NotALevel() });
            lm.OnLevelLoad.AddListener(() => loads++);
        });
        w.Frame();
        Assert.Equal(0, w.LevelParent.ChildCount);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// Runs the same case through both data asset sources, so that the list and the folder path
    /// can't drift apart in how they treat an asset of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(LevelListTypes.DataAssetList)]
    [InlineData(LevelListTypes.DataAssetFromFolder)]
    public void An_asset_that_is_not_level_data_builds_nothing_but_raises_the_load_in_either_mode(LevelListTypes mode)
    {
        int loads = 0;
        using var w = GameWorld.Create(
            before: w =>
            {
                RegisterCrate(w);
                w.Runtime.Service<AssetDatabase>().Register("Levels/Level 0", new NotALevel());
            },
            configureLevels: lm =>
            {
                if (mode == LevelListTypes.DataAssetList)
                    lm.Configure(mode, 0, dataAssets: new DataAsset[] { new NotALevel() });
                else
                    lm.Configure(mode, 0, folder: "Levels", count: 1);
                // Attached for both modes after Configure, and still before the frame that raises
                // the event.
                lm.OnLevelLoad.AddListener(() => loads++);
            });
        w.Frame();
        Assert.Equal(0, w.LevelParent.ChildCount);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// Counterpart to the wrong-type case: here the lookup finds no asset at all, so the load event
    /// stays silent and the path is logged as an error.
    /// </summary>
    [Fact]
    public void A_folder_level_that_is_missing_builds_nothing_and_raises_no_load()
    {
        int loads = 0;
        using var w = GameWorld.Create(
            before: RegisterCrate,
            configureLevels: lm =>
            {
                lm.Configure(LevelListTypes.DataAssetFromFolder, 0, folder: "No Levels", count: 1);
                lm.OnLevelLoad.AddListener(() => loads++);
            });
        w.Frame();
        Assert.Equal(0, w.LevelParent.ChildCount);
        Assert.Equal(0, loads);
        Assert.True(w.Log.Contains(LogLevel.Error, "No Levels/Level 0"));
    }

    [Fact]
    public void A_folder_level_data_is_loaded_by_its_level_path()
    {
        int loads = 0;
        using var w = GameWorld.Create(
            before: w =>
            {
                RegisterCrate(w);
                var db = w.Runtime.Service<AssetDatabase>();
                db.Register("Levels/Level 0", CrateLevel(w, 1));
                db.Register("Levels/Level 1", CrateLevel(w, 3));
                // The stored level 1 selects "Levels/Level 1", whose three crates differ from the
                // single crate of level 0, so the child count proves which path was loaded.
                w.Prefs.SetInt("LastLevel", 1);
            },
            configureLevels: lm =>
            {
                lm.Configure(LevelListTypes.DataAssetFromFolder, 0, folder: "Levels", count: 2);
                lm.OnLevelLoad.AddListener(() => loads++);
            });
        w.Frame();
        Assert.Equal(3, w.LevelParent.ChildCount);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// The text breaks off inside the first level object, with its braces and the array still open,
    /// so parsing has to fail. The failure must stay within the load: the frame completes, the
    /// error names the path, and the label is shown all the same.
    /// </summary>
    [Fact]
    public void A_level_file_that_is_not_valid_JSON_is_logged_and_builds_nothing()
    {
        int loads = 0;
        using var w = GameWorld.Create(
            before: w => TempAssets.Use(w, ("Levels/Level 0", "{ \"levelObjects\": [ { \"Object\": \"Crate\" ")),
            configureLevels: lm =>
            {
                lm.Configure(LevelListTypes.DataAssetFromFolder, 0, folder: "Levels", count: 1);
                lm.OnLevelLoad.AddListener(() => loads++);
            });
        w.Frame();
        Assert.Equal(0, w.LevelParent.ChildCount);
        Assert.Equal(0, loads);
        Assert.True(w.Log.Contains(LogLevel.Error, "Levels/Level 0"));
        Assert.Equal("Level 1", w.UI.levelText!.Text);
    }

    // ---- start, win and game over ----

    private sealed class LevelEvents
    {
        public int Starts;
        public int Ends;
        public CountingEffect OnStart = null!;
        public CountingEffect OnWin = null!;
        public CountingEffect OnLose = null!;
    }

    /// <summary>
    /// Builds a world that records what starting and ending a level triggers. The tutorial flag is
    /// stored before the world is created, since it decides whether StartGame leads to the Tutorial
    /// or the OnGame state.
    /// </summary>
    private static GameWorld EventWorld(LevelEvents e, bool tutorialFinished = false)
    {
        var w = GameWorld.Create(
            before: w => w.Prefs.SetInt("TutorialFinished", tutorialFinished ? 1 : 0),
            build: (w, _) =>
            {
                e.OnStart = CountingEffect.On(w, "OnStart");
                e.OnWin = CountingEffect.On(w, "OnWin");
                e.OnLose = CountingEffect.On(w, "OnLose");
                w.Levels.OnLevelStart.AddListener(() => e.Starts++);
                w.Levels.OnLevelEnd.AddListener(() => e.Ends++);
            });
        w.Frame();
        return w;
    }

    /// <summary>
    /// Reduces each report to a tuple, which compares by value, so that a test can check the
    /// events, their levels and their order in one assertion.
    /// </summary>
    private static (AnalyticsEvent, int)[] Reports(GameWorld w) => w.Analytics.Reports.Select(r => (r.Event, r.Level)).ToArray();

    [Theory]
    [InlineData(false, GameStates.Tutorial)]
    [InlineData(true, GameStates.OnGame)]
    public void StartGame_plays_OnStart_raises_the_start_and_reports_it(bool tutorialFinished, GameStates expected)
    {
        var e = new LevelEvents();
        using var w = EventWorld(e, tutorialFinished);
        w.Levels.StartGame();
        Assert.Equal(expected, w.Data.GameState);
        Assert.Equal((1, 1), (e.OnStart.Plays, e.Starts));
        Assert.Equal(new[] { (AnalyticsEvent.LevelStarted, 1) }, Reports(w));

        // No guard: a second call repeats every step.
        w.Levels.StartGame();
        Assert.Equal((2, 2), (e.OnStart.Plays, e.Starts));
        Assert.Equal(2, w.Analytics.Reports.Count);
    }

    /// <summary>
    /// The tutorial is not finished here, so StartGame leaves the state at Tutorial; winning has to
    /// work from there as well as from OnGame.
    /// </summary>
    [Fact]
    public void FinishGame_from_the_tutorial_wins_and_raises_the_level()
    {
        var e = new LevelEvents();
        using var w = EventWorld(e);
        w.Levels.StartGame();
        w.Levels.FinishGame();
        Assert.Equal(GameStates.Win, w.Data.GameState);
        Assert.Equal((1, 1, 0), (e.Ends, e.OnWin.Plays, e.OnLose.Plays));
        // The win moves the stored level from 0 to 1, whose label would be 2, yet the report below
        // still says 1. The reported number must therefore not be derived from the level already
        // raised.
        Assert.Equal(1, w.Data.LastLevel);
        // The completed report carries the number of the level just played.
        Assert.Equal(new[] { (AnalyticsEvent.LevelStarted, 1), (AnalyticsEvent.LevelCompleted, 1) }, Reports(w));
    }

    [Fact]
    public void GameOver_fails_and_keeps_the_level()
    {
        var e = new LevelEvents();
        using var w = EventWorld(e, tutorialFinished: true);
        w.Levels.StartGame();
        w.Levels.GameOver();
        Assert.Equal(GameStates.Fail, w.Data.GameState);
        Assert.Equal((1, 0, 1), (e.Ends, e.OnWin.Plays, e.OnLose.Plays));
        Assert.Equal(0, w.Data.LastLevel);
        Assert.Equal(new[] { (AnalyticsEvent.LevelStarted, 1), (AnalyticsEvent.LevelFailed, 1) }, Reports(w));
    }

    /// <summary>
    /// Whichever call comes first takes the state out of play, and the two calls after it must
    /// change nothing. A third call of the same kind as the first also covers a repeated win or
    /// loss.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_first_of_FinishGame_and_GameOver_counts(bool winFirst)
    {
        var e = new LevelEvents();
        using var w = EventWorld(e);
        w.Levels.StartGame();
        if (winFirst)
        {
            w.Levels.FinishGame();
            w.Levels.GameOver();
            w.Levels.FinishGame();
        }
        else
        {
            w.Levels.GameOver();
            w.Levels.FinishGame();
            w.Levels.GameOver();
        }
        Assert.Equal(winFirst ? GameStates.Win : GameStates.Fail, w.Data.GameState);
        Assert.Equal(1, e.Ends);
        Assert.Equal(winFirst ? (1, 0) : (0, 1), (e.OnWin.Plays, e.OnLose.Plays));
        Assert.Equal(winFirst ? 1 : 0, w.Data.LastLevel);
        // One report for the start and one for the first ending.
        Assert.Equal(2, w.Analytics.Reports.Count);
    }

    [Theory]
    [InlineData(GameStates.PreGame, true)]
    [InlineData(GameStates.PreGame, false)]
    [InlineData(GameStates.Win, true)]
    [InlineData(GameStates.Fail, false)]
    [InlineData(GameStates.Fail, true)]
    public void Ending_a_level_that_is_not_being_played_does_nothing(GameStates state, bool finish)
    {
        var e = new LevelEvents();
        using var w = EventWorld(e);
        // The state is set directly, without StartGame, so each case begins in exactly the state
        // under test and any event, effect or report can come only from the call below.
        w.Data.GameState = state;
        int reports = w.Analytics.Reports.Count;

        if (finish)
            w.Levels.FinishGame();
        else
            w.Levels.GameOver();

        Assert.Equal(state, w.Data.GameState);
        Assert.Equal((0, 0, 0), (e.Ends, e.OnWin.Plays, e.OnLose.Plays));
        Assert.Equal(reports, w.Analytics.Reports.Count);
        Assert.Equal(0, w.Data.LastLevel);
    }

    /// <summary>
    /// Adding 1 to int.MaxValue would wrap to a negative number in 32 bits. The label is therefore
    /// expected one above the int range, while the stored level and the reported level stay at
    /// int.MaxValue.
    /// </summary>
    [Fact]
    public void At_the_last_level_number_a_win_keeps_it_instead_of_wrapping_round()
    {
        var loads = new Counter();
        using var w = StageWorld(3, 0, null, loads, before: w => w.Prefs.SetInt("LastLevel", int.MaxValue));
        Assert.Equal("Level 2147483648", w.UI.levelText!.Text);
        w.Levels.StartGame();
        w.Levels.FinishGame();
        Assert.Equal(int.MaxValue, w.Data.LastLevel);
        Assert.All(w.Analytics.Reports, r => Assert.Equal(int.MaxValue, r.Level));
    }
}
