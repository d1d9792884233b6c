/*
 * Builds the level editor's screen and keeps the handles through which the rest of the editor
 * fills it. Build creates the whole layout once; Bind then connects the EditorTool, to which the
 * tool bar, palette, check rows and number stepper forward their clicks. FillPalette and
 * FillChecks throw away their panel's contents and lay them out again from the top on each call. A
 * single dialog is reused for all confirmations, with its two callbacks held in fields only while
 * it is open.
 */
using System.Globalization;
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The editor's screen: a tool bar with the title, the painter's palette on the left, the inspector on
/// the right, the checks along the bottom, a status line, the confirmation dialogs and the box of a box
/// selection. Laid out for a 1280×800 window and anchored to its edges.
/// </summary>
public sealed class EditorPanels
{
    public const float BarHeight = 40f;
    public const float PaletteWidth = 200f;
    public const float InspectorWidth = 330f;
    /// <summary>
    /// The starting height and upper limit of the checks panel; FillChecks shrinks it to fit its
    /// rows.
    /// </summary>
    public const float ChecksHeight = 170f;
    public const int ChecksShown = 5;

    /// <summary>
    /// Null until Bind is called. The handlers read it through a null check at click time, so
    /// clicks before that do nothing.
    /// </summary>
    private EditorTool? tool;
    private Action? dialogCancel;

    /// <summary>
    /// Sets only the canvas. The properties marked null! are filled in by Build, which is why the
    /// constructor is private.
    /// </summary>
    private EditorPanels(SceneObject canvas)
    {
        Canvas = canvas;
    }

    public SceneObject Canvas { get; }

    public UIText Title { get; private set; } = null!;

    public UIText Status { get; private set; } = null!;

    public Transform Palette { get; private set; } = null!;

    public Transform Inspector { get; private set; } = null!;

    public Transform Checks { get; private set; } = null!;

    public SceneObject Dialog { get; private set; } = null!;

    public UIText DialogText { get; private set; } = null!;

    public UIButton DialogConfirm { get; private set; } = null!;

    public UIButton DialogCancel { get; private set; } = null!;

    public SceneObject DialogNumber { get; private set; } = null!;

    public UIText DialogNumberText { get; private set; } = null!;

    public SceneObject SelectionBox { get; private set; } = null!;

    /// <summary>
    /// Keyed by the button's name rather than its label, so "Save As" and not "Save as". The same
    /// name is what EditorTool.ToolBar receives.
    /// </summary>
    public Dictionary<string, UIButton> ToolButtons { get; } = new();

    /// <summary>The buttons of the palette by template name ("" for the select tool).</summary>
    public Dictionary<string, UIButton> PaletteButtons { get; } = new();

    /// <summary>The rows of the checks panel, in the order of the problems.</summary>
    public List<UIButton> CheckRows { get; } = new();

    /// <summary>
    /// Reads the dialog object's own active flag, so there is no second state to keep in step.
    /// </summary>
    public bool DialogOpen => Dialog.ActiveSelf;

    /// <summary>
    /// The level number on offer, or 0 when the dialog was opened without one.
    /// </summary>
    public int DialogNumberValue { get; private set; }

