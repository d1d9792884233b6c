/*
 * Drives the level editor end to end, headless, and checks documents, scene views and saved files.
 * Every test starts an EditorLaunch, which copies the assets, resets the static CORE state and
 * runs one frame, and disposes it at the end, which deletes the copy. Edits go either straight to
 * the EditorTool and its Inspector and Panels, or through ScriptedInput as taps, drags and keys
 * that need frames to play out. Results are then read back from the session's document, from the
 * views under the scene's "Level" object, and from disk. Saving and clearing only take effect
 * after a request followed by Confirm on the panels.
 */
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.Editor;

/// <summary>
/// Two numberings meet in these tests. The editor, its dialogs and LevelFile count levels from 1,
/// while asset names, the LastLevel preference and currentLevel count from 0. Level 6 in the editor
/// is therefore "Levels/Level 5" with LastLevel 5.
/// </summary>
public class EditorToolTests
{
    /// <summary>
    /// Lies on the gate's grid already (1.75 across, 1 along, height 0), so painting here needs no
    /// snapping and expected positions can be written as plain offsets from it.
    /// </summary>
    private static readonly Vector3 GateSpot = new(1.75f, 0f, 21f);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    public void A_shipped_level_opened_and_saved_unchanged_gives_the_same_bytes(int level)
    {
        // The file is read before the extra frames and the save, so a change made by merely
        // running the editor or by writing the level out would show as differing bytes.
        using var e = new EditorLaunch(level);
        byte[] before = File.ReadAllBytes(e.LevelFile(level));
        // Shows that the level really loaded, so the comparison below covers actual content.
        Assert.NotEmpty(e.Document.Items);
        e.RunFrames(3);
        e.Tool.RequestSave();
        e.Tool.Panels!.Confirm();
        Assert.Equal(before, File.ReadAllBytes(e.LevelFile(level)));
        Assert.False(e.Document.IsDirty);
        Assert.Empty(e.Errors);
    }

    /// <summary>
    /// Follows one gate through the whole chain: painted, moved, turned and edited in the document,
    /// taken back and forth through undo, written to a new level file, then built from that file by
    /// the game's own LevelManager.
    /// </summary>
    [Fact]
    public void Paint_move_turn_edit_undo_redo_and_save_load_back_through_the_level_manager()
    {
        using var e = new EditorLaunch(null);
        var tool = e.Tool;
        Assert.Empty(e.Document.Items);

        var gate = tool.Paint(TrackTemplates.GateSet, GateSpot + new Vector3(0.2f, 3f, 0.3f))!;
        // Snapped to the gate's tile (1.75 across, 1 along) and put at its height (0).
        Assert.Equal(GateSpot, gate.Record.RootTransfrom.LocalPosition);
        tool.Paint(FinishTemplates.Finish, new Vector3(0, 0, 80));
        tool.Select(new[] { gate.Id });
        // The move is snapped as well: across, 1.75 - 3.6 = -1.85 lands on -1.75, and along, 21 +
        // 2.2 = 23.2 lands on 23.
        tool.MoveSelection(new Vector3(-3.6f, 0, 2.2f));
        tool.RotateSelection(90f);
        tool.RotateSelection(15f);
        e.Frame();
        // Inspector.Set returns null when it accepts a value and a refusal text when it does not,
        // so Assert.Null here means the edit went through.
        Assert.Null(tool.Inspector.Set("value", 25f));
        Assert.Null(tool.Inspector.Set("Type", MultiplierGate.PowerType.MPH));
        e.Frame();

        var moved = new Vector3(-1.75f, 0f, 23f);
        // The two turns add up: 90 + 15 = 105 degrees about the vertical axis.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 105f * MathX.Deg2Rad);
        GateRecord(e, out var record, out var data);
        AssertNear(moved, record.RootTransfrom.LocalPosition);
        Assert.True(MathX.Angle(turn, record.RootTransfrom.LocalRotation) < 0.1f);
        Assert.Equal(25f, data.value);
        Assert.Equal(MultiplierGate.PowerType.MPH, data.Type);
        // The scene shows the edited gate at once.
        var view = tool.ViewOf(e.Document.Items[0].Id)!.GetComponentInChildren<MultiplierGate>(includeInactive: true)!;
        Assert.Equal(25f, view.Data.value);

        Assert.True(e.Document.IsDirty);
        // The two inspector edits are separate steps, so two undos take back Type and then value,
        // while the earlier move and turns stay in place.
        tool.Undo();
        tool.Undo();
        // The parameters have to be parsed again after every undo or redo, because data is a
        // separate object filled from the record's JSON and does not follow the document.
        GateRecord(e, out _, out data);
        Assert.NotEqual(25f, data.value);
        Assert.Equal(MultiplierGate.PowerType.FIRERATE, data.Type);
        tool.Redo();
        tool.Redo();
        GateRecord(e, out _, out data);
        Assert.Equal(25f, data.value);
        Assert.Equal(MultiplierGate.PowerType.MPH, data.Type);

        // A new level saves under the next free number: the game's levels 1-12 are shipped.
        tool.RequestSave();
        Assert.True(tool.Panels!.DialogOpen);
        Assert.Equal(13, tool.Panels.DialogNumberValue);
        tool.Panels.Confirm();
        Assert.True(File.Exists(e.LevelFile(13)));
        Assert.False(e.Document.IsDirty);
        Assert.Equal(13, e.Session.LevelNumber);
        Assert.Contains("Level 13", e.Session.Title);
        Assert.DoesNotContain("*", e.Session.Title);

        // The game counts it as its thirteenth level and builds it as it builds the shipped ones.
        e.Runtime.RemoveService<EditorSession>();
        var game = e.Runtime.LoadSceneNow(GameScene.BuildIndex);
        var manager = game.FindFirst<LevelManager>()!;
        Assert.Equal(13, manager.StoredCounts.DataAssets);
        // Chosen between loading the scene and running its next frame, so that the level found
        // after that frame is this one. The number counts from 0, so 12 means the thirteenth
        // level.
        manager.customLevel = true;
        manager.customLevelNo = 12;
        e.Frame();
        var level = game.FindObject("Level")!.Transform;
        // One child for the gate and one for the finish, in the order they were painted.
        Assert.Equal(2, level.ChildCount);
        var loaded = level.GetChild(0);
        Assert.Equal(TrackTemplates.GateSet, loaded.Name);
        AssertNear(moved, loaded.LocalPosition);
        Assert.True(MathX.Angle(turn, loaded.LocalRotation) < 0.1f);
        var loadedGate = loaded.SceneObject.GetComponentInChildren<MultiplierGate>(includeInactive: true)!;
        Assert.Equal(25f, loadedGate.Data.value);
        Assert.Equal(MultiplierGate.PowerType.MPH, loadedGate.Data.Type);
        Assert.Equal(FinishTemplates.Finish, level.GetChild(1).Name);
        Assert.Equal(80f, level.GetChild(1).LocalPosition.Z);
    }

