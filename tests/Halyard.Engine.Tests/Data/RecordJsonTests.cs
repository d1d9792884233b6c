/*
 * Tests how RecordJson turns C# records into JSON text and back, using small nested types that
 * each supply a field shape the tests need. Data takes two paths: ToJson writes an object's public
 * fields, while Overwrite and FromJson read text into an existing or a new object. Many tests
 * serialize a record before and after a call and compare the two texts, so a change to any written
 * field shows up. Refusals are checked by their message, which names the offending field by path,
 * such as 'Layers[1].HPRange.x'.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Data;

public class RecordJsonTests
{
    /// <summary>
    /// The tests rely on the implicit numbers: FIRERATE is 0, RANGE 1 and MPH 2. Reordering the
    /// members changes the JSON they expect.
    /// </summary>
    public enum Power
    {
        FIRERATE,
        RANGE,
        MPH,
    }

    public sealed class Skills
    {
        public bool doubleShoot;
        public bool tripleShoot;
        public bool ricochet;
        public int ricochetCount;
        public bool fireRate;
        public float fireRateFromData;
    }

    public sealed class Layer
    {
        public float HP;
        public Vector2 HPRange;
        public Color OuterColor;
        public SceneObject? Object;
    }

    /// <summary>
    /// Most tests use this record, which mixes scalars, a class list, a nested class, nullable
    /// references and three members that must stay out of the JSON. The order of the first three
    /// fields matters, because one test compares the start of the text with Type, value, HP.
    /// </summary>
    public sealed class GateParams
    {
        public Power Type = Power.FIRERATE;
        public float value;
        public int HP;
        public bool CanMove;
        public float PlayerDistance = 1;
        public AnimationCurve? springEase;
        public SplinePoint[]? SplinePoints;
        public List<Layer> Layers = new();
        public Skills Nested = new();
        public string? Label;
        public long Big;
        public double Precise;

        /// <summary>
        /// An auto-property keeps its value in a private backing field, so a writer that looks at
        /// public fields does not pick it up.
        /// </summary>
        public float IgnoredProperty { get; set; } = 3;

        public readonly int ReadOnlyField = 9;

        [NonSerialized]
        public int Transient = 4;
    }

    /// <summary>
    /// Being a struct, this is copied on assignment, so reading into part of it only counts if the
    /// changed copy is stored back in the record that holds it.
    /// </summary>
    public struct TransformInfo
    {
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
    }

    public sealed class LevelObject
    {
        public ObjectTemplate? Object;
        public bool ActiveSelf;
        public string ParametersJSON = "";
        /// <summary>
        /// The field name is also the JSON key, and a test looks for this exact spelling in the
        /// text, so renaming the field changes the format.
        /// </summary>
        public TransformInfo RootTransfrom;
        public TransformInfo ChildTransfrom;
    }

    public class BaseRecord
    {
        public int first;
    }

    /// <summary>
    /// The names are deliberately out of alphabetical order: a writer that sorted its keys would
    /// put aMiddle first, and one that began with the derived type would put zLast first.
    /// </summary>
    public sealed class DerivedRecord : BaseRecord
    {
        public int zLast;
        public int aMiddle;
    }

    public sealed class Node
    {
        public Node? Next;
        public int Value;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no state in this reader
    /// carries over from one test to another.
    /// </summary>
    private readonly RecordJson json = new();

    [Fact]
    public void Fields_are_written_in_declaration_order_base_class_first()
    {
        var text = json.ToJson(new DerivedRecord { first = 1, zLast = 2, aMiddle = 3 });
        Assert.Equal("{\"first\":1,\"zLast\":2,\"aMiddle\":3}", text);
    }

    [Fact]
    public void Only_public_writable_fields_are_written_and_the_indented_form_reads_back()
    {
        var skills = new Skills { doubleShoot = true, ricochetCount = 2, fireRateFromData = 1.25f };
        string pretty = json.ToJson(skills, pretty: true);
        // Line endings are normalized on both sides, because the raw string takes those of the
        // source file and the writer may use those of the platform.
        Assert.Equal(
            """
            {
              "doubleShoot": true,
              "tripleShoot": false,
              "ricochet": false,
              "ricochetCount": 2,
              "fireRate": false,
              "fireRateFromData": 1.25
            }
            """.ReplaceLineEndings("\n"),
            pretty.ReplaceLineEndings("\n"));

        var gate = json.ToJson(new GateParams());
        Assert.DoesNotContain("IgnoredProperty", gate);
        Assert.DoesNotContain("ReadOnlyField", gate);
        Assert.DoesNotContain("Transient", gate);
        Assert.StartsWith("{\"Type\":0,\"value\":0,\"HP\":0,", gate);
    }

    [Fact]
    public void Overwrite_changes_only_the_keys_present_and_keeps_the_same_objects()
    {
        var record = new GateParams { value = 5, HP = 3, PlayerDistance = 7 };
        // Holding the reference lets the test tell filling the existing Skills object from
        // replacing it. A replacement would lose doubleShoot and the count of 4, neither of which
        // the text mentions.
        var nested = record.Nested;
        nested.ricochetCount = 4;
        nested.doubleShoot = true;

        json.Overwrite("{\"HP\":9,\"Nested\":{\"fireRate\":true}}", record);

        Assert.Equal(9, record.HP);
        Assert.Equal(5, record.value);
        Assert.Equal(7, record.PlayerDistance);
        Assert.Same(nested, record.Nested);
        Assert.True(nested.fireRate);
        Assert.True(nested.doubleShoot);
        Assert.Equal(4, nested.ricochetCount);
    }

    /// <summary>
    /// Null, empty and blank text count as "nothing to change" rather than as an error. The last
    /// case holds an unknown key with a nested value, a key one letter short and a key in the wrong
    /// case; none of them may reach the field named value, which stays 2.5.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"unknownKey\":[1,{\"deep\":true}],\"valu\":3,\"VALUE\":4}")]
    public void Empty_texts_and_unknown_or_differently_cased_keys_leave_the_record_unchanged(string? text)
    {
        var record = new GateParams { value = 2.5f, HP = 1 };
        string before = json.ToJson(record);
        json.Overwrite(text, record);
        Assert.Equal(before, json.ToJson(record));
    }

    [Fact]
    public void Lists_and_arrays_are_replaced_not_merged()
    {
        var record = new GateParams();
        record.Layers.Add(new Layer { HP = 1 });
        record.Layers.Add(new Layer { HP = 2 });
        var oldList = record.Layers;
        record.SplinePoints = [new SplinePoint(Vector3.One), new SplinePoint(Vector3.Zero)];

        // One incoming layer replaces two existing ones, so the result has a single entry with HP
        // 5, not a merge with the old HP 1. An empty JSON array gives an empty array, not null.
        json.Overwrite("{\"Layers\":[{\"HP\":5}],\"SplinePoints\":[]}", record);

        Assert.NotSame(oldList, record.Layers);
        var layer = Assert.Single(record.Layers);
        Assert.Equal(5, layer.HP);
        // HPRange is absent from the text, so a zero here shows that the element started as a new
        // Layer.
        Assert.Equal(Vector2.Zero, layer.HPRange);
        Assert.Empty(record.SplinePoints!);
    }

    [Fact]
    public void Enums_are_written_as_numbers_and_read_from_numbers_or_names()
    {
        Assert.Contains("\"Type\":2", json.ToJson(new GateParams { Type = Power.MPH }));
        Assert.Equal(Power.RANGE, json.FromJson<GateParams>("{\"Type\":1}").Type);
        Assert.Equal(Power.MPH, json.FromJson<GateParams>("{\"Type\":\"MPH\"}").Type);
        // Enum names match by exact case: "MPH" is accepted just above, while "Mph" fails and the
        // error names the field.
        Assert.False(json.TryFromJson<GateParams>("{\"Type\":\"Mph\"}", out _, out var error));
        Assert.Contains("'Type'", error);
    }

    [Fact]
    public void Vectors_quaternions_colours_curves_and_spline_points_round_trip()
    {
        // The values are picked to expose loss of precision. long.MaxValue does not fit a double
        // exactly, and 0.1 read through a float would come back as about 0.100000001. The infinite
        // tangents have no JSON number form, so they travel as the strings "Infinity" and
        // "-Infinity".
        var source = new GateParams
        {
            springEase = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, float.PositiveInfinity, float.NegativeInfinity)),
            SplinePoints =
            [
                new SplinePoint(new Vector3(1, 2, 3), new Vector3(0.5f, 0, -1), new Vector3(1.5f, 4, 7)) { size = 2, color = new Color(0.1f, 0.2f, 0.3f, 0.4f) },
                new SplinePoint(new Vector3(-4, 0, 10)),
            ],
            Layers = { new Layer { HPRange = new Vector2(0.25f, 1), OuterColor = Color.Yellow } },
            Big = long.MaxValue,
            Precise = 0.1,
        };
        string text = json.ToJson(source);
        Assert.Contains("\"HPRange\":{\"x\":0.25,\"y\":1}", text);
        Assert.Contains("\"OuterColor\":{\"r\":1,\"g\":0.92,\"b\":0.016,\"a\":1}", text);
        Assert.Contains("\"inTangent\":\"Infinity\",\"outTangent\":\"-Infinity\"", text);

        var copy = json.FromJson<GateParams>(text);
        // Equal texts only show that reading and writing agree with each other. A value dropped by
        // the writer would be missing from both, so the lines below also compare the copy with the
        // source.
        Assert.Equal(text, json.ToJson(copy));
        Assert.Equal(source.SplinePoints[0].tangent2, copy.SplinePoints![0].tangent2);
        Assert.Equal(SplinePointType.Broken, copy.SplinePoints[0].type);
        Assert.Equal(source.SplinePoints[0].color, copy.SplinePoints[0].color);
        Assert.Equal(source.springEase.Evaluate(0.5f), copy.springEase!.Evaluate(0.5f));
        Assert.True(float.IsPositiveInfinity(copy.springEase.keys[1].inTangent));
        Assert.Equal(long.MaxValue, copy.Big);
        Assert.Equal(0.1, copy.Precise);

        var info = new LevelObject
        {
            RootTransfrom = new TransformInfo
            {
                LocalPosition = new Vector3(1, 2, 3),
                LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
                LocalScale = Vector3.One,
            },
        };
        string levelText = json.ToJson(info);
        Assert.Contains("\"RootTransfrom\":{\"LocalPosition\":{\"x\":1,\"y\":2,\"z\":3},\"LocalRotation\":{\"x\":", levelText);
        Assert.Contains("\"ChildTransfrom\":", levelText);
        // The rotation's components are long fractions, so this equality holds only if floats are
        // written with enough digits to read back exactly.
        Assert.Equal(info.RootTransfrom, json.FromJson<LevelObject>(levelText).RootTransfrom);
    }

    [Fact]
    public void A_partial_vector_or_struct_keeps_its_other_components()
    {
        var record = new LevelObject
        {
            RootTransfrom = new TransformInfo { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(4, 4, 4) },
        };
        // Only y is given, two structs deep: (1, 2, 3) becomes (1, 9, 3), and LocalScale, which
        // the text leaves out, keeps its fours.
        json.Overwrite("{\"RootTransfrom\":{\"LocalPosition\":{\"y\":9}}}", record);
        Assert.Equal(new Vector3(1, 9, 3), record.RootTransfrom.LocalPosition);
        Assert.Equal(new Vector3(4, 4, 4), record.RootTransfrom.LocalScale);

        // With no existing value to start from, FromJson begins at the struct's default, so the
        // components left out are 0.
        var top = json.FromJson<TransformInfo>("{\"LocalScale\":{\"x\":2}}");
        Assert.Equal(new Vector3(2, 0, 0), top.LocalScale);
    }

    [Fact]
    public void Scene_references_are_written_as_null_and_never_read()
    {
        var shell = new SceneObject("shell");
        var record = new GateParams { Layers = { new Layer { Object = shell } } };
        Assert.Contains("\"Object\":null", json.ToJson(record));
        // The key is known, yet its value is skipped without an error, and the reference already
        // in the field survives.
        json.Overwrite("{\"Object\":{\"instanceID\":123}}", record.Layers[0]);
        Assert.Same(shell, record.Layers[0].Object);
    }

    /// <summary>
    /// The numeric cases sit just past a limit: 2147483648 is one more than the largest int,
    /// 9223372036854775808 one more than the largest long, and 1e39 exceeds the float maximum of
    /// about 3.4e38. Strings, booleans and numbers are not converted into one another.
    /// </summary>
    [Theory]
    [InlineData("{\"HP\":", "not valid JSON")]
    [InlineData("{\"HP\":1} trailing", "not valid JSON")]
    [InlineData("[1,2]", "expects an object")]
    [InlineData("{\"HP\":\"3\"}", "'HP' expects a 32-bit integer, got a string")]
    [InlineData("{\"HP\":2.5}", "'HP' expects a 32-bit integer, got the fraction 2.5")]
    [InlineData("{\"HP\":2147483648}", "'HP' expects a 32-bit integer, got 2147483648, which is out of range")]
    [InlineData("{\"HP\":-1e300}", "out of range")]
    [InlineData("{\"Big\":9223372036854775808}", "'Big' expects a 64-bit integer")]
    [InlineData("{\"value\":1e39}", "'value' expects a 32-bit float, got 1e39, which is out of range")]
    [InlineData("{\"value\":\"nan\"}", "'value' expects a number, got a string")]
    [InlineData("{\"CanMove\":1}", "'CanMove' expects true or false")]
    [InlineData("{\"CanMove\":null}", "'CanMove' expects true or false, got null")]
    [InlineData("{\"Label\":5}", "'Label' expects a string")]
    [InlineData("{\"Layers\":{}}", "'Layers' expects an array")]
    [InlineData("{\"Layers\":[{\"HP\":1},{\"HPRange\":{\"x\":\"a\"}}]}", "'Layers[1].HPRange.x' expects a number")]
    [InlineData("{\"Nested\":{\"ricochetCount\":true}}", "'Nested.ricochetCount'")]
    [InlineData("{\"Type\":99999999999}", "'Type' expects a Power value")]
    [InlineData("{\"Layers\":null}", "'Layers' expects an array, got null")]          // declared never null
    [InlineData("{\"Layers\":[{\"HP\":1},null]}", "'Layers[1]' expects an object, got null")]
    [InlineData("{\"Nested\":null}", "'Nested' expects an object, got null")]
    public void Bad_texts_are_refused_with_the_key_named_and_the_record_untouched(string text, string expected)
    {
        // The record starts with values that differ from the defaults, so a reset shows as well as
        // a partial write. A case such as {"HP":2.5} is sent as {"PlayerDistance":42,"HP":2.5};
        // the array case has no key to precede and goes in as it stands.
        var record = new GateParams { value = 1, HP = 2 };
        record.Layers.Add(new Layer { HP = 8 });
        // Valid keys before the bad one must not be applied either.
        string withEarlierKey = text.StartsWith("{\"", StringComparison.Ordinal) ? "{\"PlayerDistance\":42," + text[1..] : text;
        string before = json.ToJson(record);

        // The Try form reports failure through its result and error text, and the record is
        // compared before the throwing form gets the same input.
        Assert.False(json.TryOverwrite(withEarlierKey, record, out var error));
        Assert.Contains(expected, error);
        Assert.Equal(before, json.ToJson(record));
        Assert.Throws<RecordJsonException>(() => json.Overwrite(withEarlierKey, record));
    }

    [Fact]
    public void Null_is_read_where_the_field_is_declared_nullable()
    {
        // All three fields start out non-null, so the nulls below must come from the text. They
        // are declared with a question mark, unlike Layers and Nested, for which the same JSON
        // null is refused.
        var record = new GateParams { Label = "x", springEase = AnimationCurve.Linear(0, 0, 1, 1), SplinePoints = new SplinePoint[1] };
        json.Overwrite("{\"Label\":null,\"springEase\":null,\"SplinePoints\":null}", record);
        Assert.Null(record.Label);
        Assert.Null(record.springEase);
        Assert.Null(record.SplinePoints);
    }

    public sealed class Roster
    {
        /// <summary>
        /// With this attribute an unreadable element costs only itself. Without it, as in
        /// GateParams, one bad element refuses the whole text.
        /// </summary>
        [SkipUnreadableItems]
        public List<Layer> Layers = new();

        public int Count;
    }

    [Fact]
    public void A_list_that_skips_unreadable_items_keeps_the_readable_ones_and_warns_for_each_other()
    {
        var log = TestLog.Create();
        var reader = new RecordJson(log: log);
        // Elements 1 and 2 are unreadable, a string for a float and a null, so the HP values 1 and
        // 4 remain. The warnings use positions in the JSON array, not in the shortened list, and
        // Count, which follows the list, is still read.
        var roster = reader.FromJson<Roster>("""{"Layers":[{"HP":1},{"HP":"two"},null,{"HP":4}],"Count":3}""");
        Assert.Equal(new[] { 1f, 4f }, roster.Layers.Select(l => l.HP));
        Assert.Equal(3, roster.Count);
        Assert.Equal(2, log.Captured.Count(e => e.Level == LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "'Layers[1]' is left out: 'Layers[1].HP' expects a number"));
        Assert.True(log.Contains(LogLevel.Warning, "'Layers[2]' is left out"));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_on_reading()
    {
        // The 200 nested arrays sit under a key the record does not have, so the depth limit must
        // hold even for values that are ignored.
        string deep = "{\"unknown\":" + new string('[', 200) + new string(']', 200) + "}";
        var record = new GateParams();
        Assert.False(json.TryOverwrite(deep, record, out var error));
        Assert.Contains("depth", error);
    }

    [Fact]
    public void A_record_that_contains_itself_is_refused_on_writing()
    {
        var node = new Node { Value = 1 };
        // A cycle has no last node to write. The depth limit of 64 turns it into an exception a
        // caller can catch, whereas unbounded recursion would overflow the stack and end the
        // process.
        node.Next = node;
        var e = Assert.Throws<RecordJsonException>(() => json.ToJson(node));
        Assert.Contains("nested deeper than 64", e.Message);

        // A finite chain of the same type stays well within the limit, and reading has to create
        // each nested Node because Next starts as null.
        var chain = new Node { Next = new Node { Next = new Node { Value = 3 } } };
        Assert.Equal(3, json.FromJson<Node>(json.ToJson(chain)).Next!.Next!.Value);
    }

    [Fact]
    public void Dictionaries_with_string_keys_round_trip()
    {
        var record = new Folders { Map = { ["Gates"] = "Templates/Gates", ["Balls"] = "Templates/Balls" } };
        var copy = json.FromJson<Folders>(json.ToJson(record));
        // xUnit compares dictionaries by their entries, so two separate instances with the same
        // pairs are equal.
        Assert.Equal(record.Map, copy.Map);
    }

    public sealed class Folders
    {
        public Dictionary<string, string> Map = new();
    }

    public sealed class NotARecord
    {
        public Action? Callback;
    }

    [Fact]
    public void Unsupported_field_types_and_non_records_are_refused_clearly()
    {
        // Callback is null here, so the refusal comes from the field's declared type and not from
        // its value.
        var e = Assert.Throws<RecordJsonException>(() => json.ToJson(new NotARecord()));
        Assert.Contains("'Callback'", e.Message);
        // A number and a string are valid JSON on their own, but the top level must be a record
        // with fields.
        Assert.Throws<RecordJsonException>(() => json.ToJson(42));
        Assert.Throws<RecordJsonException>(() => json.ToJson("text"));
    }
}
