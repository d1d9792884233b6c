/*
 * Damages one level file, or the folder around it, in a sandboxed copy of the assets and lets a
 * bot play the level headlessly. Break applies the damage chosen by its case name, Play runs the
 * game and returns whether it was won together with the logged warnings and errors, and the tests
 * compare both. Break has to come before Play, because the runtime reads the sandbox's folders.
 * Two further tests play the undamaged level and a tuning file with a vehicle speed of zero.
 */
using System.Text;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Fuzz.Game;
using Halyard.Main;
using Halyard.Tools.Autoplay;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// A level always ends: every way a level file, its folder or the assets folder can be broken gives
/// an error line that names the file and a run that still reaches a finish and is won, so the next
/// level follows.
/// </summary>
public class BadLevelTests : IDisposable
{
    private const string Level = "Levels/Level 0";
    private readonly GameSandbox sandbox = new();
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public BadLevelTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => sandbox.Dispose();

    private string LevelFile => Path.Combine(sandbox.AssetsFolder, Level + AssetDatabase.Extension);

    private static string RealLevel => GameSandbox.RealAsset(Level);

    /// <summary>
    /// Each entry is both the test's display text and the key of a case in Break, so a new entry
    /// needs a case of the same spelling; otherwise Break throws.
    /// </summary>
    public static TheoryData<string> BrokenLevels => new()
    {
        "empty object list",
        "no object list",
        "null object list",
        "empty file",
        "truncated file",
        "binary file",
        "deeply nested file",
        "finish with a NaN rotation",
        "finish at 1e9",
        "finish beyond the track",
        "finish behind the start",
        "every object inactive",
        "no finish",
        "file missing",
        "file is a folder",
        "level folder missing",
        "level folder is a file",
        "level folder is a symlink loop",
        "too many objects",
        "file too large",
    };

