/*
 * Follows the steering hint through real launches driven by scripted input. Each step queues input
 * on the game's script and runs the host until the script is done, so the asserts see the state
 * after the input. One test launches twice on the same data folder to show that the finished hint
 * is remembered; the other ends it with a key.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Tutorial;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The first play's "drag to steer" hint: shown from the start of the run until the player steers, and never again.</summary>
public class SteerHintTests
{
    /// <summary>
    /// Inactive elements are searched too, because the tests also need the hint while it is hidden;
    /// First throws if there is none.
    /// </summary>
    private static SceneObject Hint(GameLaunch game) =>
        game.Scene.FindAll<UIRect>(includeInactive: true).Select(r => r.SceneObject).First(o => o.Name == "Steer Hint");

    private static Vector2 Middle(GameLaunch game) => new(game.Runtime.Screen.Width * 0.5f, game.Runtime.Screen.Height * 0.45f);

    [Fact]
    public void The_hint_shows_until_the_player_drags_and_not_on_a_later_launch()
    {
        string dir = GameLaunch.NewDataDir();
        // The block ends the first game before the second starts on the same folder, which carries
        // the preferences over.
        using (var game = GameLaunch.Start(dir, autoplay: false))
        {
            Assert.False(Hint(game).ActiveInHierarchy, "the hint shows before the run starts");
            game.Script.Tap(Middle(game)).Wait(30);
            game.Host.RunUntil(() => game.Script.IsDone, 100);
            Assert.True(game.Flow.Started);
            Assert.True(Hint(game).ActiveInHierarchy, "no hint at the start of the first run");

            // A press that does not move is no steering.
            game.Script.Press(Middle(game)).Wait(20).Release().Wait(5);
            game.Host.RunUntil(() => game.Script.IsDone, 100);
            Assert.True(Hint(game).ActiveInHierarchy);

            // The same press as before, but moved 120 to the right: the movement is what ends the
            // hint.
            game.Script.Press(Middle(game)).DragTo(Middle(game) + new Vector2(120f, 0f), 10).Release().Wait(3);
            game.Host.RunUntil(() => game.Script.IsDone, 100);
            Assert.False(Hint(game).ActiveInHierarchy, "the hint stayed after a drag");
            Assert.Equal(1, game.Prefs.GetInt(SteerHint.DoneKey));
        }
        using (var again = GameLaunch.Start(dir, autoplay: false))
        {
            again.Script.Tap(Middle(again)).Wait(30);
            again.Host.RunUntil(() => again.Script.IsDone, 100);
            Assert.True(again.Flow.Started);
            Assert.False(Hint(again).ActiveInHierarchy, "the hint came back on a later launch");
        }
    }

    [Fact]
    public void Steering_with_the_keys_also_ends_the_hint()
    {
        // A fresh data folder makes this a first play, so the hint appears again.
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false);
        game.Script.Tap(Middle(game)).Wait(5);
        game.Host.RunUntil(() => game.Script.IsDone, 100);
        Assert.True(Hint(game).ActiveInHierarchy);
        game.Script.HoldKey(Key.Left, 30).Wait(3);
        game.Host.RunUntil(() => game.Script.IsDone, 100);
        Assert.False(Hint(game).ActiveInHierarchy);
    }
}
