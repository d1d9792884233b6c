/*
 * Loads, saves, lists and registers data assets through AssetDatabase, over JSON files in a
 * temporary folder and with small asset types declared here. An asset is named by its path below
 * the assets folder, without the extension. Links between records are stored as names or paths,
 * and the resolvers wired up in the test constructor turn them back into objects on load. A load
 * that fails gives null, and the tests then read the shared log to see whether, and how often, the
 * reason was reported.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Data;

/// <summary>
/// Has one field for each kind of reference the resolvers handle: another data asset, a scene
/// template and a named sprite. The field names are also the JSON keys, so renaming one breaks the
/// texts in the tests.
/// </summary>
public sealed class GunAsset : DataAsset
{
    public GunAsset? NextGun;
    public ObjectTemplate? GunModel;
    public Sprite? GunImage;
    public Vector3 GunPosition;
    public List<Vector3> muzzlePoints = new();
    public float BaseFireRate = 1;
    public float Damage = 1;
}

/// <summary>
/// Puts references inside a list of entries, so that resolving, saving and error positions such as
/// evolveParameters[0].GunData are tested below the top level.
/// </summary>
public sealed class EvolveAsset : DataAsset
{
    public List<Entry> evolveParameters = new();

    /// <summary>
    /// Not a DataAsset, so an entry is written in place inside its table, while the GunData it
    /// holds is written as a path.
    /// </summary>
    public sealed class Entry
    {
        public Vector2 EvolveCurrencyRange;
        public GunAsset? GunData;
    }
}

/// <summary>
/// Shares no type with GunAsset but the DataAsset base, which makes it the wrong type in the
/// mismatch tests.
/// </summary>
public sealed class LevelAsset : DataAsset
{
    public List<string> levelObjects = new();
}

/// <summary>
/// The test constructor registers no type name for this class, so its files carry no $type and are
/// loaded by asking for SpeedAsset itself.
/// </summary>
public sealed class SpeedAsset : DataAsset
{
    public float Speed = 8f;

    /// <summary>
    /// A value outside 0 to 200 is replaced by the default 8 and not moved to the nearest bound: -3
    /// gives 8, not 0.
    /// </summary>
    protected internal override void CheckValues(ValueCheck check) => Speed = check.Number(Speed, nameof(Speed), 8f, 0f, 200f);
}

public class AssetDatabaseTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = TestLog.Create();
    private readonly Runtime runtime = new();
    /// <summary>
    /// The function passed in supplies the key, so a sprite is found under its own Name.
    /// </summary>
    private readonly NamedAssets<Sprite> sprites = new(s => s.Name);
    private readonly AssetDatabase assets;

    public AssetDatabaseTests()
    {
        var resolvers = new ReferenceResolvers();
        resolvers.Add(new TemplateReferenceResolver(runtime.Templates));
        resolvers.Add(new NamedAssetResolver<Sprite>(sprites));
        assets = new AssetDatabase(folder.File("assets"), new RecordJson(resolvers, log), log);
        // The database needs the RecordJson built on these resolvers, and this resolver needs the
        // database, so it can only be added last. That works because RecordJson goes on using the
        // same ReferenceResolvers object, filled after it was handed over.
        resolvers.Add(new DataAssetReferenceResolver(assets));
        // These names are what $type holds in the files. They are not the class names: a GunAsset
        // is stored as GunData.
        assets.RegisterType<GunAsset>("GunData");
        assets.RegisterType<EvolveAsset>("EvolveTable");
        assets.RegisterType<LevelAsset>("LevelData");
        Directory.CreateDirectory(folder.File("assets"));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Takes a path in the database's own form: Guns/Pistol becomes assets/Guns/Pistol.json.
    /// </summary>
    private void WriteAsset(string path, string json) => folder.Write("assets/" + path + ".json", json);

    [Fact]
    public void An_asset_loads_from_its_file_with_references_resolved_and_is_shared()
    {
        var model = runtime.Templates.Register("Pistol Model", _ => new SceneObject("Pistol Model"));
        var icon = sprites.Register(new Sprite("pistol-icon", 4, 4));
        // There is no $type here, so the class comes from the type argument of Load. The comma
        // after the last value has to be accepted as well as the comment.
        WriteAsset("Guns/Pistol", """
            {
              // comments are allowed in authored files
              "NextGun": "Guns/Rifle",
              "GunModel": "Pistol Model",
              "GunImage": "pistol-icon",
              "GunPosition": { "x": 0, "y": 0.5, "z": 1 },
              "muzzlePoints": [ { "x": 0, "y": 0, "z": 2 } ],
              "Damage": 3,
            }
            """);
        WriteAsset("Guns/Rifle", "{\"$type\":\"GunData\",\"Damage\":5,\"NextGun\":null}");

        var pistol = assets.Load<GunAsset>("Guns/Pistol");
        Assert.NotNull(pistol);
        Assert.Equal("Guns/Pistol", pistol.AssetPath);
        Assert.Equal("Pistol", pistol.Name);
        Assert.Same(model, pistol.GunModel);
        Assert.Same(icon, pistol.GunImage);
        Assert.Equal(new Vector3(0, 0.5f, 1), pistol.GunPosition);
        Assert.Equal(1, pistol.BaseFireRate); // absent key keeps the constructor's value
        Assert.Equal(5, pistol.NextGun!.Damage);
        Assert.Same(pistol, assets.Load<GunAsset>("Guns/Pistol"));
        // The rifle was first loaded through the pistol's reference, and asking for it by path
        // under the base type must still give that same object.
        Assert.Same(pistol.NextGun, assets.Load<DataAsset>("Guns/Rifle"));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void Assets_that_refer_to_each_other_resolve_to_the_same_objects()
    {
        WriteAsset("Guns/A", "{\"$type\":\"GunData\",\"NextGun\":\"Guns/B\"}");
        WriteAsset("Guns/B", "{\"$type\":\"GunData\",\"NextGun\":\"Guns/A\"}");
        // Loading A needs B, which needs A again. This ends only if A can be found by its path
        // before its own references are complete, and B must then get that very object.
        var a = assets.Load<GunAsset>("Guns/A")!;
        Assert.Same(a, a.NextGun!.NextGun);
    }

    [Fact]
    public void Unknown_names_leave_references_empty_with_a_warning()
    {
        WriteAsset("Guns/Odd", "{\"GunModel\":\"No Such Model\",\"NextGun\":\"Guns/Missing\",\"Damage\":2}");
        var gun = assets.Load<GunAsset>("Guns/Odd")!;
        Assert.Null(gun.GunModel);
        Assert.Null(gun.NextGun);
        // A name that cannot be resolved costs only its own field; the rest of the record still
        // loads.
        Assert.Equal(2, gun.Damage);
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("'No Such Model'"));
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("'Guns/Missing'"));
    }

    [Fact]
    public void A_reference_to_an_asset_of_another_type_is_left_empty()
    {
        WriteAsset("Levels/Level 0", "{\"$type\":\"LevelData\"}");
        // The path leads to a real asset, but a LevelAsset does not fit a GunAsset field, so the
        // field stays null while the table itself loads.
        WriteAsset("Tables/Main", "{\"$type\":\"EvolveTable\",\"evolveParameters\":[{\"GunData\":\"Levels/Level 0\"}]}");
        var table = assets.Load<EvolveAsset>("Tables/Main")!;
        Assert.Null(Assert.Single(table.evolveParameters).GunData);
        Assert.Contains(log.Captured, e => e.Message.Contains("is a LevelAsset"));
    }

    /// <summary>
    /// The rows fail at different stages: JSON syntax, the shape at the top, the type of one field,
    /// and the name in $type.
    /// </summary>
    [Theory]
    [InlineData("{\"Damage\":", "not valid JSON")]
    [InlineData("[]", "not an object")]
    [InlineData("{\"Damage\":\"lots\"}", "'Damage' expects a number")]
    [InlineData("{\"$type\":\"Spaceship\"}", "not a known data asset type")]
    public void A_malformed_file_gives_null_and_one_error_naming_the_file(string content, string reason)
    {
        WriteAsset("Guns/Broken", content);
        Assert.Null(assets.Load<GunAsset>("Guns/Broken"));
        // The second attempt must give null again without another log line, as the single error
        // below covers both loads.
        Assert.Null(assets.Load<GunAsset>("Guns/Broken"));
        var error = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Guns/Broken.json", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Loading_as_a_base_type_needs_the_type_key()
    {
        WriteAsset("Levels/Level 1", "{\"levelObjects\":[\"a\"]}");
        // DataAsset does not say which class to create, so the file has to. Asked for as
        // LevelAsset, a file of this form needs no $type.
        Assert.Null(assets.Load<DataAsset>("Levels/Level 1"));
        Assert.Contains(log.Captured, e => e.Message.Contains("no $type key"));
    }

    [Fact]
    public void An_asset_of_another_type_is_not_returned()
    {
        WriteAsset("Levels/Level 2", "{\"$type\":\"LevelData\"}");
        Assert.Null(assets.Load<GunAsset>("Levels/Level 2"));
        // The refused request must not spoil the path: the same file still loads when the type
        // asked for fits.
        Assert.IsType<LevelAsset>(assets.Load<DataAsset>("Levels/Level 2"));
    }

    [Fact]
    public void A_missing_asset_is_null_without_a_log_line()
    {
        Assert.Null(assets.Load<GunAsset>("Guns/Nothing"));
        Assert.False(assets.Exists("Guns/Nothing"));
        // Asking for a missing asset directly is an ordinary question and stays silent, unlike a
        // reference to one, which logs a warning.
        Assert.Empty(log.Captured);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels//Level 1")]
    [InlineData("Levels\\Level 1")]
    [InlineData("./Levels/Level 1")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void Paths_that_could_leave_the_assets_folder_are_refused(string path)
    {
        // A real asset waits just outside the assets folder. If one of the ../ rows got through,
        // the load would return it, so null there cannot be put down to a missing file.
        folder.Write("secret.json", "{\"$type\":\"GunData\",\"Damage\":666}");
        Assert.Null(assets.Load<GunAsset>(path));
        Assert.False(assets.Exists(path));
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("is refused"));
        // Register throws for the same paths that Load and Exists answer with null or false and a
        // log line.
        Assert.Throws<ArgumentException>(() => assets.Register(path, new GunAsset()));
    }

    [Fact]
    public void A_folder_lists_files_and_registered_assets_by_name()
    {
        WriteAsset("Levels/Level 0", "{}");
        WriteAsset("Levels/Level 1", "{}");
        WriteAsset("Levels/Sub/Level 9", "{}");
        folder.Write("assets/Levels/notes.txt", "not an asset");
        assets.Register("Levels/Level 2", new LevelAsset());
        assets.Register("Other/Level 3", new LevelAsset());

        // Sub/Level 9 lies one folder deeper, notes.txt is not JSON and Other/Level 3 is in
        // another folder, so two files and one registered asset remain, merged in name order.
        Assert.Equal(new[] { "Level 0", "Level 1", "Level 2" }, assets.List("Levels"));
        Assert.Empty(assets.List("Nowhere"));
        // This path would lead back to the assets folder itself, yet going up is enough to get an
        // empty list.
        Assert.Empty(assets.List("../assets"));
        Assert.Equal(3, assets.LoadAll<LevelAsset>("Levels").Count);
        Assert.True(assets.Exists("Levels/Level 1"));
        Assert.True(assets.Exists("Levels/Level 2"));
    }

    [Fact]
    public void A_registered_asset_is_returned_as_it_is()
    {
        var gun = new GunAsset { Damage = 12 };
        assets.Register("Guns/Test", gun);
        Assert.Same(gun, assets.Load<GunAsset>("Guns/Test"));
        // Registering also gives the object its path, which it needs before others can refer to it
        // in a file.
        Assert.Equal("Guns/Test", gun.AssetPath);
    }

    [Fact]
    public void A_saved_asset_reads_back_in_a_fresh_database_with_references_as_paths()
    {
        var rifle = new GunAsset { Damage = 5 };
        // Has to come before the table is saved: a reference is written as the asset's path, and
        // the rifle gets its path here.
        assets.Register("Guns/Rifle", rifle);
        var table = new EvolveAsset
        {
            evolveParameters =
            {
                new EvolveAsset.Entry { EvolveCurrencyRange = new Vector2(0, 10), GunData = rifle },
                new EvolveAsset.Entry { EvolveCurrencyRange = new Vector2(10, 20) },
            },
        };
        Assert.True(assets.Save("Guns/Rifle", rifle));
        Assert.True(assets.Save("Tables/Evolve", table));
        string text = File.ReadAllText(folder.File("assets/Tables/Evolve.json"));
        // The type name must be the first key. Line endings are evened out first because they may
        // differ between platforms.
        Assert.StartsWith("{\n  \"$type\": \"EvolveTable\",", text.ReplaceLineEndings("\n"));
        Assert.Contains("\"GunData\": \"Guns/Rifle\"", text);

        // A new database holds no objects yet, so the table must come from its file. References
        // still go through the resolvers in assets.Json, which were built on the first database,
        // so only EvolveTable is registered here.
        var fresh = new AssetDatabase(folder.File("assets"), assets.Json, log);
        fresh.RegisterType<EvolveAsset>("EvolveTable");
        var loaded = fresh.Load<DataAsset>("Tables/Evolve") as EvolveAsset;
        Assert.NotNull(loaded);
        Assert.Equal(new Vector2(10, 20), loaded.evolveParameters[1].EvolveCurrencyRange);
        Assert.Equal(5, loaded.evolveParameters[0].GunData!.Damage);
    }

    [Fact]
    public void Writing_an_unregistered_asset_reference_is_refused()
    {
        // This gun was never registered, so there is no path to write in its place.
        var table = new EvolveAsset { evolveParameters = { new EvolveAsset.Entry { GunData = new GunAsset() } } };
        var e = Assert.Throws<RecordJsonException>(() => assets.Json.ToJson(table));
        Assert.Contains("evolveParameters[0].GunData", e.Message);
        // Save turns the exception that ToJson throws into false, and must not leave a file
        // behind.
        Assert.False(assets.Save("Tables/Bad", table));
        Assert.False(File.Exists(folder.File("assets/Tables/Bad.json")));
    }

    [Fact]
    public void The_assets_folder_is_found_by_walking_up()
    {
        string deep = folder.File("project/src/bin/Debug");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(folder.File("project/assets"));
        // The search starts in Debug and goes up through bin and src to project, the first folder
        // that contains one named assets.
        Assert.Equal(folder.File("project/assets"), AssetDatabase.FindAssetsFolder(deep));
        // A folder named in the settings is used as given, only made absolute.
        Assert.Equal(Path.GetFullPath("given"), AssetDatabase.FindAssetsFolder(new EngineSettings { AssetsFolder = "given" }));
    }

    /// <summary>
    /// NaN arrives as a JSON string and is still read as a number, so the file is not malformed and
    /// it is the value check that replaces it.
    /// </summary>
    [Theory]
    [InlineData("{ \"Speed\": 12 }", 12f, 0)]
    [InlineData("{ \"Speed\": \"NaN\" }", 8f, 1)]
    [InlineData("{ \"Speed\": -3 }", 8f, 1)]
    public void A_loaded_asset_checks_its_values_and_the_line_names_the_asset(string json, float expected, int lines)
    {
        WriteAsset("Tuning/Speed", json);
        var asset = assets.Load<SpeedAsset>("Tuning/Speed");
        Assert.Equal(expected, asset!.Speed);
        Assert.Equal(lines, log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Asset 'Tuning/Speed': Speed is ", StringComparison.Ordinal)));
        assets.Load<SpeedAsset>("Tuning/Speed");
        Assert.Equal(lines, log.Captured.Count); // checked once, when it is read
    }
}
