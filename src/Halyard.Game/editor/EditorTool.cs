using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Platform;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.Runner;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The level editor at work in its scene: one built object per record of the edited level (rebuilt from
/// its record whenever the record changes, so what shows is what loads), the painter, selection and moves
/// with the mouse, the keys, the tool bar, the inspector, the checks and the two-step confirmations of the
/// <see cref="LevelEditor"/> component. The game objects stand still: the game's time does not run here.
/// </summary>
public sealed class EditorTool : Component
{
    public OrbitCamera? Camera;
    public EditorPanels? Panels;
    public List<SceneObject> HiddenGameObjects = new();

    private readonly Dictionary<int, (SceneObject View, LevelObject Record)> views = new();
    private readonly Dictionary<string, LevelObjectAttributes?> attributes = new();
    private readonly Dictionary<string, TransformInfo> childPoses = new();
    private EditorSession session = null!;
    private LevelEditor editor = null!;
    private ParameterInspector? inspector;
    private PlayerSM? player;
    private bool viewsStale = true;
    private bool checksStale = true;

    // The pointer's gesture in the world.
    private enum Gesture { None, Paint, Move, Box }

    private Gesture gesture;
    private Vector2 pressScreen;
    private Vector3 pressGround;
    private readonly List<LevelObject> stroke = new();
    private readonly List<SceneObject> strokeViews = new();
    private readonly HashSet<(int, int)> strokeCells = new();
    private readonly Dictionary<int, Vector3> moveStart = new();
    private Vector3 moveDelta;
    private int hover;

    public EditorDocument Document => session.Document;

    public EditorSession Session => session;

    public LevelEditor LevelEditor => editor;

    public ParameterInspector Inspector => inspector!;

    /// <summary>The checks as of the last change.</summary>
    public List<LevelProblem> Problems { get; private set; } = new();

    /// <summary>Placeable templates by folder, in the painter's order.</summary>
    public List<(string Folder, IReadOnlyList<string> Templates)> Palette { get; } = new();

    public float LaneHalfWidth => player != null ? player.swipeClamp : 3.2f;

    public float VehicleWidth => player?.Collider != null ? player.Collider.Size.X : 1.5f;

    public SceneObject? ViewOf(int id) => views.TryGetValue(id, out var v) ? v.View : null;

    protected override void OnCreate()
    {
        session = EditorSession.Current(Runtime) ?? EditorSession.Open(Runtime, null);
        editor = FindFirst<LevelEditor>(includeInactive: true) ?? throw new InvalidOperationException("The editor scene has no level editor component.");
        session.Document.Changed += OnDocumentChanged;
    }

    protected override void OnDestroy() => session.Document.Changed -= OnDocumentChanged;

    protected override void Start()
    {
        Time.TimeScale = 0f;
        foreach (var o in HiddenGameObjects)
            o.SetActive(false);
        player = FindFirst<PlayerSM>(includeInactive: true);
        BuildPalette();
        if (Panels != null)
        {
            Panels.Bind(this);
            inspector = new ParameterInspector(this, Panels.Inspector, this.Json());
            Panels.FillPalette(Palette, session.PaintTemplate);
        }
        RebuildViews();
        if (Camera != null)
        {
            if (session.CameraPose is { } pose)
            {
                Camera.Target = pose.Target;
                Camera.Yaw = pose.Yaw;
                Camera.Pitch = pose.Pitch;
                Camera.Distance = pose.Distance;
                Camera.Apply();
            }
            else
            {
                Camera.Target = new Vector3(0, 0, 24f);
                Camera.Pitch = 48f;
                Camera.Distance = 34f;
                Camera.Apply();
            }
        }
        RefreshInspector();
    }

    // ---- the level's objects in the scene ----

    private void OnDocumentChanged()
    {
        viewsStale = true;
        checksStale = true;
        session.Selection.RemoveWhere(id => Document.Find(id) == null);
        SyncViews();
    }

    /// <summary>Builds every object again from its record.</summary>
    public void RebuildViews()
    {
        foreach (var (view, _) in views.Values)
            DestroyImmediate(view);
        views.Clear();
        editor.Clear();
        SyncViews();
    }

    /// <summary>Rebuilds the objects whose records changed and removes those of records gone.</summary>
    private void SyncViews()
    {
        var live = new HashSet<int>();
        for (int i = 0; i < Document.Items.Count; i++)
        {
            var item = Document.Items[i];
            live.Add(item.Id);
            if (views.TryGetValue(item.Id, out var v) && ReferenceEquals(v.Record, item.Record))
                continue;
            if (v.View != null)
                DestroyImmediate(v.View);
            var built = editor.Build(item.Record, i + 1);
            if (built != null)
                views[item.Id] = (built, item.Record);
            else
                views.Remove(item.Id);
        }
        foreach (var id in views.Keys.Where(id => !live.Contains(id)).ToList())
        {
            DestroyImmediate(views[id].View);
            views.Remove(id);
        }
        viewsStale = false;
        RunChecks();
        RefreshInspector();
    }

    // ---- templates ----

    private void BuildPalette()
    {
        var setting = this.Assets().Load<TemplatePainterSetting>(PlaceableTemplates.PainterSettingPath) ?? PlaceableTemplates.DefaultPainterSetting();
        string other = string.IsNullOrWhiteSpace(setting.templateFolder) ? "Other" : setting.templateFolder;
        var groups = new Dictionary<string, List<string>>();
        var order = new List<string>();
        foreach (var name in Runtime.Templates.Names)
        {
            if (AttributesOf(name) == null)
                continue;
            string folder = setting.Folders.TryGetValue(name, out var f) && !string.IsNullOrWhiteSpace(f) ? f : other;
            if (!groups.TryGetValue(folder, out var list))
            {
                groups[folder] = list = new List<string>();
                order.Add(folder);
            }
            list.Add(name);
        }
        // Folders in the order the setting names them, the rest after.
        var named = setting.Folders.Values.Distinct().ToList();
        order.Sort((a, b) => Rank(a).CompareTo(Rank(b)));
        int Rank(string folder) => named.IndexOf(folder) is int i && i >= 0 ? i : named.Count;
        Palette.Clear();
        foreach (var folder in order)
        {
            var list = groups[folder];
            list.Sort(StringComparer.Ordinal);
            Palette.Add((folder, list));
        }
    }

    /// <summary>The authoring attributes of a template; null for a template that is not placeable.</summary>
    public LevelObjectAttributes? AttributesOf(string template)
    {
        if (attributes.TryGetValue(template, out var a))
            return a;
        a = null;
        if (Runtime.Templates.TryGet(template, out var t))
        {
            var built = t.Build(Runtime);
            a = built.GetComponent<LevelObjectAttributes>();
            childPoses[template] = built.Transform.ChildCount > 0
                ? new TransformInfo(built.Transform.GetChild(0).LocalPosition, built.Transform.GetChild(0).LocalRotation, built.Transform.GetChild(0).LocalScale)
                : TransformInfo.Identity;
            if (a != null)
            {
                rootRotations[template] = built.Transform.LocalRotation;
                var size = built.GetBounds<Renderer>().Size;
                footprints[template] = new Vector2(size.X, size.Z);
            }
        }
        attributes[template] = a;
        return a;
    }

    private readonly Dictionary<string, Quaternion> rootRotations = new();
    private readonly Dictionary<string, Vector2> footprints = new();

    /// <summary>The grid of a template (x across, z along the track); one unit for templates without attributes.</summary>
    public Vector2 TileOf(string template)
    {
        var tile = AttributesOf(template)?.Tile ?? Vector2.One;
        return new Vector2(tile.X > 0.01f ? tile.X : 1f, tile.Y > 0.01f ? tile.Y : 1f);
    }

    public bool IsSelectable(EditorItem item) => AttributesOf(item.TemplateName)?.selectable == true;

    /// <summary>The point on the grid of the template nearest to a ground point, at the template's height.</summary>
    public Vector3 Snap(string template, Vector3 ground)
    {
        var tile = TileOf(template);
        float height = AttributesOf(template)?.Height ?? 0f;
        return new Vector3(MathF.Round(ground.X / tile.X) * tile.X, height, MathF.Round(ground.Z / tile.Y) * tile.Y);
    }

    /// <summary>A new record of the template at a point: its own rotation and first-child pose, no parameters (the template's values).</summary>
    public LevelObject NewRecord(string template, Vector3 position)
    {
        AttributesOf(template);
        var t = Runtime.Templates.Get(template);
        return new LevelObject
        {
            Object = t,
            ActiveSelf = true,
            ParametersJSON = "",
            RootTransfrom = new TransformInfo(position, rootRotations.TryGetValue(template, out var r) ? r : Quaternion.Identity, Vector3.One),
            ChildTransfrom = childPoses.TryGetValue(template, out var c) ? c : TransformInfo.Identity,
        };
    }

    // ---- edits (each one undoable) ----

    public EditorItem? Paint(string template, Vector3 position)
    {
        EditorItem? added = null;
        var record = NewRecord(template, Snap(template, position));
        Document.Change("Paint " + template, e => added = e.Add(record));
        return added;
    }

    /// <summary>Paints a row: one object per grid cell along the line between the two ground points.</summary>
    public void PaintRow(string template, Vector3 from, Vector3 to)
    {
        var cells = RowCells(template, from, to);
        Document.Change($"Paint {cells.Count} x {template}", e =>
        {
            foreach (var p in cells)
                e.Add(NewRecord(template, p));
        });
    }

    /// <summary>
    /// The cells of a row from one ground point to another along the drag's main direction: grid cells spaced by
    /// the template's footprint (rounded up to whole tiles), so that a row of objects stands side by side
    /// instead of inside each other.
    /// </summary>
    private List<Vector3> RowCells(string template, Vector3 from, Vector3 to)
    {
        var tile = TileOf(template);
        var a = Snap(template, from);
        var b = Snap(template, to);
        var foot = footprints.TryGetValue(template, out var f) ? f : tile;
        bool across = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
        float cell = across ? tile.X : tile.Y;
        float spacing = MathF.Max(1f, MathF.Ceiling((across ? foot.X : foot.Y) / cell - 0.01f)) * cell;
        float length = across ? b.X - a.X : b.Z - a.Z;
        int count = (int)MathF.Floor(MathF.Abs(length) / spacing + 0.001f);
        float sign = MathF.Sign(length);
        var cells = new List<Vector3>();
        for (int i = 0; i <= count; i++)
        {
            var p = across ? a with { X = a.X + sign * i * spacing } : a with { Z = a.Z + sign * i * spacing };
            cells.Add(Snap(template, p));
        }
        return cells;
    }

    public void Select(IEnumerable<int> ids, bool add = false)
    {
        if (!add)
            session.Selection.Clear();
        foreach (var id in ids)
        {
            if (Document.Find(id) is { } item && IsSelectable(item))
                session.Selection.Add(id);
        }
        RefreshInspector();
    }

    /// <summary>Moves the selection by an offset, snapped to the grid of the first selected object.</summary>
    public void MoveSelection(Vector3 offset)
    {
        var ids = SelectedItems().ToList();
        if (ids.Count == 0)
            return;
        var tile = TileOf(ids[0].TemplateName);
        var snapped = new Vector3(MathF.Round(offset.X / tile.X) * tile.X, 0f, MathF.Round(offset.Z / tile.Y) * tile.Y);
        if (snapped == Vector3.Zero)
            return;
        Document.Change("Move", e =>
        {
            foreach (var item in ids)
            {
                var r = EditorItem.Clone(item.Record);
                r.RootTransfrom.LocalPosition += snapped;
                e.Replace(item.Id, r);
            }
        });
    }

    /// <summary>Turns each selected object about the vertical axis through itself.</summary>
    public void RotateSelection(float degrees)
    {
        var ids = SelectedItems().ToList();
        if (ids.Count == 0)
            return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);
        Document.Change($"Turn {degrees:0} degrees", e =>
        {
            foreach (var item in ids)
            {
                var r = EditorItem.Clone(item.Record);
                r.RootTransfrom.LocalRotation = Quaternion.Normalize(turn * (r.RootTransfrom.UsableRotation ?? Quaternion.Identity));
                e.Replace(item.Id, r);
            }
        });
    }

    /// <summary>Copies the selection one step further along the track and selects the copies.</summary>
    public void DuplicateSelection()
    {
        var items = SelectedItems().ToList();
        if (items.Count == 0)
            return;
        var copies = new List<int>();
        float step = items.Max(i => TileOf(i.TemplateName).Y) * 2f;
        Document.Change("Duplicate", e =>
        {
            foreach (var item in items)
            {
                var r = EditorItem.Clone(item.Record);
                r.RootTransfrom.LocalPosition += new Vector3(0, 0, step);
                copies.Add(e.Add(r).Id);
            }
        });
        Select(copies);
    }

    public void DeleteSelection()
    {
        var ids = SelectedItems().Select(i => i.Id).ToList();
        if (ids.Count == 0)
            return;
        Document.Change(ids.Count == 1 ? "Delete" : $"Delete {ids.Count}", e =>
        {
            foreach (var id in ids)
                e.Remove(id);
        });
    }

    public void SetPosition(int id, int axis, float value)
    {
        if (Document.Find(id) is not { } item)
            return;
        var r = EditorItem.Clone(item.Record);
        var p = r.RootTransfrom.LocalPosition;
        if (axis == 0) p.X = value; else if (axis == 1) p.Y = value; else p.Z = value;
        r.RootTransfrom.LocalPosition = p;
        if (!r.RootTransfrom.IsUsable(out var problem))
        {
            Refuse($"Refused: {problem} is not usable.");
            return;
        }
        Document.Change("Move", e => e.Replace(id, r));
    }

    public void SetYaw(int id, float degrees)
    {
        if (Document.Find(id) is not { } item)
            return;
        var r = EditorItem.Clone(item.Record);
        var euler = MathX.ToEuler(r.RootTransfrom.UsableRotation ?? Quaternion.Identity);
        r.RootTransfrom.LocalRotation = MathX.Euler(euler.X, degrees, euler.Z);
        Document.Change("Turn", e => e.Replace(id, r));
    }

    public void SetActive(int id, bool active)
    {
        if (Document.Find(id) is not { } item)
            return;
        var r = EditorItem.Clone(item.Record);
        r.ActiveSelf = active;
        Document.Change(active ? "Activate" : "Deactivate", e => e.Replace(id, r));
    }

    /// <summary>
    /// Takes new parameters for an object the way loading takes them: the object is built from a record with
    /// the text, and when loading reports a value it cannot use the edit is refused (the message is returned
    /// and nothing changes); otherwise the built object replaces the old one and the record is changed.
    /// </summary>
    public string? ApplyParameters(int id, string json, string what = "parameters")
    {
        if (Document.Find(id) is not { } item)
            return "The object is gone.";
        var record = EditorItem.Clone(item.Record);
        record.ParametersJSON = json;
        var complaints = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level >= LogLevel.Warning)
                complaints.Add(e.Message);
        }
        Log.Written += Listen;
        SceneObject? built;
        try
        {
            built = editor.Build(record, Document.IndexOf(id) + 1);
        }
        finally
        {
            Log.Written -= Listen;
        }
        if (complaints.Count > 0 || built == null)
        {
            if (built != null)
                DestroyImmediate(built);
            // The check names what loading would put in its place; here the old value simply stays.
            string message = "Refused, the value stays: " + (complaints.Count > 0 ? complaints[0].Replace("; using ", "; loading would use ", StringComparison.Ordinal) : "the object could not be built.");
            Refuse(message);
            return message;
        }
        if (views.TryGetValue(id, out var old))
            DestroyImmediate(old.View);
        views[id] = (built, record);
        Document.Change("Edit " + what, e => e.Replace(id, record));
        session.Status = $"Changed {what}.";
        return null;
    }

    private void Refuse(string message)
    {
        session.Status = message;
        if (inspector != null)
            inspector.Message = message;
    }

    public IEnumerable<EditorItem> SelectedItems() => Document.Items.Where(i => session.Selection.Contains(i.Id));

    public void Undo()
    {
        session.Status = Document.CanUndo ? "Undid " + Document.UndoName : "Nothing to undo.";
        Document.Undo();
    }

    public void Redo()
    {
        session.Status = Document.CanRedo ? "Redid " + Document.RedoName : "Nothing to redo.";
        Document.Redo();
    }

    // ---- checks ----

    public void RunChecks()
    {
        var subjects = new List<CheckSubject>();
        foreach (var item in Document.Items)
        {
            if (!views.TryGetValue(item.Id, out var v) || !item.Record.ActiveSelf)
                continue;
            var view = v.View;
            var gate = view.GetComponentInChildren<MultiplierGate>(includeInactive: true);
            Bounds? gateBox = gate?.Collider != null ? gate.Collider.Bounds : null;
            subjects.Add(new CheckSubject(
                item.Id,
                item.TemplateName,
                item.Record.RootTransfrom.LocalPosition,
                view.GetBounds<Renderer>(),
                view.GetComponentInChildren<Finish>(includeInactive: true) != null,
                view.GetComponentInChildren<SpeedModifier>(includeInactive: true) != null,
                gateBox,
                gate?.Collider?.Size ?? Vector3.Zero));
        }
        Problems = LevelChecks.Run(subjects, LaneHalfWidth, VehicleWidth);
        checksStale = false;
        Panels?.FillChecks(Problems);
    }

    public void SelectProblem(LevelProblem problem)
    {
        Select(problem.Ids);
        FrameSelection();
        session.Status = problem.Message;
    }

    // ---- saving and clearing, through the level editor's confirmations ----

    public void RequestSave()
    {
        if (session.LevelNumber is not int n)
        {
            RequestSaveAs();
            return;
        }
        editor.SaveDataSure();
        Panels?.ShowDialog(SaveQuestion(n, "Save"), "Save", ConfirmSave, () => editor.NotSure());
    }

    public void RequestSaveAs()
    {
        editor.SaveDataSure();
        saveAsNumber = session.LevelNumber is int n ? n : session.NextFreeNumber();
        Panels?.ShowDialog(SaveQuestion(saveAsNumber, "Save as"), "Save", () => ConfirmSave(saveAsNumber), () => editor.NotSure(), saveAsNumber);
    }

    private int saveAsNumber;

    public void DialogNumberChanged(int number)
    {
        saveAsNumber = number;
        if (Panels != null)
            Panels.DialogText.Text = SaveQuestion(number, "Save as");
    }

    private string SaveQuestion(int number, string verb)
    {
        string path = EditorSession.PathOf(number);
        bool exists = this.Assets().Exists(path);
        string replace = exists && number != session.LevelNumber ? " That level exists and will be replaced." : "";
        string checks = Problems.Count == 0 ? "The checks found nothing." : $"The checks found {Problems.Count} problem{(Problems.Count == 1 ? "" : "s")} (see below); save anyway?";
        string damaged = session.LoadProblems > 0 && number == session.LevelNumber
            ? $" Reading this file reported {session.LoadProblems} problem(s): what could not be read will be missing from it."
            : "";
        return $"{verb} level {number} to \"{path}.json\"?{replace}{damaged}\n{checks}";
    }

    public void ConfirmSave() => ConfirmSave(session.LevelNumber ?? session.NextFreeNumber());

    public void ConfirmSave(int number)
    {
        editor.SaveData();
        session.Save(number);
    }

    public void RequestClear()
    {
        editor.ClearQuestion();
        Panels?.ShowDialog($"Remove all {Document.Items.Count} objects of the level? (Undo brings them back.)", "Clear", ConfirmClear, () => editor.ClearNot());
    }

    public void ConfirmClear()
    {
        editor.Clear();
        views.Clear();
        Document.Change("Clear", e => e.Clear());
        session.Status = "Cleared the level.";
    }

    // ---- camera ----

    public void FrameSelection()
    {
        if (Camera == null)
            return;
        var items = SelectedItems().ToList();
        if (items.Count == 0)
            items = Document.Items.ToList();
        if (items.Count == 0)
            return;
        Bounds? box = null;
        foreach (var item in items)
        {
            if (ViewOf(item.Id) is not { } v)
                continue;
            var b = v.GetBounds<Renderer>();
            if (box is Bounds sofar)
            {
                sofar.Encapsulate(b);
                box = sofar;
            }
            else
                box = b;
        }
        if (box is Bounds frame)
            Camera.Frame(frame);
    }

    // ---- the tool bar and the painter ----

    public void ToolBar(string name)
    {
        switch (name)
        {
            case "Undo": Undo(); break;
            case "Redo": Redo(); break;
            case "Save": RequestSave(); break;
            case "Save As": RequestSaveAs(); break;
            case "Clear": RequestClear(); break;
            case "Play": PlayTest(); break;
            case "Top": Camera?.TopDown(); break;
            case "Frame": FrameSelection(); break;
            case "Game": BackToGame(); break;
        }
    }

    public void ChoosePaint(string? template)
    {
        session.PaintTemplate = template;
        session.Status = template == null ? "Select tool: click or drag a box to select, drag a selected object to move it." : $"Painting {template}: click to paint, drag to paint a row.";
        Panels?.FillPalette(Palette, template);
    }

    public void PlayTest()
    {
        SaveCamera();
        Playtest.Begin(Runtime);
    }

    public void BackToGame()
    {
        Runtime.RemoveService<EditorSession>();
        Time.TimeScale = 1f;
        Runtime.Screen.RequestedSize = (540, 960);
        Runtime.LoadScene(GameScene.BuildIndex);
    }

    private void SaveCamera()
    {
        if (Camera != null)
            session.CameraPose = (Camera.Target, Camera.Yaw, Camera.Pitch, Camera.Distance);
    }

    public void RefreshInspector()
    {
        if (inspector == null)
            return;
        var selected = SelectedItems().ToList();
        var item = selected.Count == 1 ? selected[0] : null;
        inspector.Show(item, item != null ? ViewOf(item.Id) : null, selected.Count);
    }

    // ---- the frame ----

    protected override void Update()
    {
        Time.TimeScale = 0f;
        if (viewsStale)
            SyncViews();
        if (checksStale)
            RunChecks();
        Runtime.Screen.Title = session.Title;
        if (Panels != null)
        {
            Panels.Title.Text = session.Title.Replace("Halyard level editor - ", "");
            Panels.Status.Text = session.Status;
        }
        bool dialog = Panels?.DialogOpen == true;
        bool overUI = Input.IsPointerOverUI || Input.PointerCapturedByUI;
        if (Camera != null)
            Camera.ReadInput = !dialog && !overUI && gesture == Gesture.None;
        if (dialog)
        {
            if (Input.GetKeyDown(Key.Escape))
                Panels!.Cancel();
            else if (Input.GetKeyDown(Key.Enter))
                Panels!.Confirm();
            return;
        }
        if (overUI && Input.WheelDelta != 0f && Panels != null && inspector != null
            && Panels.Inspector.SceneObject.GetComponent<UIRect>()!.Contains(Input.PointerPosition))
            inspector.Scroll(Input.WheelDelta > 0 ? -3 : 3);
        if (inspector?.IsTyping == true)
            inspector.TypeKeys(Input.TypedText, Input.GetKeyDown(Key.Backspace), Input.GetKeyDown(Key.Enter), Input.GetKeyDown(Key.Escape));
        else
            Keys();
        Pointer(overUI);
        SaveCamera();
    }

    private void Keys()
    {
        bool ctrl = Input.GetKey(Key.Control);
        bool shift = Input.GetKey(Key.Shift);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z))
            {
                if (shift) Redo(); else Undo();
            }
            if (Input.GetKeyDown(Key.Y)) Redo();
            if (Input.GetKeyDown(Key.S))
            {
                if (shift) RequestSaveAs(); else RequestSave();
            }
            if (Input.GetKeyDown(Key.D)) DuplicateSelection();
            return;
        }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelection();
        if (Input.GetKeyDown(Key.Q)) RotateSelection(shift ? -15f : -90f);
        if (Input.GetKeyDown(Key.E)) RotateSelection(shift ? 15f : 90f);
        if (Input.GetKeyDown(Key.T)) Camera?.TopDown();
        if (Input.GetKeyDown(Key.F)) FrameSelection();
        if (Input.GetKeyDown(Key.F5)) PlayTest();
        if (Input.GetKeyDown(Key.Escape))
        {
            if (session.PaintTemplate != null) ChoosePaint(null);
            else Select(Array.Empty<int>());
        }
    }

    // ---- the pointer in the world ----

    private Engine.Camera? ViewCamera => Camera?.GetComponent<Engine.Camera>();

    /// <summary>Where the pointer's ray meets the ground (y = 0).</summary>
    public bool Ground(Vector2 screen, out Vector3 point)
    {
        point = default;
        if (ViewCamera is not { } cam)
            return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!ray.IntersectPlane(Vector3.Zero, Vector3.UnitY, out float d))
            return false;
        point = ray.GetPoint(d);
        return true;
    }

    /// <summary>The nearest selectable object under a screen point; 0 for none.</summary>
    public int Pick(Vector2 screen)
    {
        if (ViewCamera is not { } cam)
            return 0;
        var ray = cam.ScreenPointToRay(screen);
        int best = 0;
        float bestDistance = float.MaxValue;
        foreach (var item in Document.Items)
        {
            if (!IsSelectable(item) || ViewOf(item.Id) is not { } view)
                continue;
            var b = view.GetBounds<Renderer>();
            if (RayHitsBox(ray, b, out float d) && d < bestDistance)
            {
                bestDistance = d;
                best = item.Id;
            }
        }
        return best;
    }

    private static bool RayHitsBox(Engine.Ray ray, Bounds b, out float distance)
    {
        float tmin = 0f, tmax = float.MaxValue;
        var min = b.Min - new Vector3(0.05f);
        var max = b.Max + new Vector3(0.05f);
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi)
                {
                    distance = 0;
                    return false;
                }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                distance = 0;
                return false;
            }
        }
        distance = tmin;
        return true;
    }

    private void Pointer(bool overUI)
    {
        var p = Input.PointerPosition;
        hover = overUI ? 0 : Pick(p);
        if (Input.PointerPressed && !overUI)
            PointerDown(p);
        else if (Input.PointerHeld && gesture != Gesture.None)
            PointerDrag(p);
        if (Input.PointerReleased && gesture != Gesture.None)
            PointerUp(p);
    }

    private void PointerDown(Vector2 p)
    {
        pressScreen = p;
        Ground(p, out pressGround);
        if (session.PaintTemplate is string template)
        {
            gesture = Gesture.Paint;
            stroke.Clear();
            strokeCells.Clear();
            StrokeAt(template, pressGround);
            return;
        }
        int hit = Pick(p);
        bool shift = Input.GetKey(Key.Shift);
        if (hit != 0)
        {
            if (shift)
            {
                if (!session.Selection.Remove(hit))
                    session.Selection.Add(hit);
                RefreshInspector();
            }
            else if (!session.Selection.Contains(hit))
                Select(new[] { hit });
            gesture = Gesture.Move;
            moveStart.Clear();
            foreach (var item in SelectedItems())
                moveStart[item.Id] = item.Record.RootTransfrom.LocalPosition;
            moveDelta = Vector3.Zero;
            return;
        }
        if (!shift)
            Select(Array.Empty<int>());
        gesture = Gesture.Box;
    }

    private void PointerDrag(Vector2 p)
    {
        switch (gesture)
        {
            case Gesture.Paint when session.PaintTemplate is string template && Ground(p, out var g):
                // A row: every cell between the press and the pointer along the main direction of the drag.
                foreach (var cell in RowCells(template, pressGround, g))
                    StrokeAt(template, cell);
                break;
            case Gesture.Move when Ground(p, out var g) && SelectedItems().FirstOrDefault() is { } first:
                var tile = TileOf(first.TemplateName);
                var raw = g - pressGround;
                moveDelta = new Vector3(MathF.Round(raw.X / tile.X) * tile.X, 0f, MathF.Round(raw.Z / tile.Y) * tile.Y);
                foreach (var (id, start) in moveStart)
                {
                    if (ViewOf(id) is { } view)
                        view.Transform.LocalPosition = start + moveDelta;
                }
                break;
            case Gesture.Box:
                Panels?.ShowSelectionBox(pressScreen, p);
                break;
        }
    }

    private void PointerUp(Vector2 p)
    {
        var g = gesture;
        gesture = Gesture.None;
        switch (g)
        {
            case Gesture.Paint:
                foreach (var v in strokeViews)
                    DestroyImmediate(v);
                strokeViews.Clear();
                if (stroke.Count > 0)
                {
                    var records = stroke.ToList();
                    var name = session.PaintTemplate ?? "";
                    Document.Change(records.Count == 1 ? "Paint " + name : $"Paint {records.Count} x {name}", e =>
                    {
                        foreach (var r in records)
                            e.Add(r);
                    });
                    session.Status = $"Painted {records.Count} x {name}.";
                }
                stroke.Clear();
                break;
            case Gesture.Move:
                if (moveDelta != Vector3.Zero)
                {
                    // The views show the move already; the change rebuilds them from the new records.
                    var ids = moveStart.Keys.ToList();
                    var delta = moveDelta;
                    Document.Change("Move", e =>
                    {
                        foreach (var id in ids)
                        {
                            if (Document.Find(id) is not { } item)
                                continue;
                            var r = EditorItem.Clone(item.Record);
                            r.RootTransfrom.LocalPosition = moveStart[id] + delta;
                            e.Replace(id, r);
                        }
                    });
                }
                moveStart.Clear();
                break;
            case Gesture.Box:
                Panels?.ShowSelectionBox(null, p);
                var min = Vector2.Min(pressScreen, p);
                var max = Vector2.Max(pressScreen, p);
                if ((max - min).Length() > 4f)
                    SelectInScreenBox(min, max, Input.GetKey(Key.Shift));
                break;
        }
    }

    /// <summary>Selects the selectable objects whose centre shows inside the screen box.</summary>
    public void SelectInScreenBox(Vector2 min, Vector2 max, bool add)
    {
        if (ViewCamera is not { } cam)
            return;
        var ids = new List<int>();
        foreach (var item in Document.Items)
        {
            if (!IsSelectable(item) || ViewOf(item.Id) is not { } view)
                continue;
            var s = cam.WorldToScreenPoint(view.GetBounds<Renderer>().Center);
            if (s.Z > 0 && s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y)
                ids.Add(item.Id);
        }
        Select(ids, add);
    }

    private void StrokeAt(string template, Vector3 ground)
    {
        var p = Snap(template, ground);
        var tile = TileOf(template);
        if (!strokeCells.Add(((int)MathF.Round(p.X / tile.X), (int)MathF.Round(p.Z / tile.Y))))
            return;
        var record = NewRecord(template, p);
        stroke.Add(record);
        // Shown at once; the change at the release builds the real ones.
        if (editor.Build(record, Document.Items.Count + stroke.Count) is { } preview)
            strokeViews.Add(preview);
    }

    // ---- drawing the grid, the lane and the selection ----

    protected override void LateUpdate()
    {
        var gizmos = Gizmos.For(Runtime);
        gizmos.Clear();
        float half = LaneHalfWidth;
        float end = Document.Items.Count == 0 ? 120f : Document.Items.Max(i => i.Record.RootTransfrom.LocalPosition.Z) + 20f;
        var edge = new Color(1f, 0.35f, 0.3f, 1f);
        gizmos.Line(new Vector3(-half, 0.03f, -10f), new Vector3(-half, 0.03f, end), edge);
        gizmos.Line(new Vector3(half, 0.03f, -10f), new Vector3(half, 0.03f, end), edge);
        if (player != null)
        {
            var lane = new Color(1f, 0.85f, 0.2f, 1f);
            float l = player.swipleClampL, r = player.swipleClampR;
            gizmos.Line(new Vector3(l, 0.03f, -10f), new Vector3(l, 0.03f, end), lane);
            gizmos.Line(new Vector3(r, 0.03f, -10f), new Vector3(r, 0.03f, end), lane);
        }
        string gridTemplate = session.PaintTemplate ?? SelectedItems().FirstOrDefault()?.TemplateName ?? TrackTemplates.GateSet;
        var tile = TileOf(gridTemplate);
        float height = AttributesOf(gridTemplate)?.Height ?? 0f;
        float centre = Camera?.Target.Z ?? 20f;
        float z0 = MathF.Floor((centre - 40f) / tile.Y) * tile.Y, z1 = centre + 40f;
        var grid = new Color(1f, 1f, 1f, 0.35f);
        int across = (int)MathF.Floor(half / tile.X);
        for (int i = -across; i <= across; i++)
            gizmos.Line(new Vector3(i * tile.X, height + 0.02f, z0), new Vector3(i * tile.X, height + 0.02f, z1), grid);
        for (float z = z0; z <= z1; z += tile.Y)
            gizmos.Line(new Vector3(-across * tile.X, height + 0.02f, z), new Vector3(across * tile.X, height + 0.02f, z), grid);
        var selected = new Color(0.2f, 0.9f, 1f, 1f);
        foreach (var id in session.Selection)
        {
            if (ViewOf(id) is { } v)
                gizmos.Box(v.GetBounds<Renderer>(), selected);
        }
        if (hover != 0 && !session.Selection.Contains(hover) && ViewOf(hover) is { } h)
            gizmos.Box(h.GetBounds<Renderer>(), new Color(1f, 1f, 1f, 0.8f));
        if (session.PaintTemplate is string paint && gesture == Gesture.None && Ground(Input.PointerPosition, out var at))
        {
            var cell = Snap(paint, at);
            var t = TileOf(paint);
            gizmos.Box(new Bounds(cell + new Vector3(0, 0.25f, 0), new Vector3(t.X, 0.5f, t.Y)), new Color(0.4f, 1f, 0.5f, 1f));
        }
    }
}