    /// <summary>
    /// Finds the only gate in the document and decodes its parameters. Single throws when there is
    /// no gate or more than one, so callers must keep exactly one gate set painted.
    /// </summary>
    private static void GateRecord(EditorLaunch e, out LevelObject record, out MultiplierGate.Params data)
    {
        record = e.Document.Items.Single(i => i.TemplateName == TrackTemplates.GateSet).Record;
        data = new MultiplierGate.Params();
        // A record with empty JSON holds no parameters of its own, and data then keeps the
        // defaults of a new Params.
        if (record.ParametersJSON.Length > 0)
            e.Runtime.Service<RecordJson>().Overwrite(record.ParametersJSON, data);
    }

    /// <summary>
    /// Compares by distance, with a tolerance of a thousandth of a unit, because moved and reloaded
    /// positions may carry float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");

    /// <summary>
    /// A refusal has to leave the record, the undo history and the view as they were, and be given
    /// both as the return value and as the inspector's Message.
    /// </summary>
    [Fact]
    public void A_refused_value_changes_nothing_and_says_why()
    {
        using var e = new EditorLaunch(null);
        var gate = e.Tool.Paint(TrackTemplates.GateSet, GateSpot)!;
        e.Tool.Select(new[] { gate.Id });
        string before = e.Document.Find(gate.Id)!.Record.ParametersJSON;
        bool undoBefore = e.Document.CanUndo;

        // One above the highest allowed value, the smallest whole number that must be refused.
        string? refusal = e.Tool.Inspector.Set("HP", MultiplierGate.MaxHP + 1);

        Assert.NotNull(refusal);
        Assert.Contains("HP", refusal);
        Assert.Contains("1000", refusal);
        Assert.Equal(before, e.Document.Find(gate.Id)!.Record.ParametersJSON);
        Assert.Equal(refusal, e.Tool.Inspector.Message);
        // Painting has already left a step to undo, so it is the step's name that tells whether
        // the refused edit was pushed on top of it.
        Assert.Equal("Paint " + TrackTemplates.GateSet, e.Document.UndoName);
        Assert.Equal(undoBefore, e.Document.CanUndo);
        Assert.Equal(0, e.Tool.ViewOf(gate.Id)!.GetComponentInChildren<MultiplierGate>(includeInactive: true)!.Data.HP);
    }

