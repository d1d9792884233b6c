using System.Globalization;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.Replays;

namespace Halyard.Main;

/// <summary>
/// The scene's configuration of a level's flow: the start control (first tap, click or Space),
/// the end of the run (the vehicle stopped at the finish, or out of guns among the capsules, which
/// both lead into the same finish sequence), the apply and next-level controls on the merge board,
/// and pausing (Escape or P) with resume, settings and restart.
/// </summary>
public sealed class LevelFlow : Component
{
    public SceneObject? StartPanel;
    public SceneObject? RunHud;
    public SceneObject? PausePanel;
    public SceneObject? ResultPanel;
    public UIText? ResultText;
    public SceneObject? SettingsPanel;
    public UIButton? StartButton;
    public UIButton? PauseButton;
    public UIButton? ResumeButton;
    public UIButton? RestartButton;
    public UIButton? SettingsButton;
    public UIButton? NextButton;

    /// <summary>Developer button on the pause panel: keeps a replay of this level in the data folder's "replays".</summary>
    public UIButton? SaveReplayButton;

    private PlayerSM? player;
    private Finish? finish;
    private bool started;
    private bool paused;
    private float speedBeforePause = 1f;
    private int moneyAtStart;

    public bool Started => started;

    public bool Paused => paused;

    /// <summary>Raised when the player applied the merge board and the result panel shows (the bot and tests listen).</summary>
    public EventHook OnApplied = new();

    protected override void OnCreate()
    {
        // Skills carry over between launches: read them before any gun fires or card applies its level.
        CORE.DATA?.LoadSkillTree();
    }

    protected override void Start()
    {
        player = FindFirst<PlayerSM>();
        finish = FindFirst<Finish>();
        StartButton?.OnClick.AddListener(StartLevel);
        PauseButton?.OnClick.AddListener(TogglePause);
        ResumeButton?.OnClick.AddListener(TogglePause);
        RestartButton?.OnClick.AddListener(Restart);
        SettingsButton?.OnClick.AddListener(ToggleSettings);
        NextButton?.OnClick.AddListener(NextLevel);
        SaveReplayButton?.OnClick.AddListener(SaveReplay);
        var apply = CORE.UI?.applyButton?.GetComponent<UIButton>();
        apply?.OnClick.AddListener(Apply);
        CORE.LEVELMANAGER.OnLevelEnd.Configure(OnLevelEnd);
        StartPanel?.SetActive(true);
        RunHud?.SetActive(true);
        PausePanel?.SetActive(false);
        ResultPanel?.SetActive(false);
        CORE.DATA.CheckSkillTree();
    }

    /// <summary>The start control: starts the level once.</summary>
    public void StartLevel()
    {
        if (started || paused)
            return;
        started = true;
        moneyAtStart = CORE.DATA.Money;
        CORE.DATA.SetInitials();
        StartPanel?.SetActive(false);
        CORE.LEVELMANAGER.StartGame();
        CORE.DATA.CheckSkillTree();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P))
            TogglePause();
        if (!started && !paused && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)))
            StartLevel();
        // The vehicle stopped while the level still runs: it reached the finish line.
        if (player != null && started && CORE.DATA.GameState.IsPlaying() && player.StateName == nameof(Die))
            CORE.LEVELMANAGER.FinishGame();
    }

    private void OnLevelEnd()
    {
        if (finish == null || player == null)
            return;
        finish.OnHighScore();
        if (!finish.FinishLineRotating)
            finish.EnterFinish(player);
    }

    public void TogglePause()
    {
        if (!paused)
        {
            paused = true;
            speedBeforePause = Time.TimeScale > 0 ? Time.TimeScale : 1f;
            Time.TimeScale = 0f;
            PausePanel?.SetActive(true);
            // Shown by the developer option alone: whether a recorder runs must not change the scene, or a replay of this level would differ from its recording.
            SaveReplayButton?.SceneObject.SetActive(CORE.DATA.Debugger);
            SetSaveReplayText("Save replay of this level");
        }
        else
        {
            paused = false;
            Time.TimeScale = speedBeforePause;
            Time.FixedDeltaTime = 0.02f * speedBeforePause;
            PausePanel?.SetActive(false);
            SettingsPanel?.SetActive(false);
        }
    }

    /// <summary>Writes the replay of this level so far and shows where it went.</summary>
    public void SaveReplay()
    {
        bool recording = ReplaySaving.CanSave(Runtime);
        ReplaySaving.SaveCurrent(Runtime, path => SetSaveReplayText(path != null ? "Saved " + Path.GetFileName(path)
            : recording ? "The replay could not be saved" : "No replay is being recorded"));
    }

    private void SetSaveReplayText(string text)
    {
        var label = SaveReplayButton?.SceneObject.GetComponentInChildren<UIText>(includeInactive: true);
        if (label != null)
            label.Text = text;
    }

    public void ToggleSettings() => SettingsPanel?.SetActive(!(SettingsPanel?.ActiveSelf ?? true));

    /// <summary>Restart: the level is lost and the same level loads again.</summary>
    public void Restart()
    {
        if (paused)
            TogglePause();
        CORE.LEVELMANAGER.GameOver();
        CORE.UI.ResetGame();
    }

    /// <summary>The merge board's apply: the board is done; the result and the next-level control show.</summary>
    public void Apply()
    {
        CORE.DATA.SaveMoney();
        CORE.UI?.applyButton?.SetActive(false);
        CORE.UI?.buyButton?.SetActive(false);
        CORE.UI?.buyButtonFinger?.SetActive(false);
        if (ResultText != null)
        {
            int earned = CORE.DATA.Money - moneyAtStart;
            ResultText.Text = string.Format(CultureInfo.InvariantCulture, "Level {0} complete!\n+${1}", CORE.LEVELMANAGER.currentLevel + 1, Math.Max(0, earned));
        }
        ResultPanel?.SetActive(true);
        OnApplied.Invoke();
    }

    public void NextLevel()
    {
        CORE.DATA.SaveMoney();
        CORE.UI.ResetGame();
    }
}
