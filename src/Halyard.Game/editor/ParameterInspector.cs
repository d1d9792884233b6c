/*
 * Turns the selected item into a flat list of editable rows by reflection and draws the part that
 * fits the panel. Show copies the built object's parameter record into data through JSON, and
 * Describe walks its fields into rows whose getters and setters go through data when called. A
 * widget, a typed number or a call to Set runs a row's setter and then Commit, which sends the
 * whole record as JSON to the tool and asks for a refresh. Transform rows differ: their setters go
 * straight to the tool. Rows are found by label, because Show rebuilds the list.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The inspector: the selected object's place (position, turn, active flag) and every field of its
/// parameter record, each with a widget for its type: steppers for numbers and vector components,
/// a switch for flags, a choice for enumerations, and lists (a cracked ball's shells, a gate's path
/// points) whose entries can be added and removed. An edit goes through the same loading as a level
/// file; a value the loading refuses is not taken and the refusal shows at the top.
/// </summary>
public sealed class ParameterInspector
{
    public const float RowHeight = 28f;
    private const float HeaderHeight = 96f;

    private readonly EditorTool tool;
    private readonly Transform root;
    private readonly RecordJson json;
    private readonly List<Row> rows = new();
    /// <summary>
    /// The working copy. Row closures reach it through this field rather than a captured value, so
    /// a setter that replaces the whole record is seen by the others.
    /// </summary>
    private object? data;
    /// <summary>
    /// 0 stands for no item shown.
    /// </summary>
    private int itemId;
    private int scroll;
    /// <summary>
    /// Label of the number row being typed into, null when there is none. A label survives the
    /// rebuilding of the rows, where a Row reference would go stale.
    /// </summary>
    private string? typing;
    private string typed = "";

    public ParameterInspector(EditorTool tool, Transform root, RecordJson json)
    {
        this.tool = tool;
        this.root = root;
        this.json = json;
    }

    /// <summary>The last refusal (or other note) shown at the top; empty when none.</summary>
    public string Message { get; set; } = "";

    /// <summary>The rows as labels (tests and the bot find widgets by them).</summary>
    public IReadOnlyList<string> Labels => rows.Select(r => r.Label).ToList();

    /// <summary>A number field takes typed text (the editor's keys wait meanwhile).</summary>
    public bool IsTyping => typing != null;

    /// <summary>The parameter record being shown (a copy; edits go through <see cref="Set"/>).</summary>
    public object? Data => data;

    public enum Kind
    {
        Number,
        Whole,
        Flag,
        Choice,
        List,
        Info,
        Heading,
    }

    /// <summary>
    /// Depth below 0 marks a transform row, which Commit does not send through the parameter
    /// record; from 0 up it is the nesting level and sets the indent. Small and Big are the amounts
    /// of the step buttons.
    /// </summary>
    private sealed record Row(string Label, Kind Kind, int Depth, Func<object?> Get, Action<object?> Set, Type Type, float Small = 0.1f, float Big = 1f, Action? Add = null, Action? Remove = null);

    public void Scroll(int steps)
    {
        int before = scroll;
        scroll = Math.Clamp(scroll + steps, 0, Math.Max(0, rows.Count - VisibleRows));
        if (scroll != before)
            Layout();
    }

    private int VisibleRows
    {
        get
        {
            // Without a UIRect the height counts as 700, which gives (700 - 96 - 8) / 28 = 21
            // whole rows. At least 4 are reported however low the panel is.
            float h = root.SceneObject.GetComponent<UIRect>()?.Size.Y ?? 700f;
            return Math.Max(4, (int)((h - HeaderHeight - 8f) / RowHeight));
        }
    }

    /// <summary>Shows the object (or nothing for null) from its current record and built object.</summary>
    public void Show(EditorItem? item, SceneObject? view, int selectedCount)
    {
        rows.Clear();
        data = null;
        // Compared before itemId is updated below. A refresh of the same object keeps the refusal
        // and the typing, while another object, or none, drops them.
        if (item?.Id != itemId)
        {
            Message = "";
            typing = null;
        }
        if (item == null)
        {
            itemId = 0;
            scroll = 0;
            Layout(selectedCount > 1 ? $"{selectedCount} objects selected" : "Nothing selected", selectedCount > 1 ? "Select one object to see its parameters." : "Click an object to select it.");
            return;
        }
        if (item.Id != itemId)
            scroll = 0;
        itemId = item.Id;
        DescribeTransform(item);
        var levelObject = view?.GetComponentInChildren<ILevelObject>(includeInactive: true);
        // The record is found by name: a public instance field called Data on the level object.
        // Without one, or with null in it, the object shows just its transform rows and a heading.
        var field = levelObject?.GetType().GetField("Data", BindingFlags.Public | BindingFlags.Instance);
        if (levelObject != null && field != null && field.GetValue(levelObject) != null)
        {
            // A copy to edit, from what the object would save (a gate adds its path): the built object keeps
            // what it loaded until the edit is taken.
            data = json.FromJson(levelObject.SaveParameters(), field.FieldType);
            rows.Add(new Row("Parameters", Kind.Heading, 0, () => null, _ => { }, typeof(void)));
            // The setter given here is where write-backs end: it stores the record itself, which
            // matters if the record type is a struct.
            Describe(data, field.FieldType, () => data, v => data = v, "", 0);
        }
        else
        {
            rows.Add(new Row("No parameters of its own", Kind.Heading, 0, () => null, _ => { }, typeof(void)));
        }
        scroll = Math.Clamp(scroll, 0, Math.Max(0, rows.Count - VisibleRows));
        Layout($"{item.TemplateName}  (object {tool.Document.IndexOf(item.Id) + 1} of {tool.Document.Items.Count})", null);
    }

    /// <summary>Sets the row of that label to a value, as its widget would, and applies it; returns the refusal or null.</summary>
    public string? Set(string label, object? value)
    {
        var row = rows.FirstOrDefault(r => r.Label == label) ?? throw new ArgumentException($"No inspector row '{label}'. Rows: {string.Join(", ", Labels)}");
        row.Set(value);
        return Commit(row);
    }

    /// <summary>The current value of the row of that label.</summary>
    public object? Get(string label) => (rows.FirstOrDefault(r => r.Label == label) ?? throw new ArgumentException($"No inspector row '{label}'.")).Get();

    /// <summary>Adds an entry to (or, with <paramref name="remove"/>, removes the last from) the list of that label.</summary>
    public string? ChangeList(string label, bool remove)
    {
        var row = rows.FirstOrDefault(r => r.Label == label && r.Kind == Kind.List) ?? throw new ArgumentException($"No inspector list '{label}'.");
        (remove ? row.Remove : row.Add)?.Invoke();
        return Commit(row);
    }

    /// <summary>Starts typing into the number field of that label (a click on its value does this).</summary>
    public void StartTyping(string label)
    {
        // The "or" belongs to the pattern, so the label must match for both kinds; the label of a
        // row of another kind is ignored.
        var row = rows.FirstOrDefault(r => r.Label == label && r.Kind is Kind.Number or Kind.Whole);
        if (row == null)
            return;
        typing = label;
        typed = "";
        Layout();
    }

    /// <summary>
    /// One frame of typing: the characters typed (digits, sign, point, exponent), Backspace, Enter to take
    /// the number, Escape to leave the field; returns the refusal when Enter met a value that is not taken.
    /// </summary>
    public string? TypeKeys(string text, bool backspace, bool enter, bool escape)
    {
        if (typing == null)
            return null;
        if (escape)
        {
            typing = null;
            Layout();
            return null;
        }
        // Characters come before Backspace: if both arrive in one frame, the new character is the
        // one removed.
        foreach (char c in text)
        {
            if (char.IsDigit(c) || c is '.' or '-' or '+' or 'e' or 'E')
                typed += c;
        }
        if (backspace && typed.Length > 0)
            typed = typed[..^1];
        if (!enter)
        {
            Layout();
            return null;
        }
        // Looked up again by label because the rows may have been rebuilt since typing began; the
        // row can also be gone, for instance after a list shrank.
        var row = rows.FirstOrDefault(r => r.Label == typing);
        typing = null;
        if (row == null || typed.Length == 0)
        {
            Layout();
            return null;
        }
        // Invariant culture makes the point the decimal sign. An entry such as 1e99 parses to
        // infinity, hence the finite test.
        if (!float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            Message = $"\"{typed}\" is not a number; {row.Label} stays as it was.";
            Layout();
            return Message;
        }
        row.Set(row.Kind == Kind.Whole ? MathF.Round(value) : value);
        return Commit(row);
    }

    /// <summary>
    /// Call it after the row's setter. The entire record goes to the tool, not just the one field.
    /// After a refusal, data still holds the refused value until Show replaces it with a new copy
    /// from the built object.
    /// </summary>
    private string? Commit(Row row)
    {
        string? refusal;
        if (row.Depth < 0)
            refusal = null; // transform rows apply themselves
        else if (data == null)
            refusal = null;
        else
            refusal = tool.ApplyParameters(itemId, json.ToJson(data, pretty: true), row.Label);
        Message = refusal ?? "";
        tool.RefreshInspector();
        return refusal;
    }

    // ---- describing the rows ----

    private void DescribeTransform(EditorItem item)
    {
        var tile = tool.TileOf(item.TemplateName);
        string[] axes = { "x", "y", "z" };
        for (int a = 0; a < 3; a++)
        {
            // The lambdas outlive the loop, and a for variable is shared by its closures: with a
            // itself, the three rows would end up reading axis 3. The loops further down copy
            // their index for the same reason.
            int axis = a;
            // The small step follows the template's grid, x from tile.X and z from tile.Y, while
            // height moves by 0.05. On a tile of 2 the buttons move by 2 and 10.
            float step = axis == 0 ? tile.X : axis == 2 ? tile.Y : 0.05f;
            rows.Add(new Row("Position " + axes[a], Kind.Number, -1,
                () => Component(item.Record.RootTransfrom.LocalPosition, axis),
                v => tool.SetPosition(item.Id, axis, System.Convert.ToSingle(v, CultureInfo.InvariantCulture)),
                typeof(float), step, step * 5f));
        }
        rows.Add(new Row("Turn (y)", Kind.Number, -1, () => MathX.ToEuler(item.Record.RootTransfrom.LocalRotation).Y,
            v => tool.SetYaw(item.Id, System.Convert.ToSingle(v, CultureInfo.InvariantCulture)), typeof(float), 15f, 90f));
        rows.Add(new Row("Active", Kind.Flag, -1, () => item.Record.ActiveSelf, v => tool.SetActive(item.Id, (bool)v!), typeof(bool)));
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void Describe(object? owner, Type type, Func<object?> get, Action<object?> set, string prefix, int depth)
    {
        // Ends the recursion for types that contain themselves; objects nested below level 4 get
        // no rows.
        if (depth > 4)
            return;
        // GetFields promises no order, so sorting by metadata token gives the rows a stable one.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            var field = f;
            string label = prefix + field.Name;
            object? Get() => get() is { } o ? field.GetValue(o) : null;
            void Set(object? v)
            {
                // For a struct owner this is a boxed copy, so SetValue changes the box alone.
                // Passing the box to set repeats the step one level up, until the setter from Show
                // stores data. Setting x of a struct s writes x into the box of s, then that box
                // into the record.
                var o = get();
                if (o == null)
                    return;
                field.SetValue(o, v);
                set(o); // structs are copies: write the owner back
            }
            DescribeValue(field.FieldType, label, Get, Set, depth);
        }
    }

    private void DescribeValue(Type t, string label, Func<object?> get, Action<object?> set, int depth)
    {
        // The tests run from special to general: Vector2, Vector3, Color and SplinePoint have to
        // come before the branch that expands a type's fields. Number widgets hand over floats,
        // and ChangeType makes them the field's exact type, since reflection refuses a float for
        // an int field.
        if (t == typeof(float) || t == typeof(double))
            rows.Add(new Row(label, Kind.Number, depth, get, v => set(System.Convert.ChangeType(v, t, CultureInfo.InvariantCulture)), t));
        else if (t == typeof(int) || t == typeof(long))
            rows.Add(new Row(label, Kind.Whole, depth, get, v => set(System.Convert.ChangeType(v, t, CultureInfo.InvariantCulture)), t, 1f, 10f));
        else if (t == typeof(bool))
            rows.Add(new Row(label, Kind.Flag, depth, get, set, t));
        else if (t.IsEnum)
            rows.Add(new Row(label, Kind.Choice, depth, get, set, t));
        else if (t == typeof(string))
            rows.Add(new Row(label, Kind.Info, depth, get, set, t));
        else if (t == typeof(Vector2))
            Components(label, depth, 2, get, set, v => ((Vector2)v!).X, v => ((Vector2)v!).Y, null, (v, i, x) => { var q = (Vector2)v!; if (i == 0) q.X = x; else q.Y = x; return q; });
        else if (t == typeof(Vector3))
            Components(label, depth, 3, get, set, v => ((Vector3)v!).X, v => ((Vector3)v!).Y, v => ((Vector3)v!).Z, (v, i, x) => { var q = (Vector3)v!; if (i == 0) q.X = x; else if (i == 1) q.Y = x; else q.Z = x; return q; });
        else if (t == typeof(Color))
            DescribeColor(label, depth, get, set);
        else if (t == typeof(SplinePoint))
            DescribeSplinePoint(label, depth, get, set);
        else if (t == typeof(AnimationCurve))
            rows.Add(new Row(label, Kind.Info, depth, () => get() is AnimationCurve c ? $"curve of {c.keys.Length} keys" : "none", _ => { }, t));
        else if (t.IsArray && t.GetElementType() is { } element)
            DescribeArray(label, element, depth, get, set);
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            DescribeList(label, t.GetGenericArguments()[0], depth, get);
        else if ((t.IsClass || (t.IsValueType && !t.IsPrimitive)) && t.GetConstructor(Type.EmptyTypes) != null || t.IsValueType)
        {
            // Decided when the rows are built: a null object gets one read-only row, as there is
            // no instance to write its fields into.
            if (get() == null)
                rows.Add(new Row(label, Kind.Info, depth, () => "none", _ => { }, t));
            else
                Describe(get(), t, get, set, label + ".", depth + 1);
        }
        else
            rows.Add(new Row(label, Kind.Info, depth, () => get()?.ToString() ?? "none", _ => { }, t));
    }

    /// <summary>
    /// Splits a vector into one row per component. The "with" function returns a changed copy of
    /// the vector, which set then stores whole. z may be null when count is 2, because axis 2 does
    /// not come up.
    /// </summary>
    private void Components(string label, int depth, int count, Func<object?> get, Action<object?> set, Func<object?, float> x, Func<object?, float> y, Func<object?, float>? z, Func<object?, int, float, object> with)
    {
        string[] names = { "x", "y", "z" };
        for (int i = 0; i < count; i++)
        {
            int axis = i;
            var read = axis == 0 ? x : axis == 1 ? y : z!;
            rows.Add(new Row($"{label}.{names[i]}", Kind.Number, depth, () => read(get()),
                v => set(with(get(), axis, System.Convert.ToSingle(v, CultureInfo.InvariantCulture))), typeof(float)));
        }
    }

    private void DescribeColor(string label, int depth, Func<object?> get, Action<object?> set)
    {
        string[] names = { "r", "g", "b", "a" };
        for (int i = 0; i < 4; i++)
        {
            int channel = i;
            rows.Add(new Row($"{label}.{names[i]}", Kind.Number, depth,
                () => get() is Color c ? channel switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A } : 0f,
                v =>
                {
                    // The colour is rebuilt with one channel replaced; a value that is not a Color
                    // counts as white. Channels are not clamped here.
                    var c = get() is Color col ? col : Color.White;
                    float f = System.Convert.ToSingle(v, CultureInfo.InvariantCulture);
                    set(channel switch { 0 => new Color(f, c.G, c.B, c.A), 1 => new Color(c.R, f, c.B, c.A), 2 => new Color(c.R, c.G, f, c.A), _ => new Color(c.R, c.G, c.B, f) });
                }, typeof(float), 0.05f, 0.25f));
        }
    }

    // A path point is shown by its position; moving it carries its tangents along so the path keeps its shape.
    private void DescribeSplinePoint(string label, int depth, Func<object?> get, Action<object?> set)
    {
        string[] names = { "x", "y", "z" };
        for (int i = 0; i < 3; i++)
        {
            int axis = i;
            rows.Add(new Row($"{label}.position.{names[i]}", Kind.Number, depth,
                () => get() is SplinePoint p ? Component(p.position, axis) : 0f,
                v =>
                {
                    if (get() is not SplinePoint p)
                        return;
                    float f = System.Convert.ToSingle(v, CultureInfo.InvariantCulture);
                    var moved = p.position;
                    if (axis == 0) moved.X = f; else if (axis == 1) moved.Y = f; else moved.Z = f;
                    // Taken before position is overwritten. Moving x from 2 to 5 gives a delta of
                    // 3 on x, and both tangents shift by 3 too, so they are treated as points in
                    // the same space as the position, not as offsets from it.
                    var delta = moved - p.position;
                    p.position = moved;
                    p.tangent += delta;
                    p.tangent2 += delta;
                    set(p);
                }, typeof(float), 0.5f, 2f));
        }
    }

    private void DescribeArray(string label, Type element, int depth, Func<object?> get, Action<object?> set)
    {
        var array = get() as Array;
        int count = array?.Length ?? 0;
        rows.Add(new Row(label, Kind.List, depth, () => $"{count} entries", _ => { }, typeof(Array),
            Add: () =>
            {
                var old = get() as Array;
                int n = old?.Length ?? 0;
                // An array cannot grow, so a longer one takes its place and set hooks it into the
                // owner.
                var grown = Array.CreateInstance(element, n + 1);
                old?.CopyTo(grown, 0);
                // A new entry starts as a deep copy of the last, so editing one leaves the other
                // alone; the first entry of an empty array comes from New.
                grown.SetValue(n > 0 ? CopyOf(old!.GetValue(n - 1), element) : New(element), n);
                set(grown);
            },
            Remove: () =>
            {
                if (get() is not Array old || old.Length == 0)
                    return;
                var shrunk = Array.CreateInstance(element, old.Length - 1);
                Array.Copy(old, shrunk, old.Length - 1);
                set(shrunk);
            }));
        for (int i = 0; i < count; i++)
        {
            int index = i;
            // The element is written in place: the array is a reference the owner already holds,
            // so no write-back through set is needed.
            DescribeValue(element, $"{label}[{i}]", () => (get() as Array)?.GetValue(index), v => (get() as Array)?.SetValue(v, index), depth + 1);
        }
    }

    private void DescribeList(string label, Type element, int depth, Func<object?> get)
    {
        // Unlike an array, a list changes in place, which is why this method takes no setter. A
        // null list shows 0 entries, and Add leaves it null.
        int count = (get() as IList)?.Count ?? 0;
        rows.Add(new Row(label, Kind.List, depth, () => $"{count} entries", _ => { }, typeof(IList),
            Add: () =>
            {
                if (get() is not IList list)
                    return;
                list.Add(list.Count > 0 ? CopyOf(list[list.Count - 1], element) : New(element));
            },
            Remove: () =>
            {
                if (get() is IList list && list.Count > 0)
                    list.RemoveAt(list.Count - 1);
            }));
        for (int i = 0; i < count; i++)
        {
            int index = i;
            // The index is tested at each call because the list may have shrunk since the row was
            // made.
            DescribeValue(element, $"{label}[{i}]", () => get() is IList l && index < l.Count ? l[index] : null, v =>
            {
                if (get() is IList l && index < l.Count)
                    l[index] = v;
            }, depth + 1);
        }
    }

    /// <summary>
    /// The round trip through JSON makes a separate object instead of a second reference to the
    /// same one; null becomes a fresh default.
    /// </summary>
    private object? CopyOf(object? value, Type type) => value == null ? New(type) : json.FromJson(json.ToJson(value), type);

    /// <summary>
    /// Structs, and classes with a public parameterless constructor, give a new instance; other
    /// types, such as string, give null.
    /// </summary>
    private static object? New(Type type) => type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : null;

    // ---- widgets ----

    private void Layout(string? title = null, string? note = null)
    {
        if (title != null)
            lastTitle = title;
        // A new title replaces the note even when that note is null, so an old hint does not
        // linger. With neither given, as after scrolling or typing, the last header is drawn
        // again.
        if (note != null || title != null)
            lastNote = note;
        // Old widgets are switched off now but destroyed at the end of the frame, so this may run
        // from the click of a button it clears.
        EditorUi.ClearChildren(root);
        EditorUi.Text(root, "Inspector", 16, EditorUi.Row(8, 22), bold: true, color: EditorUi.DimText);
        EditorUi.Text(root, lastTitle, 16, EditorUi.Row(30, 24), bold: true);
        string message = Message.Length > 0 ? Message : lastNote ?? "";
        var text = EditorUi.Text(root, message, 12, EditorUi.Row(54, 40), color: Message.Length > 0 ? EditorUi.WarnText : EditorUi.DimText);
        text.Wrap = true;
        int visible = VisibleRows;
        // Only rows inside the window get widgets. With scroll 3, row 5 sits at 96 + 2 * 28 = 152.
        for (int i = scroll; i < rows.Count && i < scroll + visible; i++)
            Widget(rows[i], HeaderHeight + (i - scroll) * RowHeight);
        if (rows.Count > visible)
            EditorUi.Text(root, $"rows {scroll + 1}-{Math.Min(rows.Count, scroll + visible)} of {rows.Count} (wheel scrolls)", 11, EditorUi.Row(HeaderHeight + visible * RowHeight, 16), TextAlignment.Right, EditorUi.DimText);
    }

    private string lastTitle = "";
    private string? lastNote;

    private void Widget(Row row, float top)
    {
        float indent = 8f + Math.Max(0, row.Depth) * 8f;
        var r = EditorUi.Element("Row " + row.Label, EditorUi.Row(top, RowHeight - 2, 0, 0), root);
        var t = r.Transform;
        string label = row.Label.Contains('.') || row.Label.Contains('[') ? ShortLabel(row.Label) : row.Label;
        // Depths -1 and 0 indent by 8, depth 2 by 24. The width shrinks with the indent, so label
        // boxes end at x 136 at any depth and stay clear of the widgets at 140.
        EditorUi.Text(t, label, 13, EditorUi.Box(indent, 2, 128 - indent + 8, RowHeight - 6), color: row.Kind == Kind.Heading ? EditorUi.DimText : EditorUi.TextColor, bold: row.Kind is Kind.Heading or Kind.List);
        const float x0 = 140f;
        switch (row.Kind)
        {
            case Kind.Number:
            case Kind.Whole:
                float value = System.Convert.ToSingle(row.Get() ?? 0f, CultureInfo.InvariantCulture);
                Step(t, x0, "-" + Show(row.Big), row, -row.Big);
                Step(t, x0 + 32, "-" + Show(row.Small), row, -row.Small);
                // While typing, the cell shows the raw text with an underscore; the row's value
                // stays as it is until Enter.
                bool editing = typing == row.Label;
                var cell = EditorUi.Button(t, "Value", EditorUi.Box(x0 + 64, 1, 60, RowHeight - 4), editing ? typed + "_" : Show(value),
                    () => StartTyping(row.Label), editing ? EditorUi.ActiveColor : new Color(0.13f, 0.15f, 0.21f, 1f), 13);
                Step(t, x0 + 126, "+" + Show(row.Small), row, row.Small);
                Step(t, x0 + 158, "+" + Show(row.Big), row, row.Big);
                break;
            case Kind.Flag:
                bool on = row.Get() is true;
                EditorUi.Button(t, "Flag", EditorUi.Box(x0, 1, 80, RowHeight - 4), on ? "on" : "off", () => { row.Set(!on); Commit(row); }, on ? EditorUi.GoodColor : null, 13);
                break;
            case Kind.Choice:
                var current = row.Get();
                var names = Enum.GetValues(row.Type);
                // A value without a named member gives -1, which is raised to 0 and so treated as
                // the first name. From the last of three names, (2 + 1) % 3 leads back to the
                // first.
                int index = Math.Max(0, Array.IndexOf(names, current));
                EditorUi.Button(t, "Choice", EditorUi.Box(x0, 1, 180, RowHeight - 4), $"{current}  >", () =>
                {
                    row.Set(names.GetValue((index + 1) % names.Length));
                    Commit(row);
                }, EditorUi.ActiveColor, 13);
                break;
            case Kind.List:
                EditorUi.Text(t, row.Get()?.ToString() ?? "", 12, EditorUi.Box(x0, 2, 90, RowHeight - 6), color: EditorUi.DimText);
                EditorUi.Button(t, "Add", EditorUi.Box(x0 + 92, 1, 46, RowHeight - 4), "+ add", () => { row.Add?.Invoke(); Commit(row); }, fontSize: 12);
                EditorUi.Button(t, "Remove", EditorUi.Box(x0 + 142, 1, 46, RowHeight - 4), "- last", () => { row.Remove?.Invoke(); Commit(row); }, fontSize: 12);
                break;
            case Kind.Info:
                EditorUi.Text(t, row.Get()?.ToString() ?? "", 12, EditorUi.Box(x0, 2, 180, RowHeight - 6), color: EditorUi.DimText);
                break;
        }
    }

    private void Step(Transform parent, float x, string label, Row row, float delta) =>
        EditorUi.Button(parent, "Step " + label, EditorUi.Box(x, 1, 30, RowHeight - 4), label, () =>
        {
            float v = System.Convert.ToSingle(row.Get() ?? 0f, CultureInfo.InvariantCulture) + delta;
            // Steps of tenths add up with float error; keep the shown number clean.
            v = MathF.Round(v * 1000f) / 1000f;
            row.Set(row.Kind == Kind.Whole ? MathF.Round(v) : v);
            Commit(row);
        }, fontSize: 11);

    private static string ShortLabel(string label)
    {
        // Keeps the tail that tells the row apart: shells[2].color.r becomes [2].color.r, while
        // path.points[1] becomes points[1] and a.b becomes b, these two after two spaces.
        int cut = label.LastIndexOf('.');
        int bracket = label.IndexOf('[');
        if (bracket >= 0 && (cut < 0 || bracket < cut))
            return label[bracket..];
        return cut >= 0 ? "  " + label[(cut + 1)..] : label;
    }

    /// <summary>
    /// Three decimals at most, matching the rounding in Step, with a point as the decimal sign in
    /// any culture.
    /// </summary>
    private static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
