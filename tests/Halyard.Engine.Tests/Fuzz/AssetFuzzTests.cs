/*
 * Feeds damaged JSON to asset loading and to overwriting a record in memory, and checks the
 * outcome through FuzzAssert. The constructor fills a SampleAsset, references included, writes it
 * out as the one seed text and builds a target for each of the two paths from it. Json wires
 * serializer, resolvers and database, both for the seed and for each database the file target
 * opens. The templates and sprites belong to the test instance and are shared by all of these, so
 * names in the seed mean the same thing everywhere.
 */
using System.Numerics;
using Halyard.Engine.Tests.Data;
using Halyard.Fuzz;

namespace Halyard.Engine.Tests.Fuzz;

/// <summary>A data asset with a field of every kind the record serializer stores.</summary>
public sealed class SampleAsset : DataAsset
{
    public enum Kind
    {
        Plain,
        Fancy,
    }

    public sealed class Row
    {
        public string Label = "row";
        public int Count = 1;
        public Vector2 Range = new(0, 1);
        public GunAsset? Gun;
    }

    public struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
    }

    public bool Enabled = true;
    public int Level = 3;
    /// <summary>
    /// 2 to the power 40 does not fit in 32 bits, so a serializer that narrowed it to int would
    /// lose the value.
    /// </summary>
    public long Big = 1L << 40;
    public float Speed = 1.5f;
    public double Precise = 0.1;
    public string Title = "Sample";
    public string? Note;
    public Kind Type = Kind.Fancy;
    public Vector3 Offset = new(1, 2, 3);
    public Color Tint = new(0.5f, 0.25f, 1f, 1f);
    public Pose Start = new() { Position = new Vector3(0, 1, 0), Rotation = Quaternion.Identity };
    public float[] Curve = { 0f, 0.5f, 1f };
    public List<Row> Rows = new() { new Row(), new Row { Label = "second", Count = 2 } };
    public Dictionary<string, int> Prices = new() { ["small"] = 10, ["large"] = 99 };
    public GunAsset? Gun;
    public ObjectTemplate? Model;
    public Sprite? Icon;
    public AnimationCurve? Ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
}

public sealed class AssetFuzzTests : IDisposable
{
    private const string GunText = """
        {
          "NextGun": null,
          "GunModel": "Pistol Model",
          "GunPosition": { "x": 0, "y": 1, "z": 0 },
          "muzzlePoints": [ { "x": 0, "y": 1, "z": 1.2 } ],
          "BaseFireRate": 3,
          "Damage": 1
        }
        """;

    private readonly Runtime runtime = new();
    private readonly NamedAssets<Sprite> sprites = new(s => s.Name);
    private readonly AssetFileTarget assetTarget;
    private readonly RecordOverwriteTarget recordTarget;

    public AssetFuzzTests()
    {
        // Registered before any JSON is read, because GunText refers to this template by name.
        runtime.Templates.Register("Pistol Model", _ => new SceneObject("Pistol Model"));
        sprites.Register(new Sprite("Pistol Icon", 2, 2));
        var sample = new SampleAsset { Gun = null, Note = "a note" };
        var json = Json(TestLog.Create(), out var db);
        // The gun has to be registered under its path before Load can find it; this database has
        // no folder to read from.
        db.Register("Guns/Pistol", json.FromJson<GunAsset>(GunText));
        sample.Gun = db.Load<GunAsset>("Guns/Pistol");
        // The same gun is referenced at the top level and inside a list row, so the seed holds
        // asset references at two depths.
        sample.Rows[1].Gun = sample.Gun;
        sample.Model = runtime.Templates.Get("Pistol Model");
        sample.Icon = sprites.Get("Pistol Icon");
        string sampleText = json.ToJson(sample, pretty: true);
        var seeds = new[] { new FuzzSeed("a sample asset", sampleText) };
        // The dictionary supplies the gun's text under the very path that the sample's references
        // name.
        assetTarget = new AssetFileTarget("Samples/Sample", typeof(SampleAsset), seeds, Open, new Dictionary<string, string> { ["Guns/Pistol"] = GunText });
        recordTarget = new RecordOverwriteTarget(json, typeof(SampleAsset), seeds);
    }

    public void Dispose() => assetTarget.Dispose();

    private RecordJson Json(Log log, out AssetDatabase assets, string? folder = null)
    {
        var resolvers = new ReferenceResolvers();
        resolvers.Add(new TemplateReferenceResolver(runtime.Templates));
        resolvers.Add(new NamedAssetResolver<Sprite>(sprites));
        var json = new RecordJson(resolvers, log);
        assets = new AssetDatabase(folder, json, log);
        // The database needs the serializer, and this resolver needs the database, so it can only
        // be added last. That works only while the serializer looks at the same resolver set it
        // was given above.
        resolvers.Add(new DataAssetReferenceResolver(assets));
        return json;
    }

    private AssetDatabase Open(string folder, Log log)
    {
        // The returned serializer can be ignored, since the database was constructed with it.
        Json(log, out var assets, folder);
        return assets;
    }

    [Fact]
    public void Every_truncation_of_an_asset_file_fails_with_a_line_that_names_it() => FuzzAssert.RunTruncations(assetTarget);

    [Fact]
    public void Damaged_asset_files_load_or_are_refused_with_a_line_that_names_them() => FuzzAssert.Run(assetTarget, 800);

    [Fact]
    public void A_refused_text_leaves_the_record_as_it_was() => FuzzAssert.Run(recordTarget, 1500);
}
