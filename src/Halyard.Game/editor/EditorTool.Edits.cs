using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>The level editor's edits: each one a single undoable change of the document.</summary>
public sealed partial class EditorTool
{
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
}
