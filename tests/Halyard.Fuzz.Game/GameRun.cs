using Halyard.Content;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.UpgradeSystem;

namespace Halyard.Fuzz.Game;

/// <summary>How far a case plays: frames before the start tap, frames of the run, and whether the finish and its board follow.</summary>
public sealed record PlayPlan(int BeforeStart = 5, int Run = 60, bool Finish = false, int FinishFrames = 250)
{
    public static readonly PlayPlan Short = new();

    /// <summary>The run, then the finish: the cards' check after 2 s, the tilt, the board open after 3 s, the buy and upgrade buttons.</summary>
    public static readonly PlayPlan WithFinish = new(Run: 45, Finish: true);
}

/// <summary>
/// The game launched as the executable launches it (the game's runtime, the game scene), headless,
/// with every hook exception thrown and the log kept in memory. It plays a <see cref="PlayPlan"/> and
/// checks the world as it goes.
/// </summary>
public sealed class GameRun
{
    public const int CheckEvery = 15;

    internal GameRun(GameSandbox sandbox)
    {
        var settings = new EngineSettings { DataFolder = sandbox.DataFolder, AssetsFolder = sandbox.AssetsFolder, RemoteConfigFile = sandbox.RemoteFile };
        CORE.Reset();
        Runtime = GameApp.CreateRuntime(settings, seed: 1, rt =>
        {
            rt.RethrowExceptions = true;
            rt.Log.Output = null;
            rt.Log.Capture();
        });
        Host = new HeadlessHost(Runtime);
        Runtime.LoadSceneNow(GameScene.BuildIndex);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Log Log => Runtime.Log;

    public Scene Scene => Runtime.ActiveScene;

    public int FramesRun { get; private set; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Frame();
            FramesRun++;
            if (FramesRun % CheckEvery == 0)
                WorldCheck.Finite(Scene);
        }
        WorldCheck.Finite(Scene);
    }

    public void Play(PlayPlan plan)
    {
        Frames(plan.BeforeStart);
        Scene.FindFirst<LevelFlow>()?.StartLevel();
        Frames(plan.Run);
        if (!plan.Finish)
            return;
        var finish = Scene.FindFirst<Finish>();
        var player = Scene.FindFirst<PlayerSM>();
        if (finish != null && player != null)
            finish.EnterFinish(player);
        Frames(plan.FinishFrames);
        PressBoardButtons();
        Frames(20);
    }

    /// <summary>Clicks what a player can click once the board opens: the buy button three times and every upgrade button.</summary>
    public void PressBoardButtons()
    {
        var buy = CORE.UIOrNull?.buyButton?.GetComponent<UIButton>();
        for (int i = 0; i < 3; i++)
            Click(buy);
        foreach (var upgrade in Scene.FindAll<UpgradeButton>())
        {
            Click(upgrade.button);
            upgrade.HandleLevelUp();
        }
        Click(CORE.UIOrNull?.applyButton?.GetComponent<UIButton>());
    }

    private static void Click(UIButton? button)
    {
        if (button != null && button.IsActiveAndEnabled && button.IsInteractable)
            button.OnClick.Invoke();
    }

    /// <summary>Writes what waits to be written, as the executable does at exit.</summary>
    public void Exit() => EngineServices.FlushAll(Runtime);
}