    /// <summary>
    /// Inspector.Data is fetched anew after every change instead of being kept, so each count is
    /// that of the current parameters. Level 2 is opened because it contains a cracked ball.
    /// </summary>
    [Fact]
    public void A_cracked_balls_shells_are_a_list_that_grows_and_shrinks()
    {
        using var e = new EditorLaunch(2);
        var ball = e.Document.Items.First(i => i.TemplateName == TrackTemplates.CrackedBall);
        e.Tool.Select(new[] { ball.Id });
        var layers = ((CrackedBall.Params)e.Tool.Inspector.Data!).Layers.Count;
        Assert.Null(e.Tool.Inspector.ChangeList("Layers", remove: false));
        Assert.Equal(layers + 1, ((CrackedBall.Params)e.Tool.Inspector.Data!).Layers.Count);
        // Indexes count from 0, so the old count is the index of the added shell: with 2 shells
        // before, the new one is Layers[2].
        Assert.Null(e.Tool.Inspector.Set($"Layers[{layers}].Scale", 0.5f));
        var view = e.Tool.ViewOf(ball.Id)!.GetComponentInChildren<CrackedBall>(includeInactive: true)!;
        Assert.Equal(layers + 1, view.Data.Layers.Count);
        Assert.Equal(0.5f, view.Data.Layers[layers].Scale);
        Assert.Null(e.Tool.Inspector.ChangeList("Layers", remove: true));
        Assert.Equal(layers, ((CrackedBall.Params)e.Tool.Inspector.Data!).Layers.Count);
    }

    [Fact]
    public void Save_and_clear_go_through_the_two_step_confirmations()
    {
        using var e = new EditorLaunch(1);
        var tool = e.Tool;
        // A function rather than a stored value, so each assert reads the current state. The pair
        // is (save pending, clear pending), and at most one of them is expected to be true.
        var flags = () => tool.LevelEditor.Confirmations;
        byte[] file = File.ReadAllBytes(e.LevelFile(1));
        // Nothing has been selected by the test at this point. The deletion after the Select below
        // is the one that changes the document and makes it differ from the file.
        tool.DeleteSelection();
        tool.Select(new[] { e.Document.Items[0].Id });
        tool.DeleteSelection();

        tool.RequestSave();
        Assert.Equal((true, false), flags());
        tool.Panels!.Cancel();
        Assert.Equal((false, false), flags());
        // Cancel drops the question only: the file keeps its bytes and the document keeps its
        // unsaved change.
        Assert.Equal(file, File.ReadAllBytes(e.LevelFile(1)));
        Assert.True(e.Document.IsDirty);

        // Taken after the deletion, so the undo of the clear further down must bring back the
        // edited level, not the one on disk.
        int count = e.Document.Items.Count;
        tool.RequestClear();
        Assert.Equal((false, true), flags());
        tool.Panels.Cancel();
        Assert.Equal((false, false), flags());
        Assert.Equal(count, e.Document.Items.Count);

        tool.RequestSave();
        tool.RequestClear(); // asking to clear drops the pending save
        Assert.Equal((false, true), flags());
        // Confirms the clear, not the dropped save, so the document and the scene become empty
        // while the file stays as it was.
        tool.Panels.Confirm();
        Assert.Equal((false, false), flags());
        Assert.Empty(e.Document.Items);
        Assert.Equal(0, e.Scene.FindObject("Level")!.Transform.ChildCount);
        Assert.Equal(file, File.ReadAllBytes(e.LevelFile(1)));

        // A clear is a single undo step, and undoing it must rebuild the views in the scene along
        // with the items.
        tool.Undo();
        Assert.Equal(count, e.Document.Items.Count);
        Assert.Equal(count, e.Scene.FindObject("Level")!.Transform.ChildCount);

        tool.RequestSave();
        tool.Panels.Confirm();
        Assert.Equal((false, false), flags());
        // The saved level lacks the deleted item, so its bytes must now differ from those read at
        // the start.
        Assert.NotEqual(file, File.ReadAllBytes(e.LevelFile(1)));
        Assert.False(e.Document.IsDirty);
    }

    [Fact]
    public void Save_as_writes_a_new_number_and_leaves_the_opened_level_alone()
    {
        using var e = new EditorLaunch(3);
        byte[] original = File.ReadAllBytes(e.LevelFile(3));
        // Deleting an item first makes the document differ from level 3, so a save that went to
        // the opened file would be noticed.
        e.Tool.Select(new[] { e.Document.Items[0].Id });
        e.Tool.DeleteSelection();
        e.Tool.RequestSaveAs();
        Assert.Equal(3, e.Tool.Panels!.DialogNumberValue);
        // The dialog starts at the opened level's number, and 3 + 17 steps gives 20. A number that
        // leaves a gap after the existing levels is accepted.
        for (int i = 0; i < 17; i++)
            e.Tool.Panels.StepNumber(1);
        Assert.Contains("Level 20", e.Tool.Panels.DialogNumberText.Text);
        e.Tool.Panels.Confirm();
        Assert.Equal(original, File.ReadAllBytes(e.LevelFile(3)));
        Assert.True(File.Exists(e.LevelFile(20)));
        Assert.Equal(20, e.Session.LevelNumber);
        // Loaded through the running asset database, which has to find a file written after it was
        // started.
        var saved = e.Runtime.Service<AssetDatabase>().Load<LevelData>(EditorSession.PathOf(20))!;
        Assert.Equal(e.Document.Items.Count, saved.levelObjects.Count);
    }

