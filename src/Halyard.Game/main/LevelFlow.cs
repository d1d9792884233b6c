using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools;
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
    /// <summary>What shows and hides with the settings: the panel and the blocker around it.</summary>
    public SceneObject? SettingsPanel;
    public UIButton? StartButton;
    public UIButton? PauseButton;
    public UIButton? ResumeButton;
    public UIButton? RestartButton;
    public UIButton? SettingsButton;
    public UIButton? NextButton;

    /// <summary>Developer button on the pause panel: keeps a replay of this level in the data folder's "replays".</summary>
    public UIButton? SaveReplayButton;

    /// <summary>The HUD's gear: opens and closes the settings.</summary>
    public UIButton? SettingsGearButton;

    /// <summary>Controls that only close the settings (the panel's own gear and close control, the blocker around it).</summary>
    public List<UIButton> SettingsCloseButtons = new();

    private PlayerSM? player;
    private Finish? finish;
    private bool started;
    private bool paused;
    private float speedBeforePause = 1f;

    public bool Started => started;

    public bool Paused => paused;

    public bool SettingsOpen => SettingsPanel?.ActiveSelf == true;

    /// <summary>Raised when the player applied the merge board and the result panel shows (the bot and tests listen).</summary>
    public EventHook OnApplied = new();

    protected override void OnCreate()
    {
        // Skills carry over between launches: read them before any gun fires or card applies its level.
        CORE.DATAOrNull?.LoadSkillTree();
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
        SettingsGearButton?.OnClick.AddListener(ToggleSettings);
        foreach (var close in SettingsCloseButtons)
            close.OnClick.AddListener(CloseSettings);
        NextButton?.OnClick.AddListener(NextLevel);
        SaveReplayButton?.OnClick.AddListener(SaveReplay);
        var apply = CORE.UIOrNull?.applyButton?.GetComponent<UIButton>();
        apply?.OnClick.AddListener(Apply);
        CORE.LEVELMANAGER.OnLevelEnd.Configure(OnLevelEnd);
        StartPanel?.SetActive(true);
        RunHud?.SetActive(true);
        PausePanel?.SetActive(false);
        SettingsPanel?.SetActive(false);
        ResultPanel?.SetActive(false);
        CORE.DATA.CheckSkillTree();
    }

    /// <summary>The start control: starts the level once.</summary>
    public void StartLevel()
    {
        if (started || paused || SettingsOpen)
            return;
        started = true;
        CORE.DATA.SetInitials();
        CORE.DATA.StartTally();
        StartPanel?.SetActive(false);
        CORE.LEVELMANAGER.StartGame();
        CORE.DATA.CheckSkillTree();
    }

    protected override void Update()
    {
        // Escape closes the settings first; the pause under them (if any) stays.
        if (Input.GetKeyDown(Key.Escape) && SettingsOpen)
            CloseSettings();
        else if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P))
            TogglePause();
        if (!started && !paused && !SettingsOpen && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)))
            StartLevel();
        // The vehicle stopped while the level still runs: it reached the finish line.
        if (player != null && started && CORE.DATA.GameState.IsPlaying() && player.currentState is Die)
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

    public void ToggleSettings() => SettingsPanel?.SetActive(!SettingsOpen);

    public void CloseSettings() => SettingsPanel?.SetActive(false);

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
        CORE.UIOrNull?.applyButton?.SetActive(false);
        CORE.UIOrNull?.buyButton?.SetActive(false);
        CORE.UIOrNull?.buyButtonFinger?.SetActive(false);
        if (ResultText != null)
        {
            Span<char> line = stackalloc char[ResultChars];
            ResultText.SetChars(line[..WriteResultLine(line, CORE.LEVELMANAGER.currentLevel + 1, CORE.DATA.EarnedSinceTally, CORE.DATA.SpentSinceTally)]);
        }
        ResultPanel?.SetActive(true);
        OnApplied.Invoke();
    }

    /// <summary>The result panel's text: what the level paid (grinders, pickups, bonuses), and the board's spending apart.</summary>
    public static string ResultLine(int level, long earned, long spent)
    {
        Span<char> line = stackalloc char[ResultChars];
        return new string(line[..WriteResultLine(line, level, earned, spent)]);
    }

    /// <summary>Room for the longest result line (a level number and two amounts of up to ten digits).</summary>
    public const int ResultChars = 96;

    /// <summary>Writes <see cref="ResultLine"/> into <paramref name="to"/> (at least <see cref="ResultChars"/> long) and returns its length: the panel shows it with no string made.</summary>
    public static int WriteResultLine(Span<char> to, int level, long earned, long spent)
    {
        // Piece by piece: an interpolated write boxes its numbers until the JIT has seen it often, and the panel shows once a level.
        int n = 0;
        bool fits = NumberText.Append("Level ", to, ref n) && NumberText.Append(level, to, ref n)
            && NumberText.Append(" complete!\n+$", to, ref n) && NumberText.Append(Math.Clamp(earned, 0, int.MaxValue), to, ref n)
            && (spent <= 0 || (NumberText.Append("\nspent $", to, ref n) && NumberText.Append(Math.Min(spent, int.MaxValue), to, ref n)));
        if (!fits)
            throw new ArgumentException($"Room for {ResultChars} characters is needed to write the result line.", nameof(to));
        return n;
    }

    public void NextLevel()
    {
        CORE.DATA.SaveMoney();
        CORE.UI.ResetGame();
    }
}
