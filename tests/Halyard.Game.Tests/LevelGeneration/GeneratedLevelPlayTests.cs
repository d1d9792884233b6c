/*
 * Starts the whole game on a throwaway data folder and checks which level it plays, what gets
 * built and what the autoplay report says. A test steers the game through files and preferences
 * written before the start: remote-config.json chooses the level source and LastLevel sets the
 * progress. It then reads the static CORE managers, the scene or the report lines. Because CORE is
 * static, one game has to be disposed before the next is started, and the data folder is deleted
 * after that.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Game.Tests.EndToEnd;
using Halyard.Main;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.LevelGeneration;

/// <summary>Generated levels in the game: switched on by the level source, built by the level manager, and won by the bot.</summary>
public class GeneratedLevelPlayTests
{
    /// <summary>
    /// LastLevel counts finished levels, so 12 means that number 13 is played: "Generated 13" with
    /// the generator on, the file "Level 3" with the loop. At 11 an authored file is still played,
    /// even with the generator on. Case and surrounding spaces in the value do not matter, and an
    /// unknown word or a number falls back to the loop.
    /// </summary>
    [Theory]
    [InlineData(null, 12, "Level 3")]
    [InlineData("{\"LevelSource\":\"Loop\"}", 12, "Level 3")]
    [InlineData("{\"LevelSource\":\"Generated\"}", 12, "Generated 13")]
    [InlineData("{\"LevelSource\":\" generated\"}", 12, "Generated 13")]
    [InlineData("{\"LevelSource\":\"Generated\"}", 40, "Generated 41")]
    [InlineData("{\"LevelSource\":\"Generated\"}", 11, "Level 11")]
    [InlineData("{\"LevelSource\":\"Bogus\"}", 12, "Level 3")]
    [InlineData("{\"LevelSource\":7}", 12, "Level 3")]
    public void The_level_source_picks_the_loop_or_generated_levels_after_the_authored_ones(string? remote, int lastLevel, string name)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            Directory.CreateDirectory(dir);
            if (remote != null)
                File.WriteAllText(Path.Combine(dir, "remote-config.json"), remote);
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes its folder.
            using var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("LastLevel", lastLevel);
                prefs.SetInt("TutorialFinished", 1);
            });

            Assert.Equal(name, CORE.LEVELMANAGER.CurrentLevelName);
            // The label shows the player's progress, not the file: with 12 levels done it reads
            // "Level 13" even when "Level 3" is loaded.
            Assert.Equal("Level " + (lastLevel + 1).ToString(CultureInfo.InvariantCulture), CORE.UI.levelText!.Text);
            var generated = CORE.LEVELMANAGER.CurrentGenerated;
            Assert.Equal(name.StartsWith("Generated", StringComparison.Ordinal), generated != null);
            if (generated != null)
            {
                Assert.Equal(generated.Seed, CORE.LEVELMANAGER.CurrentLevelSeed);
                // What was built is the generated data, object by object.
                var parent = game.Scene.FindFirst<LevelEditor>()!.levelParent!;
                Assert.Equal(generated.Data.levelObjects.Select(o => o.Object!.Name), parent.Children.Select(c => c.SceneObject.Name));
            }
            // Compares two truth values, so the warning must appear for the unknown word and must
            // be absent in the other rows. A null remote gives false on the left.
            Assert.Equal(remote?.Contains("Bogus", StringComparison.Ordinal) == true,
                game.Runtime.Log.Captured.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("\"LevelSource\" \"Bogus\"", StringComparison.Ordinal)));
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// When no seed yields a playable level, the game plays what the loop would have given for the
    /// same progress, here "Level 3", which brings a finish of its own. An error is logged on this
    /// path, so the test looks for that text and does not call AssertNoErrors.
    /// </summary>
    [Fact]
    public void A_level_the_generator_cannot_make_playable_is_replaced_by_the_authored_loop_level()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "remote-config.json"), "{\"LevelSource\":\"Generated\"}");
            // A generator whose levels never get a finish: every seed fails the check.
            using var game = GameLaunch.Start(dir, autoplay: false, seed: Progress(12), beforeLoad: rt =>
            {
                var measures = SetPieces.Measure(rt);
                var pieces = new SetPieces(rt, measures);
                // Replaces the generator before the game loads its first level. The pieces and the
                // check are real ones; the empty callback is what leaves the levels unplayable.
                rt.SetService(new LevelGenerator(pieces.All, (c, d, z) => { }, new LevelCheck(measures, rt.Service<RecordJson>()), rt.Log));
            });

            Assert.Null(CORE.LEVELMANAGER.CurrentGenerated);
            Assert.Equal("Level 3", CORE.LEVELMANAGER.CurrentLevelName);
            Assert.Contains(game.Errors, e => e.Contains("Generated 13 could not be made playable; playing the authored level in its place.", StringComparison.Ordinal));
            Assert.NotNull(game.Scene.FindFirst<Halyard.Runner.Finish>());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The two sources disagree on purpose: the setting registered as a service says Generated and
    /// the remote file says Loop.
    /// </summary>
    [Fact]
    public void The_command_line_choice_wins_over_the_remote_value()
    {
        using var w = GameWorld.Create(
            before: w => w.Runtime.SetService(new LevelSourceSetting(LevelSourceSetting.Generated)),
            remoteConfigJson: "{\"LevelSource\":\"Loop\"}");
        Assert.Equal(LevelSourceSetting.Generated, w.Data.LevelSource);
    }

    /// <summary>
    /// The first row plays 13 and 14 in one run, the second plays 150 alone. The frame limit grows
    /// with the number of levels, 24,000 for two, so a bot that gets stuck ends the test.
    /// </summary>
    [Theory]
    [InlineData(12, 2)]
    [InlineData(149, 1)]
    public void The_bot_wins_generated_levels_without_an_error_line(int lastLevel, int levels)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "remote-config.json"), "{\"LevelSource\":\"Generated\"}");
            var report = new StringWriter();
            using var game = GameLaunch.Start(dir, autoplay: true, report: report, seed: prefs =>
            {
                prefs.SetInt("LastLevel", lastLevel);
                prefs.SetInt("TutorialFinished", 1);
                prefs.SetInt("Money", 500);
            });
            game.RunUntil(() => Lines(report).Count >= levels, $"{levels} generated levels played", maxFrames: levels * 12_000);

            var lines = Lines(report);
            // Asks the generator for the same numbers again, so the expected seeds and
            // difficulties are not written down here. This relies on a number giving the same
            // level each time.
            var generator = SetPieces.Shared(game.Runtime);
            for (int i = 0; i < levels; i++)
            {
                int number = lastLevel + 1 + i;
                var line = lines[i].RootElement;
                Assert.Equal(number, line.GetProperty("level").GetInt32());
                Assert.Equal("win", line.GetProperty("result").GetString());
                Assert.Equal("Generated " + number.ToString(CultureInfo.InvariantCulture), line.GetProperty("levelName").GetString());
                var level = generator.Level(number)!;
                Assert.Equal(level.Seed, line.GetProperty("levelSeed").GetInt32());
                // The report holds the difficulty rounded to two decimals, so the expected value
                // is rounded the same way before comparing.
                Assert.Equal(Math.Round(level.Difficulty, 2), line.GetProperty("levelDifficulty").GetDouble(), 3);
                Assert.True(line.GetProperty("wheelsCollected").GetInt32() > 0);
            }
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The counterpart for authored levels: the seed and difficulty keys must be missing from the
    /// line altogether, not present with a null value.
    /// </summary>
    [Fact]
    public void The_autoplay_line_of_an_authored_level_names_its_file_and_has_no_seed()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            var report = new StringWriter();
            using var game = GameLaunch.Start(dir, autoplay: true, report: report, seed: prefs =>
            {
                prefs.SetInt("LastLevel", 14);
                prefs.SetInt("TutorialFinished", 1);
            });
            // Level 15 plays the loop's file "Level 5"; the run is cut short, the rest is the game's own.
            game.RunUntil(() => game.Data.GameState.IsPlaying(), "the level started", maxFrames: 200);
            // Called once the game is playing, so there is a running level to end and report.
            CORE.LEVELMANAGER.FinishGame();
            game.RunUntil(() => Lines(report).Count >= 1, "the level reported", maxFrames: 6_000);
            var line = Lines(report)[0].RootElement;
            Assert.Equal(15, line.GetProperty("level").GetInt32());
            Assert.Equal("Level 5", line.GetProperty("levelName").GetString());
            Assert.False(line.TryGetProperty("levelSeed", out _));
            Assert.False(line.TryGetProperty("levelDifficulty", out _));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Takes a level round the full circle: generated and built, saved as JSON, then read and built
    /// by a second game. Comparing the JSON shows that the data survived, and comparing the built
    /// objects shows that the scene made from it is the same.
    /// </summary>
    [Fact]
    public void A_generated_level_saved_and_loaded_through_the_level_manager_is_unchanged()
    {
        string dir = GameLaunch.NewDataDir();
        string assets = Path.Combine(dir, "assets");
        try
        {
            Directory.CreateDirectory(dir);
            // The save below overwrites a level file, so the game works on a copy of the assets
            // and the real folder stays as it was.
            CopyFolder(AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory)!, assets);
            File.WriteAllText(Path.Combine(dir, "remote-config.json"), "{\"LevelSource\":\"Generated\"}");

            // Generated 13 as the level manager builds it; then the same data saved over the file of Level 3.
            List<string> generatedBuilt;
            string generatedJson;
            // A block instead of a using declaration, so the first game is gone before the second
            // takes over the same folder and CORE.
            using (var game = GameLaunch.Start(dir, autoplay: false, assetsFolder: assets, seed: Progress(12)))
            {
                var level = CORE.LEVELMANAGER.CurrentGenerated!;
                generatedBuilt = Built(game);
                var db = game.Runtime.Service<AssetDatabase>();
                generatedJson = db.Json.ToJson(level.Data, pretty: true);
                Assert.True(db.Save("Levels/Level 3", level.Data));
            }
            // Puts the level source back to its default, so the second game depends on the saved
            // file and not on the generator.
            File.Delete(Path.Combine(dir, "remote-config.json"));

            // Level 4 (index 3) now loads that file through the level manager's folder source.
            using (var game = GameLaunch.Start(dir, autoplay: false, assetsFolder: assets, seed: Progress(3)))
            {
                Assert.Equal("Level 3", CORE.LEVELMANAGER.CurrentLevelName);
                var loaded = (LevelData)CORE.LEVELMANAGER.CurrentLevelSource!;
                Assert.Equal(generatedJson, game.Runtime.Service<AssetDatabase>().Json.ToJson(loaded, pretty: true));
                Assert.Equal(generatedBuilt, Built(game));
                game.AssertNoErrors();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The tutorial is marked as finished so that the start leads to the level the progress asks
    /// for.
    /// </summary>
    private static Action<PreferenceStore> Progress(int lastLevel) => prefs =>
    {
        prefs.SetInt("LastLevel", lastLevel);
        prefs.SetInt("TutorialFinished", 1);
    };

    // Every built object: its name, pose, first child's pose and its parameters as it saves them.
    private static List<string> Built(GameLaunch game)
    {
        // Turns the built level into text that can be compared across two games, whose objects are
        // different instances. Inactive objects are searched as well, so their parameters are not
        // lost; a missing child or level object becomes an empty string.
        var parent = game.Scene.FindFirst<LevelEditor>()!.levelParent!;
        var list = new List<string>();
        foreach (var c in parent.Children)
        {
            string child = c.ChildCount > 0 ? Pose(c.GetChild(0)) : "";
            string parameters = c.SceneObject.GetComponentInChildren<ILevelObject>(includeInactive: true)?.SaveParameters() ?? "";
            list.Add($"{c.SceneObject.Name} {Pose(c)} {child} {c.SceneObject.ActiveSelf} {parameters}");
        }
        return list;
    }

    /// <summary>
    /// Invariant formatting keeps the text independent of the machine's culture.
    /// </summary>
    private static string Pose(Transform t) => FormattableString.Invariant($"{t.LocalPosition} {t.LocalRotation} {t.LocalScale}");

    /// <summary>
    /// The report holds one JSON document per line. It is parsed afresh on each call, so a waiting
    /// condition sees lines added since the last frame.
    /// </summary>
    private static List<JsonDocument> Lines(StringWriter report) =>
        report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l)).ToList();

    /// <summary>
    /// Keeps the relative paths and creates folders as files need them, so empty folders are not
    /// carried over. File.Copy throws if the target exists, so the destination has to be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
