/*
 * Checks AssetDatabase.SaveFile, which replaces an asset's file with plain JSON and makes the next
 * Load read that file again. The database gets no resolvers and no registered types, because
 * LevelAsset holds only strings and is loaded by its own type. One test follows a save that
 * succeeds, the other two that cannot.
 */
namespace Halyard.Engine.Tests.Data;

public class AssetSaveFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = TestLog.Create();
    private readonly AssetDatabase assets;

    public AssetSaveFileTests()
    {
        Directory.CreateDirectory(folder.File("assets"));
        assets = new AssetDatabase(folder.File("assets"), new RecordJson(new ReferenceResolvers(), log), log);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_saved_file_is_plain_json_and_the_next_load_reads_it_not_the_old_copy()
    {
        folder.Write("assets/Levels/Level 0.json", """{ "levelObjects": ["a"] }""");
        var loaded = assets.Load<LevelAsset>("Levels/Level 0")!;
        var edited = new LevelAsset { levelObjects = { "b", "c" } };

        Assert.True(assets.SaveFile("Levels/Level 0", edited));

        string text = File.ReadAllText(folder.File("assets/Levels/Level 0.json"));
        // Unlike Save, SaveFile leaves out the type key, so whoever loads the file has to name the
        // class.
        Assert.DoesNotContain(RecordJson.TypeKey, text);
        Assert.EndsWith("}\n", text);
        var again = assets.Load<LevelAsset>("Levels/Level 0")!;
        // The result is a third object, so later changes to the edited asset do not reach the
        // loaded one.
        Assert.NotSame(loaded, again);
        Assert.NotSame(edited, again);
        Assert.Equal(new[] { "b", "c" }, again.levelObjects);
        Assert.False(File.Exists(folder.File("assets/Levels/Level 0.json.tmp")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_old_file_and_says_so()
    {
        folder.Write("assets/Levels/Level 0.json", """{ "levelObjects": ["a"] }""");
        // A folder where the file should be: the rename over it fails.
        Directory.CreateDirectory(folder.File("assets/Levels/Level 1.json"));

        Assert.False(assets.SaveFile("Levels/Level 1", new LevelAsset()));
        // A refused path gives false, just as a failed write does, and no exception.
        Assert.False(assets.SaveFile("../outside", new LevelAsset()));

        Assert.True(log.Contains(LogLevel.Error, "Cannot save asset 'Levels/Level 1'"));
        Assert.Equal(new[] { "a" }, assets.Load<LevelAsset>("Levels/Level 0")!.levelObjects);
    }
}
