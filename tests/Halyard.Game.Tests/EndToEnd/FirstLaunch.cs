using Halyard.Main;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// A first launch on an empty data folder, played once for the tests that share it: the bot plays
/// level 1 through the run, the plinko board and the tutorial merge up to the result panel, and then
/// the game is closed. What happened on the way is recorded for the tests to judge.
/// </summary>
public sealed class FirstLaunch : IDisposable
{
    public FirstLaunch()
    {
        DataDir = GameLaunch.NewDataDir();
        using var game = GameLaunch.Start(DataDir, autoplay: true);
        LevelIndex = game.Scene.FindFirst<LevelManager>()!.currentLevel;
        MoneyBefore = game.Data.Money;
        var finish = game.Finish;
        var seen = new HashSet<Halyard.Engine.Transform>();
        game.RunUntil(() =>
        {
            foreach (var w in finish.wheels)
                seen.Add(w);
            if (finish.WheelsReleased && !Released)
            {
                Released = true;
                MoneyAtRelease = game.Data.Money;
            }
            if (CORE.UI.buyButton?.ActiveInHierarchy == true && MoneyAtBoard < 0)
            {
                MoneyAtBoard = game.Data.Money;
                WheelsLeftAtBoard = finish.wheels.Count;
            }
            if (game.Data.merged && TutorialFinishedAtMerge == null)
                TutorialFinishedAtMerge = game.Data.TutorialFinished;
            return game.ResultShown;
        }, "level 1 played to the result panel", maxFrames: 15_000);
        WheelsRacked = seen.Count;
        WheelsDestroyed = seen.Count(w => w.SceneObject.IsDestroyed);
        StateAtResult = game.Data.GameState;
        MoneyAtResult = game.Data.Money;
        TutorialFinished = game.Data.TutorialFinished;
        Slots = finish.multiplierSlots
            .Select(t => t.SceneObject.GetComponent<Halyard.PlinkoMultiplierSlot>()!)
            .ToDictionary(s => s.slotIndex, s => s.SceneObject.GetComponentInChildren<Halyard.Multiplier>()?.value ?? 0);
        // The store writes itself within its interval while the game runs.
        game.RunUntil(() => !game.Prefs.IsDirty, "the preference file written", maxFrames: 500);
        SavedWhilePlaying = SavedPreferences.Read(game.PreferencesFile);
        Errors = game.Errors.ToList();
        LastLevel = game.Data.LastLevel;
    }

    public string DataDir { get; }

    public int LevelIndex { get; }

    public int MoneyBefore { get; }

    public bool Released { get; private set; }

    public int MoneyAtRelease { get; private set; } = -1;

    public int MoneyAtBoard { get; private set; } = -1;

    public int WheelsLeftAtBoard { get; private set; } = -1;

    public int WheelsRacked { get; }

    public int WheelsDestroyed { get; }

    public bool? TutorialFinishedAtMerge { get; private set; }

    public GameStates StateAtResult { get; }

    public int MoneyAtResult { get; }

    public bool TutorialFinished { get; }

    public int LastLevel { get; }

    /// <summary>The board's slots at the result: slot index to the value of the multiplier it holds (0: empty).</summary>
    public Dictionary<int, int> Slots { get; }

    public SavedPreferences SavedWhilePlaying { get; }

    public List<string> Errors { get; }

    /// <summary>A copy of the data folder as the first launch left it, for a test to launch on without touching the shared one.</summary>
    public string CopyDataDir()
    {
        string copy = GameLaunch.NewDataDir();
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(DataDir))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
