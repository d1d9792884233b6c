/*
 * Starts the game on saves holding unusable values and checks that each is reported and that a
 * copy of the old file is kept. Values are planted through the launch's seed callback or by
 * writing the preferences file directly, and the copies are found by their file name. A last test
 * needs no game: it loads damaged gun files through an asset database of its own and checks the
 * logged line.
 */
using Halyard.Engine;
using Halyard.Fuzz.Game;
using Halyard.Main;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>Values in a save the game cannot use are refused with a line, and the file is kept aside before anything replaces them.</summary>
public class DamagedSaveTests : IDisposable
{
    private readonly string dir = GameLaunch.NewDataDir();

    /// <summary>
    /// Runs after each test case, since the test framework creates a new instance for each. The
    /// folder may not exist, as the gun file test never starts the game.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    private IEnumerable<string> Lines(GameLaunch game) => game.Runtime.Log.Captured.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    [Theory]
    [InlineData(-1000)]
    [InlineData(int.MinValue)]
    public void A_negative_balance_is_refused_and_the_file_is_kept(int stored)
    {
        using var game = GameLaunch.Start(dir, autoplay: false, seed: p => p.SetInt("Money", stored));
        Assert.Equal(0, game.Data.Money);
        Assert.Contains(Lines(game), l => l.Contains("\"Money\" is " + stored, StringComparison.Ordinal) && l.Contains("negative", StringComparison.Ordinal));
        var copy = Assert.Single(Directory.GetFiles(dir, "preferences.damaged-*"));
        Assert.Equal(stored, SavedPreferences.Read(copy).Int("Money"));
    }

    [Fact]
    public void Garbage_in_the_skill_record_is_kept_aside_before_the_next_save_replaces_it()
    {
        // The record is cut off in the middle of a value, but it is stored as a string, so the
        // preferences file around it stays valid.
        const string garbage = "{\"fireRate\": tru";
        using var game = GameLaunch.Start(dir, autoplay: false, seed: p => p.SetString("skillData", garbage));
        Assert.Contains(game.Errors, e => e.Contains("Stored skills could not be read", StringComparison.Ordinal));
        var copy = Assert.Single(Directory.GetFiles(dir, "preferences.damaged-*"));
        Assert.Contains("tru", File.ReadAllText(copy));

        game.Data.SaveSkillTree();
        game.Prefs.Flush();
        // Still a single copy: saving over the record neither removes the one made at launch nor
        // adds another.
        Assert.Single(Directory.GetFiles(dir, "preferences.damaged-*"));
    }

    [Fact]
    public void Money_stored_in_the_wrong_section_is_named_and_kept_aside_before_it_is_replaced()
    {
        Directory.CreateDirectory(dir);
        // Written by hand because SetInt would not put the money among the floats. The folder has
        // to be created first, as no game has run in it yet.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"floats\":{\"Money\":1400,\"LastLevel\":5}}");
        using var game = GameLaunch.Start(dir, autoplay: false);
        Assert.Contains(Lines(game), l => l.Contains("'Money' is stored as a number (in 'floats')", StringComparison.Ordinal));
        var copy = Assert.Single(Directory.GetFiles(dir, "preferences.damaged-*"));
        Assert.Contains("1400", File.ReadAllText(copy));
    }

    public static TheoryData<string> BinaryGunFiles => new()
    {
        "random bytes",
        "a type name of control characters",
        "a number of ten thousand digits",
    };

    [Theory]
    [MemberData(nameof(BinaryGunFiles))]
    public void A_binary_gun_file_is_quoted_as_a_short_escaped_excerpt(string how)
    {
        using var sandbox = new GameSandbox();
        var random = new Random(5);
        byte[] bytes = how switch
        {
            "random bytes" => Enumerable.Range(0, 20_000).Select(_ => (byte)random.Next(256)).ToArray(),
            "a type name of control characters" => System.Text.Encoding.UTF8.GetBytes("{\"$type\": \"" + string.Concat(Enumerable.Range(0, 5000).Select(i => "\\u000" + (i % 8) + "\u00e9")) + "\"}"),
            _ => System.Text.Encoding.UTF8.GetBytes("{\"" + FirstFloatField() + "\": 1" + new string('7', 10_000) + "}"),
        };
        sandbox.WriteAsset("Guns/Gun 1", bytes);
        var log = new Log { Output = null };
        log.Capture();
        var assets = new AssetDatabase(sandbox.AssetsFolder, new RecordJson(new ReferenceResolvers(), log), log);
        Assert.Null(assets.Load<Halyard.Runner.GunData>("Guns/Gun 1"));
        // The capture is not filtered by level, so the failed load must log exactly one line of
        // whatever severity.
        var line = Assert.Single(log.Captured);
        Assert.Contains("Gun 1", line.Message);
        Assert.True(line.Message.Length < 600, $"a line of {line.Message.Length} characters");
        Assert.DoesNotContain(line.Message, c => char.IsControl(c) || c == '\uFFFD');
    }

    /// <summary>
    /// Takes a real field's name, so the huge number meets a float field and not an unknown key.
    /// </summary>
    private static string FirstFloatField() =>
        typeof(Halyard.Runner.GunData).GetFields().First(f => f.FieldType == typeof(float)).Name;
}
