/*
 * Shoots a cracked ball built from the game's own template and looks at the pieces and particles
 * it throws. Ball starts the game without the bot, places a ball with the given hit points and
 * shells, and runs a frame before handing both over. The tests fire shots at its centre, step
 * frames, and then check the loose pieces found by LoosePieces or the count of live particles.
 */
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Game.Tests.Weapons;
using Halyard.Runner;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The game's own cracked ball (its shell template and destroy feedback) bursting, in the real game scene.</summary>
public class CrackedBallBurstTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it. Hit points and shells are set
    /// before the first frame, so the ball is built from them. Each shell's range is a share of the
    /// hit points, from 0 to 1.
    /// </summary>
    private static (GameLaunch Game, CrackedBall Ball) Ball(float hp, params (float From, float To)[] shells)
    {
        var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false);
        // Far off the track, so nothing of the level reaches it.
        var o = game.Scene.Instantiate(game.Runtime.Templates.Get(TrackTemplates.CrackedBall), new Vector3(60f, 0f, 5f), Quaternion.Identity)!;
        var ball = o.GetComponent<CrackedBall>()!;
        ball.Data.HP = hp;
        foreach (var (from, to) in shells)
            ball.Data.Layers.Add(new CrackedBall.LayerData { HPRange = new Vector2(from, to), OuterColor = Color.White, InnerColor = Color.Gray, Scale = 1.6f });
        game.Frame();
        return (game, ball);
    }

    /// <summary>
    /// Pieces that are switched off, themselves or through a parent, do not count, so a piece may
    /// vanish by being hidden or destroyed.
    /// </summary>
    private static List<Rigidbody> LoosePieces(GameLaunch game) =>
        game.Scene.FindAll<Rigidbody>().Where(b => b.SceneObject.Name == "Chunk" && b.SceneObject.ActiveInHierarchy).ToList();

    [Fact]
    public void A_broken_shell_throws_a_few_small_pieces_outwards_that_are_gone_within_a_second()
    {
        // A shot of 5 leaves 5 of 10 hit points, the 0.5 at which the outer shell ends and the
        // inner one remains.
        var (game, ball) = Ball(10f, (0f, 0.5f), (0.5f, 1f));
        using var _ = game;
        var centre = ball.Layers!.Position;
        // Measured before the shot, as world scale, so the scale of the parents is included when
        // loose pieces are compared with it.
        float intactSize = ball.Layers.GetChild(0).GetChild(0).GetChild(0).GetChild(0).LossyScale.X;
        RunKit.Shot(game.Scene, ball.Layers.Position, 5f);
        game.Frame();
        game.Frame();

        var loose = LoosePieces(game);
        Assert.InRange(loose.Count, 3, 6);
        foreach (var piece in loose)
        {
            Assert.True(piece.Transform.LossyScale.X < intactSize * 0.7f, "a loose piece is as big as the intact shell's");
            // Every piece is thrown up (none into the track), and away from the centre across the lane unless it sat on top or bottom.
            var away = piece.Transform.Position - centre;
            var across = new Vector2(away.X, away.Z);
            Assert.True(piece.Velocity.Y > 0f, $"a piece is not thrown up ({piece.Velocity})");
            if (across.Length() > 0.1f)
                Assert.True(Vector2.Dot(across, new Vector2(piece.Velocity.X, piece.Velocity.Z)) > 0f, $"a piece flies inwards ({piece.Velocity} at {away})");
        }
        game.RunFrames(50); // one second
        Assert.Empty(LoosePieces(game));
        Assert.True(ball.SceneObject.ActiveSelf, "the ball still has a shell and hides too early");
    }

    [Fact]
    public void A_used_up_ball_pops_once_and_hides_so_later_shots_fly_on()
    {
        // The shot of 5 exceeds the 4 hit points, so a single hit uses up the one shell.
        var (game, ball) = Ball(4f, (0f, 1f));
        using var _ = game;
        var particles = game.Scene.GetSystem<ParticleSystem>()!;
        RunKit.Shot(game.Scene, ball.Layers!.Position, 5f);
        game.Frame();
        int afterPop = particles.LiveCount;
        Assert.InRange(afterPop, 1, 20);
        Assert.False(ball.SceneObject.ActiveSelf);

        var later = RunKit.Shot(game.Scene, ball.Layers.Position, 5f);
        game.Frame();
        Assert.False(later.IsDestroyed, "a later shot was stopped by the used-up ball");
        // Particles of the first pop may have died in the meantime, so the count may fall; a rise
        // would mean a new burst.
        Assert.True(particles.LiveCount <= afterPop, "a later shot popped the ball again");
        game.RunFrames(40);
        Assert.Equal(0, particles.LiveCount);
    }
}
