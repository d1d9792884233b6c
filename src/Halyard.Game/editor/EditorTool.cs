/*
 * Shows the session's document as built scene objects and runs the editor's frame. OnCreate takes
 * up the session and subscribes to its document; Start stops the game's time, sets up palette,
 * panels and inspector, then makes the first views. From then on a document change runs SyncViews,
 * which compares each stored record with the current one and rebuilds where they differ. Update
 * retries stale work, then gives input to an open dialog, the inspector's typing or the editor's
 * keys, and the pointer after that. Template facts come from AttributesOf, which builds a template
 * once and fills the caches the other template methods read.
 */
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Platform;
using Halyard.Runner.Player;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The level editor at work in its scene: one built object per record of the edited level (rebuilt from
/// its record whenever the record changes, so what shows is what loads), the painter, selection and moves
/// with the mouse, the keys, the tool bar, the inspector, the checks and the two-step confirmations of the
/// <see cref="LevelEditor"/> component. The game objects stand still: the game's time does not run here.
/// </summary>
public sealed partial class EditorTool : Component
{
    public OrbitCamera? Camera;
    public EditorPanels? Panels;
    public List<SceneObject> HiddenGameObjects = new();

    /// <summary>
    /// Keyed by item id. The record is kept beside its view so that SyncViews can tell a changed
    /// item by reference, which means an edit has to put a new LevelObject in the item: altering
    /// one in place leaves the old view standing.
    /// </summary>
    private readonly Dictionary<int, (SceneObject View, LevelObject Record)> views = new();
    /// <summary>
    /// A null value is a cached answer too: the template was looked up and is not placeable.
    /// </summary>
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

    /// <summary>
    /// Until Start has found the player, or in a scene without one, the fallback of 3.2 applies.
    /// </summary>
    public float LaneHalfWidth => player != null ? player.swipeClamp : 3.2f;

    public float VehicleWidth => player?.Collider != null ? player.Collider.Size.X : 1.5f;

    public SceneObject? ViewOf(int id) => views.TryGetValue(id, out var v) ? v.View : null;

    protected override void OnCreate()
    {
        session = EditorSession.Current(Runtime) ?? EditorSession.Open(Runtime, null);
        editor = FindFirst<LevelEditor>(includeInactive: true) ?? throw new InvalidOperationException("The editor scene has no level editor component.");
        session.Document.Changed += OnDocumentChanged;
    }

    /// <summary>
    /// The session is looked up through the runtime and so can outlive this component; without this
    /// line the document would go on calling a destroyed editor.
    /// </summary>
    protected override void OnDestroy() => session.Document.Changed -= OnDocumentChanged;

    protected override void Start()
    {
        Time.TimeScale = 0f;
        foreach (var o in HiddenGameObjects)
            o.SetActive(false);
        // Inactive objects are searched as well because the loop above may just have switched the
        // player off.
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
        // Both flags go up before the sync, which lowers viewsStale only at its end. If a build
        // throws on the way, Update finds the flag still set and tries again.
        viewsStale = true;
        checksStale = true;
        // Ids of deleted items leave the selection first, because SyncViews ends by refreshing the
        // inspector.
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
            // The same record instance means nothing to rebuild; a shift in the item's index alone
            // does not count as a change.
            if (views.TryGetValue(item.Id, out var v) && ReferenceEquals(v.Record, item.Record))
                continue;
            // For an item without a view, v is the default tuple and its View is null, so this
            // removes a replaced view and skips new items.
            if (v.View != null)
                DestroyImmediate(v.View);
            // Build gets the item's one-based number and may return null; the item then has no
            // entry in views and is tried again at the next sync.
            var built = editor.Build(item.Record, i + 1);
            if (built != null)
                views[item.Id] = (built, item.Record);
            else
                views.Remove(item.Id);
        }
        // ToList takes a snapshot, since the loop removes from the dictionary being listed.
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
            // This call builds each template on its first use, so filling the palette also fills
            // the caches of poses and footprints.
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
        // With setting folders A and B, they rank 0 and 1 and an unnamed folder ranks 2. Only the
        // fallback folder can be unnamed, so no two folders tie and it does not matter that Sort
        // is unstable.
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
            // Rotation and footprint are kept for placeable templates only; the footprint's Y
            // holds the depth along z.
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
        // A size of 0.01 or less becomes 1, which keeps Snap from dividing by zero.
        return new Vector2(tile.X > 0.01f ? tile.X : 1f, tile.Y > 0.01f ? tile.Y : 1f);
    }

    public bool IsSelectable(EditorItem item) => AttributesOf(item.TemplateName)?.selectable == true;

    /// <summary>The point on the grid of the template nearest to a ground point, at the template's height.</summary>
    public Vector3 Snap(string template, Vector3 ground)
    {
        var tile = TileOf(template);
        float height = AttributesOf(template)?.Height ?? 0f;
        // MathF.Round sends halves to the even number: on a tile of 2, both x 3 (1.5 tiles) and x
        // 5 (2.5 tiles) land on 4.
        return new Vector3(MathF.Round(ground.X / tile.X) * tile.X, height, MathF.Round(ground.Z / tile.Y) * tile.Y);
    }

    /// <summary>A new record of the template at a point: its own rotation and first-child pose, no parameters (the template's values).</summary>
    public LevelObject NewRecord(string template, Vector3 position)
    {
        // Called for its side effect: it fills the rotation and child pose read below. A template
        // without attributes has no stored rotation and gets the identity.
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
        // An open dialog takes the whole frame: the return keeps keys, pointer and camera saving
        // from running behind it.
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
        // IsTyping is read before TypeKeys can end it, so the Enter or Escape that closes the
        // field does not also reach Keys in this frame.
        if (inspector?.IsTyping == true)
            inspector.TypeKeys(Input.TypedText, Input.GetKeyDown(Key.Backspace), Input.GetKeyDown(Key.Enter), Input.GetKeyDown(Key.Escape));
        else
            Keys();
        Pointer(overUI);
        SaveCamera();
    }


}
