/*
 * Exercises the level editor of a test world: turning level records into scene objects, clearing
 * them, and keeping the save and clear confirmation flags. World registers three templates, Record
 * and Level assemble the data, Load hands it to the editor, and Built reads back what stands under
 * the level parent. Probe is the component that shows which parameters arrived and at which point
 * of its life. Damaged input is tried both as JSON text, where reading may drop an entry, and as
 * finished records, where loading may skip one; the captured log tells the two apart.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Platform;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.Editor;

public class LevelEditorTests
{
    /// <summary>A level object with a parameter record; it notes what it saw when its parameters came and when it started.</summary>
    private sealed class Probe : Component, ILevelObject
    {
        /// <summary>
        /// The field names double as the JSON keys used in the tests, so renaming one breaks the
        /// parameter texts below.
        /// </summary>
        public sealed class Params
        {
            public int power = 1;
            public string label = "plain";
            public float speed = 1f;
        }

        public Params Data = new();
        /// <summary>
        /// Null means that LoadParameters has not run, which differs from false, meaning it ran
        /// before the component was created.
        /// </summary>
        public bool? CreatedWhenLoaded;
        public int? PowerAtStart;

        public string SaveParameters() => this.Json().ToJson(Data, pretty: true);

        /// <summary>
        /// IsCreated is noted before the data changes. Overwrite touches just the keys present in
        /// the text: with power 12 and a label given, a template speed of 1.5 survives. An empty or
        /// null text leaves Data alone.
        /// </summary>
        public void LoadParameters(string json)
        {
            CreatedWhenLoaded = IsCreated;
            if (!string.IsNullOrEmpty(json))
                this.Json().Overwrite(json, Data);
        }

        protected override void Start() => PowerAtStart = Data.power;
    }

    /// <summary>
    /// Shared by the template and the assertions, so a test can tell an untouched child from one
    /// that was moved.
    /// </summary>
    private static readonly Vector3 ChildAPosition = new(0, 1, 0);
    private static readonly Vector3 GrandchildPosition = new(0, 0, 5);

    // "Gate probe": a probe (power 7, speed 1.5 in the template) with two children, the first with a child of its own.
    // "Nested probes": no probe on the root, one on each of its two children.
    // "Plain box": no children and no parameters.
    private static void RegisterTemplates(GameWorld w)
    {
        w.Runtime.Templates.Register("Gate probe", _ =>
        {
            var root = new SceneObject("Probe Root");
            // The nested initializer sets fields on the Params the probe already has, so label
            // stays "plain" while power and speed change.
            root.AddComponent(new Probe { Data = { power = 7, speed = 1.5f } });
            var a = new SceneObject("Child A", root.Transform);
            a.Transform.LocalPosition = ChildAPosition;
            new SceneObject("Grandchild", a.Transform).Transform.LocalPosition = GrandchildPosition;
            new SceneObject("Child B", root.Transform).Transform.LocalPosition = new Vector3(3, 0, 0);
            return root;
        });
        w.Runtime.Templates.Register("Nested probes", _ =>
        {
            var root = new SceneObject("Nest");
            new SceneObject("First", root.Transform).AddComponent(new Probe());
            new SceneObject("Second", root.Transform).AddComponent(new Probe());
            return root;
        });
        w.Runtime.Templates.Register("Plain box", _ => new SceneObject("Box"));
    }

    /// <summary>
    /// Templates are registered before the world is set up, since Record looks them up by name. One
    /// frame has already passed when a test gets the world, so starting what it loads takes a
    /// further Frame call.
    /// </summary>
    private static GameWorld World()
    {
        var w = GameWorld.Create(before: RegisterTemplates);
        w.Frame();
        return w;
    }

    /// <summary>
    /// Poses left out become the identity, not the all-zero default of the struct, whose scale
    /// would be zero.
    /// </summary>
    private static LevelObject Record(GameWorld w, string template, string json = "", bool active = true,
        TransformInfo? root = null, TransformInfo? child = null) => new()
        {
            Object = w.Runtime.Templates.Get(template),
            ActiveSelf = active,
            ParametersJSON = json,
            RootTransfrom = root ?? TransformInfo.Identity,
            ChildTransfrom = child ?? TransformInfo.Identity,
        };

    private static LevelData Level(params LevelObject[] records)
    {
        var data = new LevelData();
        data.levelObjects.AddRange(records);
        return data;
    }

    /// <summary>
    /// LoadData takes its input from the editor's LevelData, so the assignment has to come first.
    /// </summary>
    private static void Load(GameWorld w, LevelData data)
    {
        w.Editor.LevelData = data;
        w.Editor.LoadData();
    }

    /// <summary>
    /// Returns a copied list, so a test can still inspect the objects after a later load or clear
    /// has removed them from the parent.
    /// </summary>
    private static List<SceneObject> Built(GameWorld w) => w.LevelParent.Children.Select(c => c.SceneObject).ToList();

    /// <summary>
    /// Position and scale must match exactly, while rotation gets a small tolerance because it may
    /// be normalised on the way. The dot product of two equal unit rotations is 1; a sign-flipped
    /// rotation gives -1 and would fail here.
    /// </summary>
    private static void AssertLocal(TransformInfo expected, Transform t)
    {
        Assert.Equal(expected.LocalPosition, t.LocalPosition);
        Assert.True(Quaternion.Dot(expected.LocalRotation, t.LocalRotation) > 0.99999f, $"rotation {t.LocalRotation}");
        Assert.Equal(expected.LocalScale, t.LocalScale);
    }

    /// <summary>
    /// Loads four records that differ in one respect each: full parameters and poses, a template
    /// without children, a record with no parameters, and probes sitting below the root. The probe
    /// is checked before and after a frame, because parameters have to arrive between creation and
    /// start.
    /// </summary>
    [Fact]
    public void LoadData_builds_the_records_in_order_with_their_parameters_and_transforms()
    {
        using var w = World();
        // The poses differ in position, rotation and scale, so swapping root and child, or
        // dropping one part, would show.
        var rootPose = new TransformInfo(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0), new Vector3(2, 2, 2));
        var childPose = new TransformInfo(new Vector3(0, 4, 0), Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 4, 0), new Vector3(1, 3, 1));
        var boxPose = new TransformInfo(new Vector3(5, 0, 0), Quaternion.Identity, Vector3.One);

        Load(w, Level(
            Record(w, "Gate probe", "{ \"power\": 12, \"label\": \"loaded\" }", root: rootPose, child: childPose),
            Record(w, "Plain box", root: boxPose, child: rootPose),
            Record(w, "Gate probe"),
            Record(w, "Nested probes", "{ \"power\": 3 }")));

        var built = Built(w);
        Assert.Equal(new[] { "Gate probe", "Plain box", "Gate probe", "Nested probes" }, built.Select(o => o.Name));

        var probe = built[0].GetComponent<Probe>()!;
        Assert.Equal((12, "loaded", 1.5f), (probe.Data.power, probe.Data.label, probe.Data.speed)); // speed keeps the template's value
        Assert.True(probe.CreatedWhenLoaded);
        AssertLocal(rootPose, built[0].Transform);
        AssertLocal(childPose, built[0].Transform.GetChild(0));
        Assert.Equal(new Vector3(3, 0, 0), built[0].Transform.GetChild(1).LocalPosition); // only the first child is placed
        Assert.Equal(GrandchildPosition, built[0].Transform.GetChild(0).GetChild(0).LocalPosition);

        AssertLocal(boxPose, built[1].Transform); // no child: the child transform is ignored
        Assert.Equal(7, built[2].GetComponent<Probe>()!.Data.power); // empty parameters keep the template's values

        var nested = built[3].GetComponentsInChildren<Probe>();
        Assert.Equal((3, 1), (nested[0].Data.power, nested[1].Data.power)); // only the first level object receives parameters

        w.Frame();
        Assert.Equal(12, probe.PowerAtStart); // the start step already saw the loaded parameters
    }

    /// <summary>
    /// The second load has to remove the result of the first. The old objects must be destroyed as
    /// well as detached, and after a frame the scene holds one Probe, that of the single "Gate
    /// probe" record.
    /// </summary>
    [Fact]
    public void Loading_the_same_level_twice_leaves_one_copy()
    {
        using var w = World();
        var level = Level(Record(w, "Gate probe"), Record(w, "Plain box"));
        Load(w, level);
        var first = Built(w);

        Load(w, level);

        Assert.Equal(2, w.LevelParent.ChildCount);
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        w.Frame();
        Assert.Single(w.Scene.FindAll<Probe>());
    }

    /// <summary>
    /// Deactivation comes last: the probe is created and has power 9 although the object ends
    /// inactive. Its start step then stays away for two frames, so PowerAtStart remains null.
    /// </summary>
    [Fact]
    public void An_inactive_record_is_created_and_loaded_then_deactivated()
    {
        using var w = World();
        Load(w, Level(Record(w, "Gate probe", "{ \"power\": 9 }", active: false)));
        var obj = Assert.Single(Built(w));
        var probe = obj.GetComponent<Probe>()!;
        Assert.True(probe.CreatedWhenLoaded);
        Assert.Equal(9, probe.Data.power);
        Assert.False(obj.ActiveSelf);
        w.RunFrames(2);
        Assert.Null(probe.PowerAtStart);
    }

    /// <summary>
    /// One text breaks off and the other gives a word where a number belongs. Either way power
    /// stays 7 and label "plain", the error names the template, and the object itself is kept, as
    /// is the record after it.
    /// </summary>
    [Theory]
    [InlineData("{ \"power\": ")]
    [InlineData("{ \"power\": \"strong\" }")]
    public void Parameters_that_cannot_be_read_are_logged_and_the_object_keeps_the_template_values(string json)
    {
        using var w = World();
        Load(w, Level(Record(w, "Gate probe", json), Record(w, "Plain box")));
        var built = Built(w);
        Assert.Equal(2, built.Count);
        Assert.Equal((7, "plain"), (built[0].GetComponent<Probe>()!.Data.power, built[0].GetComponent<Probe>()!.Data.label));
        Assert.True(w.Log.Contains(LogLevel.Error, "Gate probe"));
    }

    /// <summary>
    /// Follows the unknown name through two stages. Reading the text warns about 'Ghost' and leaves
    /// the record in the list without a template; loading then skips it with an error that counts
    /// records from 1. The keys in the text must be spelled as the record's members are.
    /// </summary>
    [Fact]
    public void A_level_text_naming_an_unknown_template_builds_the_rest_and_logs_it()
    {
        using var w = World();
        const string text = """
            {
              "levelObjects": [
                { "Object": "Ghost", "ActiveSelf": true },
                { "Object": "Plain box", "RootTransfrom": { "LocalPosition": { "x": 1, "y": 2, "z": 3 } } },
                { "Object": "Gate probe", "ParametersJSON": "{ \"label\": \"from file\" }", "ChildTransfrom": { "LocalScale": { "x": 2, "y": 2, "z": 2 } } }
              ]
            }
            """;
        var level = w.Runtime.Service<RecordJson>().FromJson<LevelData>(text);

        Load(w, level);

        var built = Built(w);
        Assert.Equal(new[] { "Plain box", "Gate probe" }, built.Select(o => o.Name));
        Assert.True(w.Log.Contains(LogLevel.Warning, "'Ghost'"));
        Assert.True(w.Log.Contains(LogLevel.Error, "Level object 1"));
        // Keys absent from the text keep the record's identity values.
        AssertLocal(new TransformInfo(new Vector3(1, 2, 3), Quaternion.Identity, Vector3.One), built[0].Transform);
        AssertLocal(new TransformInfo(Vector3.Zero, Quaternion.Identity, new Vector3(2, 2, 2)), built[1].Transform.GetChild(0));
        Assert.Equal("from file", built[1].GetComponent<Probe>()!.Data.label);
    }

    /// <summary>
    /// The first value is the word the log line must contain. Besides NaN and infinity there are
    /// finite numbers, 3.4e38 and 4.3e9, so testing for finite components alone would not satisfy
    /// these rows.
    /// </summary>
    public static TheoryData<string, TransformInfo> UnusableTransforms()
    {
        var ok = TransformInfo.Identity;
        return new TheoryData<string, TransformInfo>
        {
            { "position", ok with { LocalPosition = new Vector3(float.NaN, 0, 5) } },
            { "position", ok with { LocalPosition = new Vector3(0, float.NegativeInfinity, 5) } },
            { "position", ok with { LocalPosition = new Vector3(0, 0, 3.4e38f) } }, // far enough to overflow once scaled
            { "scale", ok with { LocalScale = new Vector3(1, float.NaN, 1) } },
            { "scale", ok with { LocalScale = new Vector3(4.3e9f, 1, 1) } },
            { "rotation", ok with { LocalRotation = new Quaternion(float.PositiveInfinity, 0, 0, 1) } },
            { "rotation", ok with { LocalRotation = new Quaternion(0, 0, 3.4e38f, 1) } }, // its length overflows
        };
    }

    /// <summary>
    /// A bad root pose costs the whole record, whereas a bad child pose, tested next, costs just
    /// that pose. The log counts from 1 and adds the template's name, and the record that follows
    /// is still built.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableTransforms))]
    public void A_record_whose_own_transform_is_unusable_is_skipped_with_a_log_line(string part, TransformInfo pose)
    {
        using var w = World();
        Load(w, Level(Record(w, "Gate probe", root: pose), Record(w, "Plain box")));
        Assert.Equal(new[] { "Plain box" }, Built(w).Select(o => o.Name));
        Assert.True(w.Log.Contains(LogLevel.Error, $"Level object 1 (Gate probe) has an unusable {part}"));
    }

    /// <summary>
    /// The root pose is applied as usual and the child keeps the (0, 1, 0) of its template. The log
    /// entry is a warning here, not an error, since the object is still in the level.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableTransforms))]
    public void An_unusable_child_transform_leaves_the_first_child_as_the_template_made_it(string part, TransformInfo pose)
    {
        using var w = World();
        var rootPose = new TransformInfo(new Vector3(1, 0, 9), Quaternion.Identity, Vector3.One);
        Load(w, Level(Record(w, "Gate probe", root: rootPose, child: pose)));
        var built = Assert.Single(Built(w));
        AssertLocal(rootPose, built.Transform);
        AssertLocal(new TransformInfo(ChildAPosition, Quaternion.Identity, Vector3.One), built.Transform.GetChild(0));
        Assert.True(w.Log.Contains(LogLevel.Warning, $"unusable child {part}"));
    }

    /// <summary>
    /// A default quaternion has four zero components and so no direction to normalise. It is read
    /// as the identity, and unlike the unusable rotations above it must not leave a warning or
    /// anything more severe in the log.
    /// </summary>
    [Fact]
    public void An_all_zero_rotation_is_no_rotation()
    {
        using var w = World();
        var pose = new TransformInfo(new Vector3(0, 0, 4), default, Vector3.One);
        Load(w, Level(Record(w, "Plain box", root: pose)));
        AssertLocal(pose with { LocalRotation = Quaternion.Identity }, Assert.Single(Built(w)).Transform);
        Assert.DoesNotContain(w.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A new LevelObject has no Object set, the same state in which an unknown template name leaves
    /// a record.
    /// </summary>
    [Fact]
    public void A_record_without_a_template_is_skipped_with_a_log_line()
    {
        using var w = World();
        Load(w, Level(new LevelObject(), Record(w, "Plain box")));
        Assert.Equal(new[] { "Plain box" }, Built(w).Select(o => o.Name));
        Assert.True(w.Log.Contains(LogLevel.Error, "Level object 1"));
    }

    /// <summary>
    /// These entries are dropped while the text is read, so the list handed to LoadData holds just
    /// the two good ones. The index in the warning counts from 0, so the middle entry is 1; the
    /// messages of LoadData count from 1.
    /// </summary>
    [Theory]
    [InlineData("null")]                                            // a missing record
    [InlineData("{ \"Object\": \"Plain box\", \"ActiveSelf\": \"yes\" }")] // a value of the wrong type
    [InlineData("{ \"Object\": \"Plain box\", \"ParametersJSON\": 7 }")]
    [InlineData("{ \"Object\": \"Plain box\", \"RootTransfrom\": [] }")]
    [InlineData("\"Plain box\"")]                                    // not a record at all
    public void An_unreadable_record_is_left_out_with_a_warning_and_the_rest_of_the_level_is_built(string damaged)
    {
        using var w = World();
        // Doubled braces stand for single ones in an interpolated string, while {damaged} is
        // replaced by the row's text.
        string text = $"{{ \"levelObjects\": [ {{ \"Object\": \"Gate probe\" }}, {damaged}, {{ \"Object\": \"Plain box\" }} ] }}";
        Load(w, w.Runtime.Service<RecordJson>().FromJson<LevelData>(text));
        Assert.Equal(new[] { "Gate probe", "Plain box" }, Built(w).Select(o => o.Name));
        Assert.True(w.Log.Contains(LogLevel.Warning, "'levelObjects[1]' is left out"));
    }

    /// <summary>
    /// One bad entry can be left out, but a null list leaves nothing to build from, so reading
    /// throws and the message names the key.
    /// </summary>
    [Fact]
    public void A_level_text_without_an_object_list_is_refused()
    {
        using var w = World();
        var error = Assert.Throws<RecordJsonException>(() => w.Runtime.Service<RecordJson>().FromJson<LevelData>("{ \"levelObjects\": null }"));
        Assert.Contains("levelObjects", error.Message);
    }

    /// <summary>
    /// Null data must be noticed before the old level is cleared, otherwise the box from the first
    /// load would be gone.
    /// </summary>
    [Fact]
    public void Without_level_data_LoadData_keeps_the_level_parent_as_it_is()
    {
        using var w = World();
        Load(w, Level(Record(w, "Plain box")));
        Load(w, null!);
        Assert.Single(Built(w));
    }

    /// <summary>
    /// No frame runs between Clear and the assertions, so destruction has to take effect within the
    /// call. Three children also catch a loop that skips entries while the list shrinks.
    /// </summary>
    [Fact]
    public void Clear_destroys_every_child_at_once()
    {
        using var w = World();
        Load(w, Level(Record(w, "Plain box"), Record(w, "Gate probe"), Record(w, "Plain box")));
        var built = Built(w);
        w.Editor.Clear();
        Assert.Equal(0, w.LevelParent.ChildCount);
        Assert.All(built, o => Assert.True(o.IsDestroyed));
    }

    /// <summary>
    /// Each row raises one question or none, presses a button and gives the flags expected, save
    /// first and clear second. Asking one question withdraws the other: save followed by
    /// ClearQuestion ends as (false, true). The remaining buttons lower their own flag and leave
    /// the other, so save followed by Clear stays (true, false).
    /// </summary>
    [Theory]
    [InlineData("none", "SaveDataSure", true, false)]
    [InlineData("clear", "SaveDataSure", true, false)]
    [InlineData("save", "NotSure", false, false)]
    [InlineData("clear", "NotSure", false, true)]
    [InlineData("clear", "SaveData", false, true)]
    [InlineData("save", "ClearQuestion", false, true)]
    [InlineData("save", "ClearNot", true, false)]
    [InlineData("clear", "ClearNot", false, false)]
    [InlineData("save", "Clear", true, false)]
    [InlineData("clear", "Clear", false, false)]
    public void The_confirmation_flags_follow_the_two_step_buttons(string asked, string operation, bool saveAfter, bool clearAfter)
    {
        using var w = World();
        var editor = w.Editor;
        if (asked == "save") editor.SaveDataSure();
        if (asked == "clear") editor.ClearQuestion();
        // Checks the starting state too, so a row cannot pass merely because its question was not
        // raised.
        Assert.Equal((asked == "save", asked == "clear"), editor.Confirmations);

        switch (operation)
        {
            case "SaveDataSure": editor.SaveDataSure(); break;
            case "NotSure": editor.NotSure(); break;
            case "SaveData": editor.SaveData(); break;
            case "ClearQuestion": editor.ClearQuestion(); break;
            case "ClearNot": editor.ClearNot(); break;
            case "Clear": editor.Clear(); break;
        }

        Assert.Equal((saveAfter, clearAfter), editor.Confirmations);
    }
}
