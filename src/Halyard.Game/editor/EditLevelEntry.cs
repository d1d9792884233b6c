using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The pause menu's "Edit level" control, shown when the developer option (the remote value "Debugger")
/// is on: it opens the level being played in the level editor, from its file as shipped or last saved.
/// </summary>
public sealed class EditLevelEntry : Component
{
    public const string Label = "Edit level";

    public UIButton? Button;

    /// <summary>Adds the control below the pause panel's box and its replay button.</summary>
    public static EditLevelEntry AddTo(SceneObject pausePanel)
    {
        var button = Ui.Button(pausePanel.Transform, "Edit Level", UIRect.At(UIAnchor.Center, new Vector2(0, -340), new Vector2(360, 64)), Label.ToUpperInvariant(), EditorUi.ButtonColor, Color.White, 26f);
        return button.SceneObject.AddComponent(new EditLevelEntry { Button = button });
    }

    protected override void Start()
    {
        // Not from a play-test: the editor is already open there, under the scratch save.
        bool developer = CORE.DATAOrNull != null && CORE.DATA.Debugger && !Playtest.IsRunning(Runtime);
        SceneObject.SetActive(developer);
        Button?.OnClick.AddListener(Open);
    }

    /// <summary>Opens the editor on the level being played.</summary>
    public void Open()
    {
        var manager = CORE.LEVELMANAGEROrNull;
        int count = manager != null ? manager.StoredCounts.DataAssets : 0;
        int number = manager != null && count > 0 ? manager.GetLevelIndex(count) + 1 : 1;
        var session = EditorSession.Open(Runtime, number);
        session.OpenedFromGame = true;
        Runtime.Screen.RequestedSize = (1280, 800);
        Runtime.LoadScene(EditorScenes.EditorIndex);
    }
}
