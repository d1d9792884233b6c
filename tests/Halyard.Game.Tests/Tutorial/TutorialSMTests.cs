/*
 * Checks when the tutorial state machine starts walking, what it logs and how it replaces its
 * state. World builds a game with only the tutorial object in the scene, optionally with the
 * finished flag already stored, and runs one frame. The tests then call StartGame on the levels
 * and read the machine's states and the captured log.
 */
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tutorial;

namespace Halyard.Game.Tests.Tutorial;

public class TutorialSMTests
{
    /// <summary>
    /// Compared by exact text and in this order, so a change to either message in the game must be
    /// repeated here.
    /// </summary>
    private static readonly string[] Warnings =
    {
        "Walk Tutorial Started",
        "Tutorial bybass gecmek icin CORE.Data.TutorialFinished alaninin True yapin.",
    };

    private static GameWorld World(out TutorialSM tutorial, bool finished = false)
    {
        TutorialSM t = null!;
        var w = GameWorld.Create(
            before: w =>
            {
                // The flag is stored in the step before the scene is built, so the tutorial finds
                // it when it starts.
                if (finished)
                    w.Prefs.SetInt("TutorialFinished", 1);
            },
            build: (_, scene) => t = scene.Add(new SceneObject("Tutorial")).AddComponent(new TutorialSM()));
        w.Frame();
        tutorial = t;
        return w;
    }

    /// <summary>
    /// Keeps log order and repeats, so comparing with the array also proves that each message was
    /// logged just once.
    /// </summary>
    private static string[] LoggedWarnings(GameWorld w) =>
        w.Log.Captured.Where(e => e.Level == LogLevel.Warning && Warnings.Contains(e.Message)).Select(e => e.Message).ToArray();

    [Fact]
    public void On_the_first_level_start_the_tutorial_walks_and_logs_its_two_warnings_once()
    {
        using var w = World(out var tutorial);
        // Creating the tutorial and running a frame is not enough to enter a state; StartGame does
        // that.
        Assert.Null(tutorial.StateName);
        Assert.Empty(LoggedWarnings(w));

        w.Levels.StartGame();
        w.RunFrames(5);

        Assert.Equal("Walk", tutorial.StateName);
        Assert.Equal(Warnings, LoggedWarnings(w));
        Assert.Equal(GameStates.Tutorial, w.Data.GameState);
    }

    [Fact]
    public void A_finished_tutorial_logs_nothing_and_has_no_state()
    {
        using var w = World(out var tutorial, finished: true);
        w.Levels.StartGame();
        w.RunFrames(5);
        Assert.Null(tutorial.StateName);
        Assert.Empty(LoggedWarnings(w));
    }

    [Fact]
    public void A_second_StartGame_walks_again_with_a_new_state()
    {
        using var w = World(out var tutorial);
        w.Levels.StartGame();
        // Read with no frame in between, so StartGame has to change the state before it returns.
        var firstWalk = tutorial.currentState;

        w.Levels.StartGame();

        Assert.IsType<Walk>(tutorial.currentState);
        Assert.NotSame(firstWalk, tutorial.currentState);
        Assert.Same(firstWalk, tutorial.previousState);
        Assert.Equal(Warnings.Concat(Warnings), LoggedWarnings(w));
    }
}