    public static EditorPanels Build(Runtime rt, EditorSession session)
    {
        var canvasObj = new SceneObject("Editor Canvas");
        canvasObj.AddComponent(new UICanvas { ReferenceResolution = new Vector2(1280, 800), Match = 1f, SortOrder = 10 });
        var p = new EditorPanels(canvasObj);
        var root = canvasObj.Transform;

        var bar = EditorUi.Panel("Tool Bar", UIRect.Band(UIAnchor.Top, BarHeight), root);
        p.Title = EditorUi.Text(bar.Transform, session.Title, 17, EditorUi.Rect(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(520, 0)), bold: true);
        var buttons = new (string Name, string Label, float Width)[]
        {
            ("Undo", "Undo", 60), ("Redo", "Redo", 60), ("Save", "Save", 60), ("Save As", "Save as", 72), ("Clear", "Clear", 60),
            ("Play", "Play (F5)", 84), ("Top", "Top (T)", 70), ("Frame", "Frame (F)", 84), ("Game", "Game", 64),
        };
        // Buttons are placed from the right edge leftwards, which is why the loop runs backwards.
        // Each step moves by the width plus a gap of 6: Game lands at -8, Frame at -8 - 64 - 6 =
        // -78, Top at -168.
        float x = -8f;
        for (int i = buttons.Length - 1; i >= 0; i--)
        {
            var (name, label, width) = buttons[i];
            var rect = EditorUi.Rect(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(width, 30));
            string captured = name;
            // The handler goes through p to find the tool when clicked, so the buttons can be
            // built before Bind has run.
            p.ToolButtons[name] = EditorUi.Button(bar.Transform, name + " Button", rect, label, () => p.tool?.ToolBar(captured));
            x -= width + 6f;
        }
        // Read once, so OpenedFromGame must be set on the session before the screen is built. As
        // the rightmost button, Game keeps its space when hidden.
        p.ToolButtons["Game"].SceneObject.SetActive(session.OpenedFromGame);

        // Stretched between the canvas's bottom and top, so the negative height is what gets taken
        // off: 40 for the bar and 4 for a gap, leaving 756 of 800.
        var palette = EditorUi.Panel("Palette", EditorUi.Rect(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -BarHeight - 4), new Vector2(PaletteWidth, -BarHeight - 4)), root);
        p.Palette = palette.Transform;