    [Fact]
    public void Only_selectable_objects_are_picked()
    {
        using var e = new EditorLaunch(null);
        var gate = e.Tool.Paint(TrackTemplates.GateSet, GateSpot)!;
        e.Frame();
        var view = e.Tool.ViewOf(gate.Id)!;
        // Aims 1.2 units above the view's origin instead of at the ground point, so that the pick
        // goes through the gate itself.
        var centre = e.ScreenOf(view.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.Equal(gate.Id, e.Tool.Pick(centre));
        // The flag is cleared both on this view and on the template's attributes, so picking by
        // point and selecting by id both meet an object that is not selectable.
        view.GetComponent<LevelObjectAttributes>()!.selectable = false;
        e.Tool.AttributesOf(TrackTemplates.GateSet)!.selectable = false;
        // Pick returns 0 when it hits nothing selectable.
        Assert.Equal(0, e.Tool.Pick(centre));
        e.Tool.Select(new[] { gate.Id });
        Assert.Empty(e.Session.Selection);
    }

    [Fact]
    public void The_mouse_paints_a_row_in_one_undo_step_and_drags_an_object_along_the_grid()
    {
        using var e = new EditorLaunch(null);
        e.Tool.Camera!.TopDown();
        // ScreenOf projects through the camera, so a frame is run after the camera change and
        // before any screen points are taken.
        e.Frame();
        e.TapUi(e.Tool.Panels!.PaletteButtons[TrackTemplates.MoneyPickup].SceneObject);
        Assert.Equal(TrackTemplates.MoneyPickup, e.Session.PaintTemplate);

        var from = e.ScreenOf(new Vector3(0, 0, 20));
        var to = e.ScreenOf(new Vector3(0, 0, 24));
        e.Script.Press(from).DragTo(to, 8).Release().Wait(1);
        e.Host.RunUntil(() => e.Script.IsDone, 50);
        // Bills on their half-unit grid, one bill's length apart (whole tiles), from z 20 to 24: side by side, not inside each other.
        var zs = e.Document.Items.Select(i => i.Record.RootTransfrom.LocalPosition.Z).OrderBy(z => z).ToList();
        Assert.Equal(new[] { 20f, 21f, 22f, 23f, 24f }, zs);
        e.Frame();
        Assert.DoesNotContain(e.Tool.Problems, p => p.Kind == LevelChecks.Overlap);
        // The whole stroke is one step: a single undo removes all five bills and a single redo
        // brings them back.
        e.Tool.Undo();
        Assert.Empty(e.Document.Items);
        e.Tool.Redo();
        Assert.Equal(5, e.Document.Items.Count);

        // The select tool; drag the first bill two units to the right: it lands on its grid.
        e.TapUi(e.Tool.Panels.PaletteButtons[""].SceneObject);
        var first = e.Document.Items.OrderBy(i => i.Record.RootTransfrom.LocalPosition.Z).First();
        var at = e.ScreenOf(e.Tool.ViewOf(first.Id)!.GetBounds<Renderer>().Center);
        var target = e.ScreenOf(new Vector3(2.05f, 0, 20));
        // The press is on the middle of the bill, which need not show at the same screen point as
        // its ground position. Adding that screen offset to the target makes the drag equal a
        // ground move from x 0 to 2.05, which the half-unit grid turns into 2.
        e.Script.Press(at).DragTo(target + (at - e.ScreenOf(new Vector3(0, 0, 20))), 6).Release().Wait(1);
        e.Host.RunUntil(() => e.Script.IsDone, 50);
        var movedRecord = e.Document.Find(first.Id)!.Record;
        Assert.Equal(new Vector3(2f, 0f, 20f), movedRecord.RootTransfrom.LocalPosition);
        // Dragging an object also selects it, with no separate click.
        Assert.Equal(new[] { first.Id }, e.Session.Selection.ToArray());
        Assert.Equal("Move", e.Document.UndoName);
    }

    [Fact]
    public void Duplicate_and_delete_are_undoable()
    {
        using var e = new EditorLaunch(null);
        var gate = e.Tool.Paint(TrackTemplates.GateSet, GateSpot)!;
        e.Tool.Select(new[] { gate.Id });
        e.Tool.DuplicateSelection();
        Assert.Equal(2, e.Document.Items.Count);
        var copy = e.Document.Items[1];
        Assert.Equal(new[] { copy.Id }, e.Session.Selection.ToArray());
        // The copy is placed 2 units further along the track and becomes the selection in place of
        // the source, so the deletion that follows removes the copy.
        Assert.Equal(GateSpot + new Vector3(0, 0, 2), copy.Record.RootTransfrom.LocalPosition);
        e.Tool.DeleteSelection();
        Assert.Single(e.Document.Items);
        Assert.Single(e.Scene.FindObject("Level")!.Transform.Children);
        e.Tool.Undo();
        Assert.Equal(2, e.Document.Items.Count);
        Assert.Equal(2, e.Scene.FindObject("Level")!.Transform.ChildCount);
    }

    [Fact]
    public void A_check_row_selects_its_culprits()
    {
        using var e = new EditorLaunch(null);
        // Two obstacles on the same spot must give exactly one overlap problem, listing both ids
        // in the order they were painted.
        var a = e.Tool.Paint(TrackTemplates.Obstacle, new Vector3(0, 0, 20))!;
        var b = e.Tool.Paint(TrackTemplates.Obstacle, new Vector3(0, 0, 20))!;
        e.Frame();
        var kinds = e.Tool.Problems.Select(p => p.Kind).ToList();
        Assert.Contains(LevelChecks.NoFinish, kinds);
        // The game's stand-in finish is for playing: the level being made holds only what was painted, and the
        // editor's checks say what is missing instead of the game's "cannot end" error.
        Assert.Equal(2, e.Scene.FindObject("Level")!.Transform.ChildCount);
        Assert.Empty(e.Errors);
        var overlap = e.Tool.Problems.Single(p => p.Kind == LevelChecks.Overlap);
        Assert.Equal(new[] { a.Id, b.Id }, overlap.Ids);
        // Check rows stand in the same order as Problems, so a problem's index is also the index
        // of its row.
        int row = e.Tool.Problems.IndexOf(overlap);
        e.TapUi(e.Tool.Panels!.CheckRows[row].SceneObject);
        // Compared as sets, because the selection has no order to rely on.
        Assert.Equal(new[] { a.Id, b.Id }.ToHashSet(), e.Session.Selection);
    }

    [Fact]
    public void The_shipped_levels_pass_the_checks()
    {
        using var e = new EditorLaunch(1);
        for (int level = 1; level <= GameScene.LevelCount; level++)
        {
            // Replaces the runtime's session, and the scene load then builds an editor for it. The
            // launch's own Session and Document still refer to level 1, so only Tool, which is
            // looked up in the active scene, may be read in this loop.
            EditorSession.Open(e.Runtime, level);
            e.Runtime.LoadSceneNow(EditorScenes.EditorIndex);
            e.Frame();
            Assert.True(e.Tool.Problems.Count == 0, $"Level {level}: " + string.Join(" | ", e.Tool.Problems.Select(p => p.Message)));
        }
    }

    [Fact]
    public void A_play_test_runs_on_a_scratch_save_and_escape_comes_back_as_it_was()
    {
        using var e = new EditorLaunch(4);
        var prefs = e.Runtime.Service<PreferenceStore>();
        // These two values act as markers: play testing must neither change them nor leave its own
        // progress in this store.
        prefs.SetInt("LastLevel", 9);
        prefs.SetInt("Money", 1234);
        var pick = e.Document.Items[3];
        e.Tool.Select(new[] { pick.Id });
        e.Tool.Camera!.Orbit(30f, 10f);
        // Copies the values out, because the camera object goes away with this scene and a new one
        // is compared after the return.
        var pose = (e.Tool.Camera.Target, e.Tool.Camera.Yaw, e.Tool.Camera.Pitch, e.Tool.Camera.Distance);
        e.Tool.PlayTest();
        Assert.Equal((540, 960), e.Runtime.Screen.RequestedSize);
        // The scene change is not immediate, so frames are run before the play test scene is
        // examined.
        e.RunFrames(2);
        Assert.Equal(EditorScenes.PlaytestIndex, e.Scene.BuildIndex);
        Assert.NotSame(prefs, e.Runtime.Service<PreferenceStore>());
        // Counted from 0, so the editor's level 4 is 3 here.
        Assert.Equal(3, CORE.LEVELMANAGER.currentLevel);
        Assert.Equal(e.Document.Items.Count, e.Scene.FindObject("Level")!.Transform.ChildCount);
        // Play it: the run starts and money moves in the scratch save only.
        e.Scene.FindFirst<LevelFlow>()!.StartLevel();
        // At 1/50 second a frame, this is 3 seconds of play.
        e.RunFrames(150);
        Assert.True(e.Scene.FindFirst<Halyard.Runner.Player.PlayerSM>()!.Transform.Position.Z > 5f);
        CORE.DATA.Money += 50;

        e.Script.HoldKey(Key.Escape, 1).Wait(1);
        e.Host.RunUntil(() => e.Scene.BuildIndex == EditorScenes.EditorIndex, 10);
        e.Frame();
        // The same store object must be back in place, not a copy with equal contents.
        Assert.Same(prefs, e.Runtime.Service<PreferenceStore>());
        Assert.Equal((1280, 800), e.Runtime.Screen.RequestedSize);
        Assert.Equal(9, prefs.GetInt("LastLevel", 0));
        Assert.Equal(1234, prefs.GetInt("Money", 0));
        Assert.Equal(new[] { pick.Id }, e.Session.Selection.ToArray());
        var cam = e.Tool.Camera!;
        Assert.Equal(pose, (cam.Target, cam.Yaw, cam.Pitch, cam.Distance));
        // Game time stands still while the editor is open.
        Assert.Equal(0f, e.Runtime.Time.TimeScale);
        // Editing goes on in the new editor scene only (the first one is gone with its objects).
        int children = e.Scene.FindObject("Level")!.Transform.ChildCount;
        e.Tool.Paint(TrackTemplates.Obstacle, new Vector3(0, 0, 30));
        Assert.Equal(children + 1, e.Scene.FindObject("Level")!.Transform.ChildCount);
        Assert.Single(e.Scene.FindAll<EditorTool>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_menu_offers_edit_level_with_the_developer_option(bool developer)
    {
        string dir = Path.Combine(Path.GetTempPath(), "halyard-editor", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Must be written before the launch, whose runtime is started with this path as its remote
        // config. The launch then copies the assets into the same folder, because it has none yet.
        File.WriteAllText(Path.Combine(dir, "remote-config.json"), developer ? """{"Debugger": true}""" : "{}");
        using var e = new EditorLaunch(null, dir);
        e.Runtime.Service<PreferenceStore>().SetInt("LastLevel", 5);
        // Removes the session opened by the launch, so the one found after the tap below can only
        // have come from the pause menu.
        e.Runtime.RemoveService<EditorSession>();
        e.Runtime.LoadSceneNow(GameScene.BuildIndex);
        e.RunFrames(2);
        var flow = e.Scene.FindFirst<LevelFlow>()!;
        flow.TogglePause();
        e.Frame();
        // The entry exists in both cases and is merely inactive without the option, so the search
        // has to include inactive objects.
        var entry = e.Scene.FindFirst<EditLevelEntry>(includeInactive: true)!;
        Assert.Equal(developer, entry.SceneObject.ActiveInHierarchy);
        if (!developer)
            return;
        e.TapUi(entry.SceneObject);
        e.RunFrames(2);
        Assert.Equal(EditorScenes.EditorIndex, e.Scene.BuildIndex);
        var session = EditorSession.Current(e.Runtime)!;
        Assert.Equal(6, session.LevelNumber);
        Assert.True(session.OpenedFromGame);
        Assert.Equal(e.Runtime.Service<AssetDatabase>().Load<LevelData>("Levels/Level 5")!.levelObjects.Count, session.Document.Items.Count);
        Assert.True(e.Tool.Panels!.ToolButtons["Game"].SceneObject.ActiveInHierarchy);
        Assert.Equal((1280, 800), e.Runtime.Screen.RequestedSize);
    }

    [Fact]
    public void The_palette_groups_the_placeable_templates_by_the_painter_settings_folders()
    {
        // Closed in its own block before the second launch begins, because each launch resets the
        // static CORE state that both would share.
        using (var shipped = new EditorLaunch(null))
        {
            Assert.Equal(new[] { "Gates", "Obstacles", "Track", "Pickups", "Wheels", "Finish" }, shipped.Tool.Palette.Select(p => p.Folder).ToArray());
            Assert.Equal(PlaceableTemplates.All.Length, shipped.Tool.Palette.Sum(p => p.Templates.Count));
            // Templates that are not placeable (a shell piece, a capsule) are not offered.
            Assert.DoesNotContain(shipped.Tool.Palette.SelectMany(p => p.Templates), t => t is TrackTemplates.BallShell or FinishTemplates.Capsule);
        }
        // The settings are replaced before the runtime reads them. Folders appear in the order the
        // settings name them, with the fallback folder last.
        using var e = new EditorLaunch(null, prepareAssets: assets => File.WriteAllText(Path.Combine(assets, PlaceableTemplates.PainterSettingPath + ".json"),
            """{ "Folders": { "Finish": "End", "Gate": "Choices" }, "templateFolder": "Everything else" }"""));
        Assert.Equal(new[] { "End", "Choices", "Everything else" }, e.Tool.Palette.Select(p => p.Folder).ToArray());
        Assert.Equal(new[] { FinishTemplates.Finish }, e.Tool.Palette[0].Templates);
        // The "Finish" and "Gate" entries claim one template each, and all the others land in the
        // fallback folder.
        Assert.Equal(PlaceableTemplates.All.Length - 2, e.Tool.Palette[2].Templates.Count);
    }

    [Fact]
    public void A_level_read_with_problems_warns_before_a_save_leaves_them_out()
    {
        using var e = new EditorLaunch(2, prepareAssets: assets =>
        {
            // Renames the template of the level's obstacles to one that does not exist. The
            // LoadProblems check below also proves that the replacement found something to change.
            string file = Path.Combine(assets, EditorSession.PathOf(2) + ".json");
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"Object\": \"Obstacle\"", "\"Object\": \"No Such Template\""));
        });
        Assert.True(e.Session.LoadProblems > 0);
        Assert.Contains("problem", e.Session.Status);
        e.Tool.RequestSave();
        Assert.Contains("will be missing", e.Tool.Panels!.DialogText.Text);
        e.Tool.Panels.Cancel();
    }

    /// <summary>
    /// The box spans x -2.8 to 2.8 and z 18 to 24, so it holds the obstacles at z 20 and 22 but not
    /// the one at z 28. It starts on bare ground, because a press on an object would drag that
    /// object instead.
    /// </summary>
    [Fact]
    public void A_box_drawn_on_empty_ground_selects_what_it_holds_and_the_keys_edit_it()
    {
        using var e = new EditorLaunch(null);
        e.Tool.Camera!.TopDown();
        var inside = new[] { e.Tool.Paint(TrackTemplates.Obstacle, new Vector3(-1.4f, 0, 20))!, e.Tool.Paint(TrackTemplates.Obstacle, new Vector3(1.4f, 0, 22))! };
        var outside = e.Tool.Paint(TrackTemplates.Obstacle, new Vector3(0, 0, 28))!;
        e.Frame();
        e.Script.Press(e.ScreenOf(new Vector3(-2.8f, 0, 18))).DragTo(e.ScreenOf(new Vector3(2.8f, 0, 24)), 5).Release().Wait(1);
        e.Host.RunUntil(() => e.Script.IsDone, 50);
        Assert.Equal(inside.Select(i => i.Id).ToHashSet(), e.Session.Selection);
        Assert.False(e.Tool.Panels!.SelectionBox.ActiveSelf);

        // E turns the selection by 90 degrees and Shift+Q turns it back by 15, which leaves 75.
        e.Script.HoldKey(Key.E, 1).Wait(1).SetKey(Key.Shift, true).HoldKey(Key.Q, 1).SetKey(Key.Shift, false).Wait(1);
        e.Host.RunUntil(() => e.Script.IsDone, 20);
        float yaw = MathX.ToEuler(e.Document.Find(inside[0].Id)!.Record.RootTransfrom.LocalRotation).Y;
        Assert.Equal(75f, yaw, 2);
        // Ctrl+D makes two copies and selects them, giving 5 items, and Delete then removes those
        // two, leaving 3.
        e.Script.SetKey(Key.Control, true).HoldKey(Key.D, 1).SetKey(Key.Control, false).Wait(1).HoldKey(Key.Delete, 1).Wait(1);
        e.Host.RunUntil(() => e.Script.IsDone, 20);
        Assert.Equal(3, e.Document.Items.Count);
        Assert.Equal("Delete 2", e.Document.UndoName);
        // The first Ctrl+Z brings the deleted copies back (5), the second undoes the duplication
        // (3) and Ctrl+Y repeats it (5). The waits between the presses let every key be released,
        // so that each counts as a new press.
        e.Script.SetKey(Key.Control, true).HoldKey(Key.Z, 1).Wait(1).HoldKey(Key.Z, 1).Wait(1).HoldKey(Key.Y, 1).SetKey(Key.Control, false).Wait(1);
        e.Host.RunUntil(() => e.Script.IsDone, 20);
        Assert.Equal(5, e.Document.Items.Count);
        Assert.Contains(outside.Id, e.Document.Items.Select(i => i.Id));
    }

    /// <summary>
    /// TypeKeys takes the typed text and then flags for Backspace, Enter and Escape. Text is
    /// handled before Backspace, Enter commits and may return a refusal, and Escape leaves the
    /// field without an edit.
    /// </summary>
    [Fact]
    public void A_number_can_be_typed_into_a_field()
    {
        using var e = new EditorLaunch(null);
        var gate = e.Tool.Paint(TrackTemplates.GateSet, GateSpot)!;
        e.Tool.Select(new[] { gate.Id });
        var inspector = e.Tool.Inspector;
        inspector.StartTyping("value");
        Assert.True(inspector.IsTyping);
        Assert.Null(inspector.TypeKeys("4", false, false, false));
        Assert.Null(inspector.TypeKeys("2x7", true, false, false)); // the letter is dropped, Backspace takes the 7
        Assert.Null(inspector.TypeKeys("", false, true, false));
        Assert.False(inspector.IsTyping);
        Assert.Equal(42f, e.Tool.ViewOf(gate.Id)!.GetComponentInChildren<MultiplierGate>(includeInactive: true)!.Data.value);

        inspector.StartTyping("HP");
        string? refusal = inspector.TypeKeys("1e9", false, true, false);
        Assert.NotNull(refusal);
        Assert.Equal(0, e.Tool.ViewOf(gate.Id)!.GetComponentInChildren<MultiplierGate>(includeInactive: true)!.Data.HP);

        inspector.StartTyping("valueClamp");
        Assert.Contains("not a number", inspector.TypeKeys("--", false, true, false));
        inspector.StartTyping("valueClamp");
        inspector.TypeKeys("9", false, false, true);
        Assert.False(inspector.IsTyping);
        // The last step is still the first committed edit, so the refused HP, the text that was no
        // number and the abandoned 9 have left nothing in the undo history.
        Assert.Equal("Edit value", e.Document.UndoName);
    }

    [Fact]
    public void Unsaved_changes_at_exit_are_kept_beside_the_save_not_over_the_level()
    {
        using var e = new EditorLaunch(5);
        byte[] level = File.ReadAllBytes(e.LevelFile(5));
        // With no changes there is nothing to keep, and null is returned instead of a path.
        Assert.Null(e.Session.KeepUnsaved());
        e.Tool.Paint(TrackTemplates.Obstacle, new Vector3(0, 0, 30));
        string kept = e.Session.KeepUnsaved()!;
        Assert.StartsWith(Path.Combine(e.DataDir, EditorSession.UnsavedFolderName), kept);
        Assert.Equal(level, File.ReadAllBytes(e.LevelFile(5)));
        var json = e.Runtime.Service<RecordJson>();
        var data = json.FromJson<LevelData>(File.ReadAllText(kept));
        Assert.Equal(e.Document.Items.Count, data.levelObjects.Count);
        // Painting appends to the document, so the new obstacle must be the last object in the
        // kept file.
        Assert.Equal(TrackTemplates.Obstacle, data.levelObjects[^1].Object!.Name);
    }

    /// <summary>
    /// CountLevels stops at the first missing number. Level 15 alone is not counted, but once 13
    /// and 14 exist all three are, giving 12 + 3 = 15. The files are written while the runtime is
    /// up, so the count must look at the folder as it is now.
    /// </summary>
    [Fact]
    public void The_game_plays_the_level_files_that_follow_the_shipped_ones_without_a_gap()
    {
        using var e = new EditorLaunch(null);
        var assets = e.Runtime.Service<AssetDatabase>();
        Assert.Equal(GameScene.LevelCount, GameScene.CountLevels(assets));
        string shipped = File.ReadAllText(e.LevelFile(1));
        File.WriteAllText(e.LevelFile(15), shipped); // "Level 14": a gap after "Level 11"
        Assert.Equal(GameScene.LevelCount, GameScene.CountLevels(assets));
        File.WriteAllText(e.LevelFile(13), shipped);
        File.WriteAllText(e.LevelFile(14), shipped);
        Assert.Equal(GameScene.LevelCount + 3, GameScene.CountLevels(assets));
    }

    /// <summary>
    /// Gives one test case per placeable template, so a failure names the template. MemberData
    /// needs this member to be public and static.
    /// </summary>
    public static TheoryData<string> Placeable => new(PlaceableTemplates.All.Select(a => a.Template));

    [Theory]
    [MemberData(nameof(Placeable))]
    public void Every_placeable_object_shows_its_record_and_takes_its_own_values_back(string template)
    {
        using var e = new EditorLaunch(null);
        var item = e.Tool.Paint(template, new Vector3(0, 0, 20))!;
        e.Frame();
        e.Tool.Select(new[] { item.Id });
        var inspector = e.Tool.Inspector;
        Assert.Contains("Position z", inspector.Labels);
        // Only objects with an ILevelObject component have parameters to edit, and for the others
        // the inspector's Data must be null.
        bool hasParameters = e.Tool.ViewOf(item.Id)!.GetComponentInChildren<ILevelObject>(includeInactive: true) != null;
        Assert.Equal(hasParameters, inspector.Data != null);
        // Writing every field back as it is changes nothing the loader would refuse.
        foreach (var label in inspector.Labels.Where(l => !l.StartsWith("Position", StringComparison.Ordinal) && l != "Turn (y)" && l != "Active").ToList())
        {
            // Writing one field can change which fields are shown. The loop therefore runs over a
            // copied list and skips labels that have gone since.
            if (!inspector.Labels.Contains(label))
                continue;
            object? value = inspector.Get(label);
            // Only plain values are written back; a label whose value is null or of another type
            // is passed over.
            if (value is float or int or bool or Enum)
                Assert.Null(inspector.Set(label, value));
        }
        e.Frame();
        Assert.Empty(e.Errors);
        Assert.Equal(20f, e.Document.Find(item.Id)!.Record.RootTransfrom.LocalPosition.Z);
    }
}
