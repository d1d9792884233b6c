using System.Globalization;
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Main;

/// <summary>
/// Holds the HUD elements other parts write to, places the settings panel below the top of the safe
/// area, initialises the settings toggles from the game data, and restarts the game by reloading the
/// game scene.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>Build index of the game scene.</summary>
    public const int GameSceneIndex = 1;

    public UIText? levelText;
    public UIText? moneyText;
    public SceneObject? fpsPanel;
    public UIRect? SettingsPanel;
    public UIToggle? soundToggle;
    public UIToggle? vibrationToggle;
    public UIToggle? fpsToggle;
    public UIToggle? HDToggle;
    public Transform? slider;
    public Transform? skillTree;
    public SceneObject? applyButton;
    public SceneObject? buyButton;
    public SceneObject? buyButtonFinger;

    /// <summary>The scene <see cref="ResetGame"/> loads: the game scene, or the scene that plays a level under test.</summary>
    public int ReloadSceneIndex = GameSceneIndex;

    protected override void OnCreate()
    {
        if (SettingsPanel != null)
        {
            // Through the rectangle, so its own first layout takes the position over instead of replacing it.
            var safe = Runtime.Screen.SafeArea;
            SettingsPanel.Position = new Vector3(20f, safe.Y + safe.Height - 20f, 0f);
        }
        CORE.UI = this;
    }

    protected override void Start()
    {
        var data = CORE.DATA;
        if (soundToggle != null) soundToggle.IsOn = data.Sound;
        if (vibrationToggle != null) vibrationToggle.IsOn = data.Vibration;
        if (fpsToggle != null) fpsToggle.IsOn = data.FPS;
        if (HDToggle != null)
        {
            HDToggle.IsOn = data.HD;
            HDToggle.SceneObject.SetActive(data.Debugger);
        }
        fpsPanel?.SetActive(data.FPS);
        if (moneyText != null)
            moneyText.Text = data.Money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Loads the game scene again, replacing the current one; the saved progress carries over.</summary>
    public void ResetGame() => Runtime.LoadScene(ReloadSceneIndex);
}