        var inspector = EditorUi.Panel("Inspector", EditorUi.Rect(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -BarHeight - 4), new Vector2(InspectorWidth, -BarHeight - 4)), root);
        p.Inspector = inspector.Transform;

        // Stretched sideways between palette and inspector with a gap of 4 on each side: 1280 -
        // 200 - 330 - 8 leaves 742. The height is not stretched, so FillChecks can set it
        // directly.
        var checks = EditorUi.Panel("Checks", EditorUi.Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(PaletteWidth + 4, 0), new Vector2(-PaletteWidth - InspectorWidth - 8, ChecksHeight)), root);
        p.Checks = checks.Transform;

        var statusBack = EditorUi.Panel("Status", EditorUi.Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(PaletteWidth + 4, ChecksHeight + 4), new Vector2(-PaletteWidth - InspectorWidth - 8, 26)), root, new Color(0, 0, 0, 0.55f));
        p.Status = EditorUi.Text(statusBack.Transform, session.Status, 14, color: EditorUi.WarnText);
        // Kept so that FillChecks can move the status line as the checks panel changes height.
        p.statusBar = statusBack.GetComponent<UIRect>();

        // Anchors and pivot are all at the lower left corner, so ShowSelectionBox can use the
        // box's smallest corner as its position. The image is no raycast target, to keep it from
        // catching the pointer during the drag.
        var box = EditorUi.Element("Selection Box", EditorUi.Rect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One), root);
        box.AddComponent(new UIImage { Color = new Color(0.3f, 0.7f, 1f, 0.22f), RaycastTarget = false });
        box.SetActive(false);
        p.SelectionBox = box;

        // Stretches over the whole canvas, with the message box as its child, so switching this
        // one object shows or hides everything in the dialog.
        var dialog = EditorUi.Element("Dialog", UIRect.Stretch(), root);
        dialog.AddComponent(new UIImage { Color = new Color(0, 0, 0, 0.45f) });
        var dbox = EditorUi.Panel("Box", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(560, 240)), dialog.Transform, new Color(0.13f, 0.16f, 0.24f, 0.98f));
        p.DialogText = EditorUi.Text(dbox.Transform, "", 18, UIRect.Stretch(20, 90, 20, 16));
        p.DialogText.Wrap = true;
        p.DialogText.VerticalAlignment = VerticalAlignment.Top;
        p.DialogConfirm = EditorUi.Button(dbox.Transform, "Confirm", UIRect.At(UIAnchor.BottomRight, new Vector2(-20, 18), new Vector2(150, 42)), "Save", () => p.Confirm(), EditorUi.GoodColor, 18);
        // Its offset clears the confirm button: 20 margin + 150 width + 14 gap = 184.
        p.DialogCancel = EditorUi.Button(dbox.Transform, "Cancel", UIRect.At(UIAnchor.BottomRight, new Vector2(-184, 18), new Vector2(130, 42)), "Cancel", () => p.Cancel(), fontSize: 18);
        var number = EditorUi.Element("Number", UIRect.At(UIAnchor.BottomLeft, new Vector2(20, 18), new Vector2(200, 42)), dbox.Transform);
        EditorUi.Button(number.Transform, "Less", EditorUi.Box(0, 0, 42, 42), "-", () => p.StepNumber(-1), fontSize: 22);
        p.DialogNumberText = EditorUi.Text(number.Transform, "", 18, EditorUi.Box(46, 0, 108, 42), TextAlignment.Center);
        EditorUi.Button(number.Transform, "More", EditorUi.Box(158, 0, 42, 42), "+", () => p.StepNumber(1), fontSize: 22);
        p.DialogNumber = number;
        dialog.SetActive(false);
        p.Dialog = dialog;
        return p;
    }

    /// <summary>
    /// Held only while the dialog is open, like dialogCancel; CloseDialog clears both.
    /// </summary>
    private Action? dialogConfirm;
    private UIRect? statusBar;

    public void Bind(EditorTool editorTool) => tool = editorTool;

    /// <summary>Shows a confirmation; with <paramref name="number"/> it also offers a level number to step.</summary>
    public void ShowDialog(string message, string confirmLabel, Action confirm, Action cancel, int? number = null)
    {
        DialogText.Text = message;
        // The button is shared by all dialogs, so its text has to be set again on each call; the
        // "Save" given in Build is only a starting value.
        var label = DialogConfirm.SceneObject.GetComponentInChildren<UIText>();
        if (label != null)
            label.Text = confirmLabel;
        // Opening a dialog while another is showing replaces both callbacks, and neither of the
        // old ones runs.
        dialogConfirm = confirm;
        dialogCancel = cancel;
        // Without a number the stepper is hidden and the value falls back to 0. A number passed in
        // is shown as it is; only StepNumber applies the lower limit of 1.
        DialogNumber.SetActive(number != null);
        DialogNumberValue = number ?? 0;
        DialogNumberText.Text = "Level " + DialogNumberValue.ToString(CultureInfo.InvariantCulture);
        Dialog.SetActive(true);
    }

    public void Confirm()
    {
        // The callback is copied first because CloseDialog clears the field, and it is run last
        // because it may open another dialog, which closing afterwards would hide again.
        var action = dialogConfirm;
        CloseDialog();
        action?.Invoke();
    }

    /// <summary>
    /// Follows the same copy, close, run order as Confirm, for the same reason.
    /// </summary>
    public void Cancel()
    {
        var action = dialogCancel;
        CloseDialog();
        action?.Invoke();
    }

    /// <summary>
    /// Dropping the callbacks means that a further Confirm or Cancel on a closed dialog runs
    /// nothing.
    /// </summary>
    private void CloseDialog()
    {
        dialogConfirm = null;
        dialogCancel = null;
        Dialog.SetActive(false);
    }

    /// <summary>The save-as dialog's level number, from 1.</summary>
    public void StepNumber(int step)
    {
        // Stepping down from 1 stays at 1, and the tool is still told of the number.
        DialogNumberValue = Math.Max(1, DialogNumberValue + step);
        DialogNumberText.Text = "Level " + DialogNumberValue.ToString(CultureInfo.InvariantCulture);
        tool?.DialogNumberChanged(DialogNumberValue);
    }

    /// <summary>The palette: the select tool, then each folder's templates.</summary>
    public void FillPalette(IEnumerable<(string Folder, IReadOnlyList<string> Templates)> folders, string? active)
    {
        // The objects and the dictionary are emptied together, or the dictionary would keep
        // pointing at removed buttons.
        EditorUi.ClearChildren(Palette);
        PaletteButtons.Clear();
        // Running offset from the panel's top. A folder takes 22 for its heading, 32 for each
        // template and 4 below, so one with two templates moves it on by 90.
        float top = 8f;
        EditorUi.Text(Palette, "Painter", 16, EditorUi.Row(top, 22), bold: true, color: EditorUi.DimText);
        top += 26f;
        // A null active template means that the select tool is in use, so this button is
        // highlighted then; clicking it passes null back to ChoosePaint.
        PaletteButtons[""] = EditorUi.Button(Palette, "Select Tool", EditorUi.Row(top, 30), "Select / move", () => tool?.ChoosePaint(null), active == null ? EditorUi.ActiveColor : null);
        top += 38f;
        foreach (var (folder, templates) in folders)
        {
            EditorUi.Text(Palette, folder, 14, EditorUi.Row(top, 20), color: EditorUi.DimText, bold: true);
            top += 22f;
            foreach (var name in templates)
            {
                string captured = name;
                // A template name listed under two folders gets two buttons, but the dictionary
                // keeps only the later one.
                PaletteButtons[name] = EditorUi.Button(Palette, name, EditorUi.Row(top, 28, 14), name, () => tool?.ChoosePaint(captured), active == name ? EditorUi.ActiveColor : null);
                top += 32f;
            }
            top += 4f;
        }
        // Placed after the last folder, so the help text moves down as the palette grows.
        EditorUi.Text(Palette, "Click paints, drag paints a row.\nRight drag orbits, middle drag\n(or Shift+right) pans, wheel\nzooms. Q/E turn 90 degrees (Shift 15),\nCtrl+D duplicates, Delete\nremoves, Ctrl+Z/Y undo/redo,\nCtrl+S saves.", 12, EditorUi.Row(top + 6, 110), color: EditorUi.DimText).Wrap = true;
    }

    /// <summary>The checks panel: the first problems, each a row that selects its objects.</summary>
    public void FillChecks(IReadOnlyList<LevelProblem> problems)
    {
        EditorUi.ClearChildren(Checks);
        CheckRows.Clear();
        string head = problems.Count == 0 ? "Checks: nothing to report" : $"Checks: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} (click one to select it)";
        EditorUi.Text(Checks, head, 15, EditorUi.Row(6, 22), bold: true, color: problems.Count == 0 ? EditorUi.GoodColor : EditorUi.WarnText);
        float top = 32f;
        // Rows are added in step with the list, so CheckRows[i] belongs to problems[i] for as many
        // as are shown.
        for (int i = 0; i < problems.Count && i < ChecksShown; i++)
        {
            // A local for each pass, so that every row's handler selects its own problem.
            var problem = problems[i];
            // Created with an empty label; the child text is then filled and restyled, since it
            // needs left alignment and a smaller font.
            var row = EditorUi.Button(Checks, "Check " + i, EditorUi.Row(top, 24), "", () => tool?.SelectProblem(problem), new Color(0.2f, 0.16f, 0.14f, 1f));
            var text = row.SceneObject.GetComponentInChildren<UIText>()!;
            text.Text = $"{problem.Kind}: {problem.Message}";
            text.Alignment = TextAlignment.Left;
            text.FontSize = 13;
            CheckRows.Add(row);
            top += 26f;
        }
        if (problems.Count > ChecksShown)
        {
            EditorUi.Text(Checks, $"... and {problems.Count - ChecksShown} more", 13, EditorUi.Row(top, 18), color: EditorUi.DimText);
            top += 20f;
        }
        // As tall as its rows, so a clean level leaves the view open; the status line sits on top of it.
        float height = Math.Min(ChecksHeight, top + 6f);
        var rect = Checks.SceneObject.GetComponent<UIRect>()!;
        rect.SizeDelta = rect.SizeDelta with { Y = height };
        if (statusBar != null)
            statusBar.AnchoredPosition = statusBar.AnchoredPosition with { Y = height + 4f };
    }

    /// <summary>Shows the box of a box selection between two screen points (pixels), or hides it for null.</summary>
    public void ShowSelectionBox(Vector2? a, Vector2 b)
    {
        if (a is not Vector2 start)
        {
            SelectionBox.SetActive(false);
            return;
        }
        var canvas = Canvas.GetComponent<UICanvas>()!;
        // The points come in pixels but the rect is in canvas units, so both position and size are
        // divided by the scale.
        float k = canvas.ScaleFactor;
        // Taking the minimum and the absolute difference lets the drag go in any direction: from
        // (300, 200) to (100, 400) at scale 2 gives corner (50, 100) and size (100, 100).
        var min = Vector2.Min(start, b) / k;
        var size = Vector2.Abs(b - start) / k;
        var rect = SelectionBox.GetComponent<UIRect>()!;
        rect.AnchoredPosition = min;
        // At least one unit each way, so the box does not vanish while the two points coincide or
        // line up.
        rect.SizeDelta = Vector2.Max(size, Vector2.One);
        SelectionBox.SetActive(true);
    }
}
