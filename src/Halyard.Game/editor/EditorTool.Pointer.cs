/*
 * Turns keys and pointer input into edits of the level, and draws the lane, the grid and the
 * selection each frame. A press chooses one gesture (paint, move or box), dragging updates it, and
 * the release ends it. During a paint or move only previews or views change; the document is
 * changed once, at the release, so a whole stroke or drag is one undo step. Rays from the view
 * camera find the ground point and the object under the pointer, and positions are kept to the
 * tile size of the template concerned.
 */
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Extentions;

namespace Halyard.Tools.LevelEditor;

/// <summary>The level editor's keys and pointer in the world (painting, picking, moving, box selection) and its gizmos.</summary>
public sealed partial class EditorTool
{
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
            // Leaves here so that a Ctrl combination never also runs a plain shortcut: Ctrl+E must
            // not turn the selection.
            return;
        }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelection();
        // Q and E turn in opposite directions, by a quarter turn or, with Shift, by 15 degrees for
        // fine work.
        if (Input.GetKeyDown(Key.Q)) RotateSelection(shift ? -15f : -90f);
        if (Input.GetKeyDown(Key.E)) RotateSelection(shift ? 15f : 90f);
        if (Input.GetKeyDown(Key.T)) Camera?.TopDown();
        if (Input.GetKeyDown(Key.F)) FrameSelection();
        if (Input.GetKeyDown(Key.F5)) PlayTest();
        if (Input.GetKeyDown(Key.Escape))
        {
            // Works in two steps: the first press leaves the painter and keeps the selection, the
            // next one clears the selection.
            if (session.PaintTemplate != null) ChoosePaint(null);
            else Select(Array.Empty<int>());
        }
    }

    // ---- the pointer in the world ----

    private Engine.Camera? ViewCamera => Camera?.GetComponent<Engine.Camera>();

    /// <summary>Where the pointer's ray meets the ground (y = 0).</summary>
    public bool Ground(Vector2 screen, out Vector3 point)
    {
        // Stays at the origin when the method returns false, so callers that need a real hit must
        // test the result.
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
        // Zero stands for no object, here and in hover.
        int best = 0;
        float bestDistance = float.MaxValue;
        foreach (var item in Document.Items)
        {
            if (!IsSelectable(item) || ViewOf(item.Id) is not { } view)
                continue;
            var b = view.GetBounds<Renderer>();
            // The strict comparison keeps the item that comes first in the document when distances
            // tie, for instance when the camera is inside two boxes and both give 0.
            if (RayHitsBox(ray, b, out float d) && d < bestDistance)
            {
                bestDistance = d;
                best = item.Id;
            }
        }
        return best;
    }

    /// <summary>
    /// Cuts the ray with the box's pair of planes on each axis and keeps the stretch common to all
    /// three. The distance is where that stretch begins: 0 when the ray starts inside the box. A
    /// box wholly behind the origin fails, because tmin never falls below 0.
    /// </summary>
    private static bool RayHitsBox(Engine.Ray ray, Bounds b, out float distance)
    {
        float tmin = 0f, tmax = float.MaxValue;
        // Widens the box by 0.05 on every side, so that a flat object keeps some thickness to hit:
        // a height of 0 at y = 0 becomes -0.05 to 0.05.
        var min = b.Min - new Vector3(0.05f);
        var max = b.Max + new Vector3(0.05f);
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // The ray runs parallel to these planes and dividing by d would be meaningless. It can
            // hit only if it already lies between them, and then this axis sets no limit.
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
            // A ray with a negative direction meets the high plane first. From 10 with direction
            // -1 and planes at 4 and 6, t1 is 6 and t2 is 4, so they are swapped.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The ray leaves one pair of planes before it enters another, so it misses the box.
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
        // No object is highlighted while the pointer is over the panels, though a gesture that
        // began in the world carries on there.
        hover = overUI ? 0 : Pick(p);
        if (Input.PointerPressed && !overUI)
            PointerDown(p);
        else if (Input.PointerHeld && gesture != Gesture.None)
            PointerDrag(p);
        // Tested apart from the press and the drag, so a press and release seen in the same frame
        // still complete the gesture.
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
            // Paints the pressed cell at once, so a click without a drag still places an object.
            StrokeAt(template, pressGround);
            return;
        }
        int hit = Pick(p);
        bool shift = Input.GetKey(Key.Shift);
        if (hit != 0)
        {
            if (shift)
            {
                // Shift toggles: Remove returns false when the object was not selected, and then
                // it is added.
                if (!session.Selection.Remove(hit))
                    session.Selection.Add(hit);
                // The set was changed directly and not through Select, which would have refreshed
                // the inspector.
                RefreshInspector();
            }
            else if (!session.Selection.Contains(hit))
                Select(new[] { hit });
            // An object that was already selected leaves the selection as it is, so that dragging
            // it moves the whole group.
            gesture = Gesture.Move;
            moveStart.Clear();
            // The drag offsets these start positions instead of the current ones, so that steps do
            // not add up from frame to frame.
            foreach (var item in SelectedItems())
                moveStart[item.Id] = item.Record.RootTransfrom.LocalPosition;
            // A delta still at zero on release means a plain click, which makes no change to undo.
            moveDelta = Vector3.Zero;
            return;
        }
        if (!shift)
            Select(Array.Empty<int>());
        // The press on empty ground has already cleared the selection unless Shift is held, which
        // keeps it for the box to add to.
        gesture = Gesture.Box;
    }

    private void PointerDrag(Vector2 p)
    {
        switch (gesture)
        {
            // The row is worked out anew on each drag step and StrokeAt skips cells it already
            // has. Cells are only added, so dragging back does not take any away.
            case Gesture.Paint when session.PaintTemplate is string template && Ground(p, out var g):
                // A row: every cell between the press and the pointer along the main direction of the drag.
                foreach (var cell in RowCells(template, pressGround, g))
                    StrokeAt(template, cell);
                break;
            case Gesture.Move when Ground(p, out var g) && SelectedItems().FirstOrDefault() is { } first:
                var tile = TileOf(first.TemplateName);
                var raw = g - pressGround;
                // Rounds to whole tiles, with tile.Y as the length along Z. With a tile of 2, a
                // drag of 2.7 gives 1.35, rounded to 1, and moves by 2; a drag of 3.2 moves by 4.
                moveDelta = new Vector3(MathF.Round(raw.X / tile.X) * tile.X, 0f, MathF.Round(raw.Z / tile.Y) * tile.Y);
                foreach (var (id, start) in moveStart)
                {
                    // Only the view moves here; the record keeps its old position until the
                    // release.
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
                // The previews go before the change builds the real objects, or both would stand
                // in the same place.
                foreach (var v in strokeViews)
                    DestroyImmediate(v);
                strokeViews.Clear();
                if (stroke.Count > 0)
                {
                    var records = stroke.ToList();
                    // The painter can be switched off in mid-stroke, as Escape does. The name is
                    // then empty, but the records already laid are still added.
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
                    // Positions are set from the stored starts, which the change reads, so
                    // moveStart may only be cleared after it.
                    var delta = moveDelta;
                    Document.Change("Move", e =>
                    {
                        foreach (var id in ids)
                        {
                            // An object deleted while it was being dragged is skipped.
                            if (Document.Find(id) is not { } item)
                                continue;
                            // Changes a copy, so the record the document holds is not altered in
                            // place.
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
                // Sorts the corners so that a drag in any direction gives a proper box.
                var min = Vector2.Min(pressScreen, p);
                var max = Vector2.Max(pressScreen, p);
                // A diagonal of 4 or less counts as a click: 3 by 2 is about 3.6 and selects
                // nothing, 3 by 3 is about 4.2 and does.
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
            // Z must be positive, meaning in front of the camera, because a point behind it can
            // also project into the box.
            if (s.Z > 0 && s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y)
                ids.Add(item.Id);
        }
        Select(ids, add);
    }

    private void StrokeAt(string template, Vector3 ground)
    {
        var p = Snap(template, ground);
        var tile = TileOf(template);
        // Whole cell numbers serve as the key, so small float differences do not paint a cell
        // twice: with a tile of 2, both 3.9999 and 4 give cell 2.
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
        // The lines are drawn afresh each frame, so the old ones have to go first.
        gizmos.Clear();
        float half = LaneHalfWidth;
        // Max would throw on an empty level, hence the fixed length of 120. Otherwise the lines
        // run 20 past the farthest object's position: 220 for one at 200.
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
        // The grid follows the painter's template, then the first selected object, and otherwise
        // falls back to the gate set.
        string gridTemplate = session.PaintTemplate ?? SelectedItems().FirstOrDefault()?.TemplateName ?? TrackTemplates.GateSet;
        var tile = TileOf(gridTemplate);
        float height = AttributesOf(gridTemplate)?.Height ?? 0f;
        float centre = Camera?.Target.Z ?? 20f;
        // Starts on a multiple of the tile so the lines stay put in the world as the camera moves.
        // With a tile of 4 and the target at 50, 10 is lowered to 8.
        float z0 = MathF.Floor((centre - 40f) / tile.Y) * tile.Y, z1 = centre + 40f;
        var grid = new Color(1f, 1f, 1f, 0.35f);
        // Counts the whole tiles that fit on one side of the centre: a half width of 5 with tiles
        // of 2 gives 2, so lines from -4 to 4.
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
        // A selected object already has its own box and gets no second one for hovering.
        if (hover != 0 && !session.Selection.Contains(hover) && ViewOf(hover) is { } h)
            gizmos.Box(h.GetBounds<Renderer>(), new Color(1f, 1f, 1f, 0.8f));
        // Shows the cell a click would paint, but only between gestures, since a running stroke
        // has its own previews.
        if (session.PaintTemplate is string paint && gesture == Gesture.None && Ground(Input.PointerPosition, out var at))
        {
            var cell = Snap(paint, at);
            var t = TileOf(paint);
            // Raised by half its height of 0.5, so that the box stands on the snapped position.
            gizmos.Box(new Bounds(cell + new Vector3(0, 0.25f, 0), new Vector3(t.X, 0.5f, t.Y)), new Color(0.4f, 1f, 0.5f, 1f));
        }
    }
}
