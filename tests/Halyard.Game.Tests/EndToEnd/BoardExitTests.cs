using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Game.Tests.Finish;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// How a money wheel leaves the plinko board, on the real level's board: a grinder pays its value as
/// money, the tube carries it off and credits it to the level-end bar, the board's safety net takes out
/// one that has left the board. Each takes a wheel out once, and a wheel that reaches two of them in the
/// same frame is taken by the first only.
/// </summary>
public class BoardExitTests
{
    private const float Value = 12.9f;

    /// <summary>The level's board with one racked wheel, just released into it.</summary>
    private sealed class Board : IDisposable
    {
        public GameLaunch Game { get; }
        public Runner.Finish Finish { get; }
        public WheelController Wheel { get; }
        public PlinkoGrinder Grinder { get; }
        public PlinkoTube Tube { get; }
        public PlinkoSafetyNet Net { get; }
        public PlinkoLevelEndObject LevelEnd { get; }
        public BoardPlayCounter Grinds { get; } = new();

        public Board()
        {
            Game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false, seed: p =>
            {
                p.SetInt("Money", 100);
                p.SetInt("TutorialFinished", 1);
            });
            var scene = Game.Scene;
            Finish = Game.Finish;
            Grinder = scene.FindFirst<PlinkoGrinder>(includeInactive: true)!;
            Tube = scene.FindFirst<PlinkoTube>(includeInactive: true)!;
            Net = scene.FindFirst<PlinkoSafetyNet>(includeInactive: true)!;
            LevelEnd = scene.FindFirst<PlinkoLevelEndObject>(includeInactive: true)!;
            foreach (var g in scene.FindAll<PlinkoGrinder>())
                g.OnWheelHit!.Add(g == Grinder ? Grinds : new BoardPlayCounter());

            // A wheel handed to the catcher, as the conveyor hands them over; the player stopped at once,
            // so none of the track's own wheels comes along.
            var catcher = Finish.GetComponentsInChildren<Collider>().First(c => c.SceneObject.CompareTag("Finish"));
            var o = scene.Instantiate(Game.Runtime.Templates.Get(TrackTemplates.MoneyWheel), catcher.Transform.Position, Quaternion.Identity)!;
            Wheel = o.GetComponent<WheelController>()!;
            Wheel.Data.value = Value;
            Game.RunUntil(() => Finish.wheels.Contains(Wheel.Transform), "the wheel racked", 20);
            Finish.EnterFinish(scene.FindFirst<PlayerSM>()!);
            Game.RunUntil(() => Finish.WheelsReleased, "the wheels released", 400);
            Game.RunUntil(() => !Wheel.rb!.IsKinematic, "the wheel let go", 20);
        }

        /// <summary>Puts the released wheel at rest at <paramref name="at"/>.</summary>
        public void Place(Vector3 at)
        {
            Wheel.Transform.Position = at;
            Wheel.rb!.Velocity = Vector3.Zero;
        }

        /// <summary>Where the wheel's body dips into the top of the grinder's drum and teeth.</summary>
        public Vector3 OnGrinder => Grinder.Transform.Position + new Vector3(0f, 1.0f, 0f);

        public int NetTakeOuts => Game.Runtime.Log.Captured.Count(e => e.Message.Contains("taking it off the board"));

        public void Dispose() => Game.Dispose();
    }

    [Flags]
    public enum Reach
    {
        Grinder = 1,
        Tube = 2,
        Net = 4,
    }

    [Theory]
    [InlineData(Reach.Grinder)]
    [InlineData(Reach.Tube)]
    [InlineData(Reach.Net)]
    [InlineData(Reach.Grinder | Reach.Tube)]
    [InlineData(Reach.Grinder | Reach.Net)]
    [InlineData(Reach.Tube | Reach.Net)]
    [InlineData(Reach.Grinder | Reach.Tube | Reach.Net)]
    public void A_wheel_is_taken_out_of_play_once_by_the_first_part_that_reaches_it(Reach reach)
    {
        using var b = new Board();
        var game = b.Game;
        var spot = b.OnGrinder;
        if (!reach.HasFlag(Reach.Grinder))
            b.Grinder.Transform.Position += new Vector3(0f, -40f, 0f);
        if (reach.HasFlag(Reach.Tube))
            b.Tube.Transform.Position = spot + new Vector3(0f, reach.HasFlag(Reach.Grinder) ? -0.4f : -0.3f, 0f);
        if (reach.HasFlag(Reach.Net))
            b.Net.Transform.Position += new Vector3(0f, 100f, 0f); // the board's box far away: the wheel is off the board
        b.Place(spot);
        game.Frame();
        // Whatever reaches the wheel meets it in this one step.
        Assert.True(b.Wheel.SceneObject.IsDestroyPending || b.Wheel.rb!.IsKinematic, "nothing took the wheel in the first step");

        game.RunUntil(() => b.Wheel.IsDestroyed, "the wheel taken off the board", 200);
        game.RunFrames(150); // the tube's carry and the bar's fill are over; anything else that would count it has had its time

        long paid = game.Data.Money - 100;
        float credited = b.LevelEnd.totalWheelValue;
        var took = (paid != 0 ? Reach.Grinder : 0) | (credited != 0f ? Reach.Tube : 0) | (b.NetTakeOuts > 0 ? Reach.Net : 0);
        // The first to reach it has it: in a step the tube's trigger hook comes before the grinder's contact
        // hook, and the physics step comes before the net looks, in the frame's update.
        var first = reach.HasFlag(Reach.Tube) ? Reach.Tube : reach.HasFlag(Reach.Grinder) ? Reach.Grinder : Reach.Net;
        Assert.Equal(first, took);
        Assert.Equal(took == Reach.Grinder ? 12 : 0, paid); // the value truncated to whole money
        Assert.Equal(took == Reach.Grinder ? 1 : 0, b.Grinds.Plays);
        Assert.Equal(took == Reach.Tube ? Value : 0f, credited);
        Assert.Equal(took == Reach.Net ? 1 : 0, b.NetTakeOuts);
        Assert.Equal(game.Data.Money, game.Prefs.GetInt("Money", 0));
        Assert.Equal(credited, game.Prefs.GetFloat("LevelEndWheel", 0f));
        Assert.Empty(b.Finish.wheels);
        Assert.True(b.Finish.dragDropCam!.ActiveSelf, "the last wheel gone, the drag-and-drop stage opens");
        game.AssertNoErrors();
    }
}
