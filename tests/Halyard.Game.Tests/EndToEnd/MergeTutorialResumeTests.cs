/*
 * Drives a launched game with scripted taps and drags, and checks that the merge board's state
 * survives the end of a scene or a launch. Each test makes its own data folder, starts a game on
 * it, brings it to the merge board with ReachTheBoard, and performs tutorial steps with Play,
 * which asserts the effect of each step. What carries over between launches is the data folder
 * alone, so the folder is deleted last, after the games on it are disposed. CORE is reached
 * statically and not through the launch, so two games must not be alive at once here.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// The merge tutorial can be finished whenever the scene ended on the way: the game is left after each
/// of its steps (quit, or restart from the pause menu), launched again on the same data folder, and the
/// rest of the tutorial is played on the next board.
/// </summary>
public class MergeTutorialResumeTests
{
    /// <summary>
    /// The declaration order is the order of play: the tests loop over these values with
    /// comparisons and leftAfter + 1, so a new step must go where it is played.
    /// </summary>
    public enum Step
    {
        Buy1,
        Buy2,
        Merge,
        Place,
    }

    /// <summary>
    /// Quit forces the state through the data folder into a new launch, while RestartFromPause
    /// keeps the launch and loads the scene again.
    /// </summary>
    public enum Leave
    {
        Quit,
        RestartFromPause,
    }

    [Theory]
    [InlineData(Step.Buy1, Leave.Quit)]
    [InlineData(Step.Buy2, Leave.Quit)]
    [InlineData(Step.Merge, Leave.Quit)]
    [InlineData(Step.Place, Leave.Quit)]
    [InlineData(Step.Buy1, Leave.RestartFromPause)]
    [InlineData(Step.Buy2, Leave.RestartFromPause)]
    [InlineData(Step.Merge, Leave.RestartFromPause)]
    [InlineData(Step.Place, Leave.RestartFromPause)]
    public void The_tutorial_is_finished_on_the_next_board_after_leaving_at_any_step(Step leftAfter, Leave leave)
    {
        string dir = GameLaunch.NewDataDir();
        var game = GameLaunch.Start(dir, autoplay: false);
        try
        {
            ReachTheBoard(game);
            for (var step = Step.Buy1; step <= leftAfter; step++)
                Play(game, step);

            if (leave == Leave.Quit)
            {
                // The old launch is closed before the new one starts, and no seed is given, so the
                // second game sees just what the first one left in the folder.
                game.Dispose();
                game = GameLaunch.Start(dir, autoplay: false);
            }
            else
            {
                RestartFromPause(game);
            }
            // Leaving after Place means the tutorial is already over; after an earlier step it
            // must still be open.
            Assert.Equal(leftAfter == Step.Place, game.Data.TutorialFinished);
            ReachTheBoard(game);

            // The hints pick up where the tutorial was left.
            bool fingerShown = game.Finish.tutorialFinger!.SceneObject.ActiveInHierarchy;
            bool buyHintShown = CORE.UI.buyButtonFinger!.ActiveInHierarchy;
            // After Buy1 a second purchase is due, so the buy hint shows. After Buy2 or Merge a
            // drag is due, so the tutorial finger shows. After Place neither does.
            Assert.Equal(leftAfter is Step.Buy2 or Step.Merge, fingerShown);
            Assert.Equal(leftAfter is Step.Buy1, buyHintShown);
            Assert.Equal(leftAfter == Step.Merge, game.Data.merged);

            // Plays what is left: after Buy2 that is Merge and Place, and after Place the loop
            // body does not run.
            for (var step = leftAfter + 1; step <= Step.Place; step++)
                Play(game, step);

            Assert.True(game.Data.TutorialFinished, "the tutorial did not finish");
            Assert.True(CORE.UI.applyButton!.ActiveInHierarchy, "the apply button never showed");
            Assert.False(game.Finish.tutorialFinger.SceneObject.ActiveInHierarchy);
            var board = game.Finish.BoardMultipliers();
            var placed = Assert.Single(board);
            Assert.Equal(2, placed.value);
            Assert.InRange(placed.GetComponentInParent<Halyard.PlinkoMultiplierSlot>()!.slotIndex, 0, 4);
            // Both tutorial purchases were free, whichever launch made them.
            Assert.Equal(2, CORE.UI.buyButton!.GetComponent<Halyard.BuyButtonController>()!.ButtonLevel);
            game.AssertNoErrors();
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 0)]
    public void A_saved_board_that_cannot_merge_gets_the_purchases_it_needs_for_free(int buyLevel, int ones)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            // The seed is a board with fewer than two multipliers but a buy level already above
            // zero. With (2, 1) one purchase is missing, with (5, 0) two are.
            using var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("Money", 40);
                prefs.SetInt("BuyButton", buyLevel);
                for (int i = 0; i < ones; i++)
                    prefs.SetInt("MultiplierSlot" + i, 1);
            });
            ReachTheBoard(game);
            // Buy1 stands for both purchases, as Play treats Buy1 and Buy2 alike.
            for (int i = ones; i < 2; i++)
                Play(game, Step.Buy1);
            Play(game, Step.Merge);
            Play(game, Step.Place);

            Assert.True(game.Data.TutorialFinished);
            // The balance equals the seeded 40, which shows that the purchases made above cost
            // nothing.
            Assert.Equal(40, game.Data.Money);
            Assert.Equal(2, Assert.Single(game.Finish.BoardMultipliers()).value);
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_multiplier_held_when_the_game_quits_is_back_in_its_slot_at_the_next_launch(bool tutorialFinished)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            using (var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("TutorialFinished", tutorialFinished ? 1 : 0);
                prefs.SetInt("BuyButton", 2);
                prefs.SetInt("MultiplierSlot0", 3);
                prefs.SetInt("MultiplierSlot1", 3);
            }))
            {
                ReachTheBoard(game);
                var held = game.Finish.BoardMultipliers()[1];
                var cam = Camera.Main(game.Scene)!;
                var a = cam.WorldToScreenPoint(held.Transform.Position);
                // Lifted and dragged part of the way, and the game is closed before the release.
                game.Script.Press(new Vector2(a.X, a.Y)).Wait(3).DragTo(new Vector2(a.X + 80, a.Y - 60), 12);
                // The script ends without a Release, so the pointer is still down when the using
                // block disposes the game.
                game.Host.RunUntil(() => game.Script.IsDone, 100);
                // Proves that the multiplier has really left its slot; otherwise the next launch
                // would find it there without any restoring.
                Assert.Null(held.GetComponentInParent<Halyard.PlinkoMultiplierSlot>());
            }

            using var again = GameLaunch.Start(dir, autoplay: false);
            ReachTheBoard(again);
            Assert.Equal(new[] { 3, 3 }, again.Finish.BoardMultipliers().Select(m => m.value));
            again.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Expects the start screen: a tap in the middle starts the level, and FinishGame then ends it
    /// without playing it through. The board opens some time later, hence the long frame limit, and
    /// a few more frames pass before anyone touches it.
    /// </summary>
    private static void ReachTheBoard(GameLaunch game)
    {
        var screen = game.Runtime.Screen;
        game.Script.Tap(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f)).Wait(2);
        game.RunUntil(() => game.Data.GameState.IsPlaying(), "the level started", maxFrames: 100);
        game.RunFrames(20);
        CORE.LEVELMANAGER.FinishGame();
        game.RunUntil(() => CORE.UI.buyButton!.ActiveInHierarchy, "the merge board opened", maxFrames: 5_000);
        game.RunFrames(3);
    }

    private static void Play(GameLaunch game, Step step)
    {
        var finish = game.Finish;
        var board = finish.BoardMultipliers();
        switch (step)
        {
            case Step.Buy1:
            case Step.Buy2:
                // The count is taken before the tap, and the board is read again afterwards to see
                // the new multiplier.
                int before = board.Count;
                Assert.True(CORE.UI.buyButton!.GetComponent<UIButton>()!.IsInteractable, $"{step}: the buy button refuses");
                game.TapUi(CORE.UI.buyButton);
                Assert.Equal(before + 1, finish.BoardMultipliers().Count);
                break;
            case Step.Merge:
                Assert.Equal(2, board.Count);
                // The second multiplier is dropped on the first; two of value 1 become a single
                // one of value 2.
                Drag(game, board[1].Transform.Position, board[0].Transform.Position);
                Assert.True(game.Data.merged, "the two multipliers did not merge");
                Assert.Equal(2, Assert.Single(finish.BoardMultipliers()).value);
                break;
            case Step.Place:
                var x2 = Assert.Single(board);
                // A slot without children is free, and index 4 is the last one the tutorial test
                // accepts for the placed multiplier.
                var slot = finish.multiplierSlots.First(t => t.ChildCount == 0 && t.SceneObject.GetComponent<Halyard.PlinkoMultiplierSlot>()!.slotIndex <= 4);
                Drag(game, x2.Transform.Position, slot.Position);
                Assert.True(game.Data.TutorialFinished, "the placement did not end the tutorial");
                break;
        }
        // Lets leftover scripted input run out, so that it does not mix with the next step.
        game.Host.RunUntil(() => game.Script.IsDone, 200);
    }

    /// <summary>
    /// Converts both world positions to screen points, since the script works in screen
    /// coordinates. The pauses after the press, before the release and after it give the game time
    /// to react to each.
    /// </summary>
    private static void Drag(GameLaunch game, Vector3 from, Vector3 to)
    {
        var cam = Camera.Main(game.Scene)!;
        var a = cam.WorldToScreenPoint(from);
        var b = cam.WorldToScreenPoint(to);
        game.Script.Press(new Vector2(a.X, a.Y)).Wait(3).DragTo(new Vector2(b.X, b.Y), 24).Wait(10).Release().Wait(15);
        game.Host.RunUntil(() => game.Script.IsDone, 200);
    }

    private static void RestartFromPause(GameLaunch game)
    {
        // The scene is remembered before the restart, because a different scene object is the sign
        // that the reload has happened.
        var scene = game.Scene;
        game.Script.HoldKey(Key.Escape, 1).Wait(2);
        game.RunUntil(() => game.Flow.Paused && game.Flow.PausePanel!.ActiveInHierarchy, "the pause panel shown", maxFrames: 20);
        game.TapUi(game.Flow.RestartButton!.SceneObject);
        game.RunUntil(() => !ReferenceEquals(game.Scene, scene), "the game scene loaded again", maxFrames: 10);
        game.Frame();
    }
}
