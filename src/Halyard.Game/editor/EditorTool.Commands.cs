/*
 * Runs the level checks, puts saving and clearing behind confirmation dialogs, and carries out the
 * camera, tool bar and painter commands. A request method tells the editor object that a question
 * is open and shows a dialog, whose buttons lead either to the matching confirm method or back to
 * the editor object with a refusal. The confirm methods do the work through the session or the
 * document. The checks measure the built views rather than the records and leave their result in
 * Problems, which the save question counts.
 */
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Platform;
using Halyard.Runner;
using Halyard.Tools.Runner;

namespace Halyard.Tools.LevelEditor;

/// <summary>The level editor's checks, saving and clearing through the confirmations, the camera commands and the tool bar.</summary>
public sealed partial class EditorTool
{
    // ---- checks ----

    public void RunChecks()
    {
        var subjects = new List<CheckSubject>();
        foreach (var item in Document.Items)
        {
            // Sizes come from the built view, so an object without one cannot be measured.
            // Inactive objects are left out too, so a switched-off finish does not count as a
            // finish.
            if (!views.TryGetValue(item.Id, out var v) || !item.Record.ActiveSelf)
                continue;
            var view = v.View;
            var gate = view.GetComponentInChildren<MultiplierGate>(includeInactive: true);
            // Stays null when there is no gate or the gate has no collider; the size passed below
            // is then zero.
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
        // The reach the level manager gives a finish (nearer or farther, the game puts one of its own).
        var manager = FindFirst<Halyard.Main.LevelManager>(includeInactive: true);
        // The nearest allowed finish is measured from the player's Z, or from 0 without a player.
        // Without a manager the far limit is infinite, so no finish counts as too far.
        float start = player != null ? player.Transform.Position.Z : 0f;
        Problems = LevelChecks.Run(subjects, LaneHalfWidth, VehicleWidth, start + Halyard.Main.LevelManager.MinFinishDistance, manager?.maxFinishDistance ?? float.PositiveInfinity);
        // Counts inactive objects as well, unlike the subjects above, and goes first in the list.
        // It names no ids, because no single object is at fault.
        if (Document.Items.Count > LevelData.MaxObjects)
            Problems.Insert(0, new LevelProblem("Too many objects", $"The level has {Document.Items.Count} objects; the game builds none of a level past {LevelData.MaxObjects}.", Array.Empty<int>()));
        checksStale = false;
        Panels?.FillChecks(Problems);
    }

    public void SelectProblem(LevelProblem problem)
    {
        // A problem without ids empties the selection, and FrameSelection then falls back to
        // showing the whole level.
        Select(problem.Ids);
        FrameSelection();
        session.Status = problem.Message;
    }

    // ---- saving and clearing, through the level editor's confirmations ----

    public void RequestSave()
    {
        // A level that was never saved has no number to write to, so the question has to ask for
        // one.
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
        // The save button reads this field when it is pressed, not when the dialog opens. If the
        // dialog opens with 5 and the number is changed to 7, level 7 is written.
        saveAsNumber = session.LevelNumber is int n ? n : session.NextFreeNumber();
        Panels?.ShowDialog(SaveQuestion(saveAsNumber, "Save as"), "Save", () => ConfirmSave(saveAsNumber), () => editor.NotSure(), saveAsNumber);
    }

    private int saveAsNumber;

    public void DialogNumberChanged(int number)
    {
        // Keeps the number for the save button and rewrites the question, since the warnings about
        // replacing and damage depend on the number.
        saveAsNumber = number;
        if (Panels != null)
            Panels.DialogText.Text = SaveQuestion(number, "Save as");
    }

    private string SaveQuestion(int number, string verb)
    {
        string path = EditorSession.PathOf(number);
        bool exists = this.Assets().Exists(path);
        // Warns only about another level's file: with level 5 open, saving as an existing level 7
        // warns, saving as 5 does not. The damage warning is the reverse and appears only for the
        // level's own number.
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
        // The file is written by the session, which also puts success or failure into the status
        // line, so the result is not looked at here.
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
        // Emptied before the document changes, so that whatever reacts to the change finds no view
        // under the removed ids.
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
        // With nothing selected the whole level is framed.
        if (items.Count == 0)
            items = Document.Items.ToList();
        if (items.Count == 0)
            return;
        // Starts as null rather than an empty box, which would pull the origin into the frame: a
        // lone object at z = 100 would be shown with everything from 0 on.
        Bounds? box = null;
        foreach (var item in items)
        {
            if (ViewOf(item.Id) is not { } v)
                continue;
            var b = v.GetBounds<Renderer>();
            if (box is Bounds sofar)
            {
                // The pattern variable is a copy, so the grown box has to be stored back.
                sofar.Encapsulate(b);
                box = sofar;
            }
            else
                box = b;
        }
        // Still null when none of the items has a view; the camera then stays where it is.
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
        // PointerDown reads this to choose between painting and selecting; null means the select
        // tool.
        session.PaintTemplate = template;
        session.Status = template == null ? "Select tool: click or drag a box to select, drag a selected object to move it." : $"Painting {template}: click to paint, drag to paint a row.";
        Panels?.FillPalette(Palette, template);
    }

    public void PlayTest()
    {
        // The pose goes into the session, which outlives the scene load, so it has to be stored
        // before the play-test begins.
        SaveCamera();
        Playtest.Begin(Runtime);
    }

    public void BackToGame()
    {
        // Ends the session together with its document and selection; an editor scene built while
        // no session is set opens a new, empty level.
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
        // Only a single selected object is passed on for editing; for none or several the
        // inspector gets null and the count.
        var item = selected.Count == 1 ? selected[0] : null;
        inspector.Show(item, item != null ? ViewOf(item.Id) : null, selected.Count);
    }
}