    private void Break(string how)
    {
        string levels = Path.GetDirectoryName(LevelFile)!;
        switch (how)
        {
            case "empty object list": sandbox.WriteAsset(Level, "{\"levelObjects\": []}"); break;
            case "no object list": sandbox.WriteAsset(Level, "{}"); break;
            case "null object list": sandbox.WriteAsset(Level, "{\"levelObjects\": null}"); break;
            case "empty file": sandbox.WriteAsset(Level, ""); break;
            // Cutting the text at half its length leaves the JSON's brackets unclosed.
            case "truncated file": sandbox.WriteAsset(Level, RealLevel[..(RealLevel.Length / 2)]); break;
            // 37 is odd, so each run of 256 bytes holds each byte value once (0, 37, 74 and so
            // on); 4096 bytes repeat that 16 times, the same on each test run.
            case "binary file": sandbox.WriteAsset(Level, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 256)).ToArray()); break;
            // The brackets are balanced, so the fault lies in the depth of 100,000 arrays and not
            // in broken syntax.
            case "deeply nested file": sandbox.WriteAsset(Level, "{\"levelObjects\":" + new string('[', 100_000) + new string(']', 100_000) + "}"); break;
            case "finish with a NaN rotation": sandbox.WriteAsset(Level, EditFinish("\"LocalRotation\": { \"x\": \"NaN\", \"y\": 0, \"z\": 0, \"w\": 1 }")); break;
            case "finish at 1e9": sandbox.WriteAsset(Level, EditFinish("\"LocalPosition\": { \"x\": 0, \"y\": 0, \"z\": 1e9 }")); break;
            case "finish beyond the track": sandbox.WriteAsset(Level, EditFinish("\"LocalPosition\": { \"x\": 0, \"y\": 0, \"z\": 90000 }")); break;
            case "finish behind the start": sandbox.WriteAsset(Level, EditFinish("\"LocalPosition\": { \"x\": 0, \"y\": 0, \"z\": -30 }")); break;
            case "every object inactive": sandbox.WriteAsset(Level, RealLevel.Replace("\"ActiveSelf\": true", "\"ActiveSelf\": false", StringComparison.Ordinal)); break;
            // The finish record stays in the file but becomes an obstacle, so the level is still
            // valid JSON with the same number of objects.
            case "no finish": sandbox.WriteAsset(Level, RealLevel.Replace("\"Object\": \"Finish\"", "\"Object\": \"Obstacle\"", StringComparison.Ordinal)); break;
            case "file missing": sandbox.WriteAsset(Level, (byte[]?)null); break;
            case "file is a folder":
                // The null write has to remove the file first, because a directory cannot be
                // created where a file of that name exists. The cast picks the byte overload, as a
                // bare null would fit the string one too.
                sandbox.WriteAsset(Level, (byte[]?)null);
                Directory.CreateDirectory(LevelFile);
                break;
            case "level folder missing": Directory.Delete(levels, recursive: true); break;
            case "level folder is a file":
                Directory.Delete(levels, recursive: true);
                File.WriteAllText(levels, "not a folder");
                break;
            case "level folder is a symlink loop":
                Directory.Delete(levels, recursive: true);
                // The two links point at each other, so following either never reaches a real
                // folder. The real folder is deleted first because a link cannot take the name of
                // an existing entry.
                Directory.CreateSymbolicLink(levels, levels + "-loop");
                Directory.CreateSymbolicLink(levels + "-loop", levels);
                break;
            case "too many objects":
                // Small records, so the file stays well within its byte limit.
                string extra = string.Concat(Enumerable.Repeat("{\"Object\":\"Obstacle\",\"ActiveSelf\":true},", LevelData.MaxObjects));
                // The extra records go in front of the real ones, each with its trailing comma, so
                // the list stays valid and holds MaxObjects plus the real count. The check that
                // follows makes sure the object limit is what gets tested, not the byte limit.
                sandbox.WriteAsset(Level, RealLevel.Replace("\"levelObjects\": [", "\"levelObjects\": [" + extra, StringComparison.Ordinal));
                Assert.True(new FileInfo(LevelFile).Length < AssetDatabase.MaxFileBytes);
                break;
            case "file too large":
                // Trailing spaces are legal after JSON, so the size is the one thing wrong: the
                // file exceeds the limit by the length of the real level.
                sandbox.WriteAsset(Level, RealLevel + new string(' ', (int)AssetDatabase.MaxFileBytes));
                break;
            default: throw new ArgumentException(how);
        }
    }

    // The real level with its finish record's transform field replaced.
    private static string EditFinish(string field)
    {
        string text = RealLevel;
        int finish = text.IndexOf("\"Object\": \"Finish\"", StringComparison.Ordinal);
        Assert.True(finish >= 0, "the real level has no finish record");
        string name = field[..(field.IndexOf(':') + 1)];
        int start = text.IndexOf(name, finish, StringComparison.Ordinal);
        int end = text.IndexOf('}', start) + 1;
        return text[..start] + field + text[end..];
    }

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_named_and_still_ends_in_a_win(string how)
    {
        // Guards the edits that search for this exact text: if the spacing in the real file
        // changed, Replace would silently alter nothing.
        Assert.Contains("\"Object\": \"Finish\"", RealLevel);
        Break(how);
        var (won, errors) = Play();

        Assert.True(won, $"{how}: the level never ended; log: {string.Join(" | ", errors.Take(6))}");
        // Damage to the folder may be reported under the folder's name instead of the file's, so
        // either is accepted.
        Assert.Contains(errors, e => e.Contains("Level 0", StringComparison.Ordinal) || e.Contains("Levels", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("cannot end", StringComparison.Ordinal) && e.Contains("a finish was placed", StringComparison.Ordinal));
        if (how is "too many objects" or "file too large")
        {
            Assert.Contains(errors, e => e.Contains("past the limit", StringComparison.Ordinal) && e.Contains("Level 0.json", StringComparison.Ordinal));
            // CORE is static and is reset at the start of Play, so after Play it still holds the
            // level manager of the run just finished.
            Assert.True(CORE.LEVELMANAGER.PlacedFallbackFinish != null);
            Assert.DoesNotContain(errors, e => e.StartsWith("Level object", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_real_level_needs_no_placed_finish()
    {
        // The counterpart to the broken levels: without it, a finish placed in each level
        // regardless would go unnoticed.
        var (won, errors) = Play();
        Assert.True(won);
        Assert.DoesNotContain(errors, e => e.Contains("cannot end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_vehicle_speed_of_zero_is_refused_by_the_value_check_and_the_level_ends()
    {
        string tuning = GameSandbox.RealAsset(GameTuning.TuningPath);
        // Makes sure the replacement below finds its text; otherwise the test would play with the
        // normal speed.
        Assert.Contains("\"VehicleSpeed\": 8", tuning);
        sandbox.WriteAsset(GameTuning.TuningPath, tuning.Replace("\"VehicleSpeed\": 8", "\"VehicleSpeed\": 0", StringComparison.Ordinal));
        var (won, lines) = Play();
        Assert.True(won);
        Assert.Contains(lines, l => l.Contains("VehicleSpeed is 0", StringComparison.Ordinal));
    }

    /// <summary>Plays level 1 with the bot; true when it was won. Returns the error and warning lines.</summary>
    private (bool Won, List<string> Lines) Play()
    {
        var settings = new EngineSettings { DataFolder = sandbox.DataFolder, AssetsFolder = sandbox.AssetsFolder, RemoteConfigFile = sandbox.RemoteFile };
        // The game's state sits in statics shared between tests, and the loop below reads
        // CORE.DATA, so a win left by an earlier run must not be seen here.
        CORE.Reset();
        var rt = GameApp.CreateRuntime(settings, seed: 3, r =>
        {
            r.RethrowExceptions = true;
            r.Log.Output = null;
            r.Log.Capture();
        });
        var bot = new AutoplayBot(rt, 0, TextWriter.Null);
        var host = new HeadlessHost(rt, 1f / 50f) { InputScript = bot.Apply };
        rt.LoadSceneNow(GameScene.BuildIndex);
        bool won = false;
        // At 1/50 s a frame, 9000 frames are 180 seconds of game time; a level not won by then
        // counts as one that never ends.
        for (int i = 0; i < 9000 && !won; i++)
        {
            host.Frame();
            won = CORE.DATA.GameState == GameStates.Win;
        }
        var lines = rt.Log.Captured.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        lines.ForEach(output.WriteLine);
        return (won, lines);
    }
}
