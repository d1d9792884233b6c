/*
 * Tests a shell of pieces that bursts once it is detached from the ball holding it. Ball builds
 * the holder, the shell and its pieces and runs one frame. A test then clears the shell's parent,
 * runs on, and reads each piece's active flag, scale and velocity.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Game.Tests.Weapons;
using Halyard.Tools;

namespace Halyard.Game.Tests.Tools;

[Collection(RunKit.Collection)]
public class ShellBurstTests
{
    /// <summary>A ball holding a shell of <paramref name="count"/> cube pieces in a row, <paramref name="gap"/> apart, each with a body; one frame run.</summary>
    private static (GameWorld World, ShellBurst Burst, List<SceneObject> Pieces) Ball(int keepEvery, int count, float gap)
    {
        ShellBurst burst = null!;
        var pieces = new List<SceneObject>();
        var w = GameWorld.Create((_, scene) =>
        {
            var holder = new SceneObject("Ball");
            var shell = new SceneObject("Shell", holder.Transform);
            burst = shell.AddComponent(new ShellBurst { KeepEvery = keepEvery, PieceScale = 0.5f, ShrinkDelay = 10f });
            for (int i = 0; i < count; i++)
            {
                var piece = new SceneObject("Piece " + i, shell.Transform);
                // Centres the row on the shell: five pieces at gap 1 sit at -2 to 2, and four at
                // gap 4 sit at -6, -2, 2 and 6.
                piece.Transform.LocalPosition = new Vector3(gap * (i - (count - 1) / 2f), 0f, 0f);
                RunKit.Cube(piece, Vector3.One);
                piece.AddComponent(new BoxCollider());
                piece.AddComponent(new Rigidbody { UseGravity = false });
                pieces.Add(piece);
            }
            scene.Add(holder);
        });
        w.Host.FrameTime = RunKit.Step;
        w.Frame();
        return (w, burst, pieces);
    }

    [Fact]
    public void Each_kept_piece_is_shrunk_and_thrown_once_and_the_others_vanish()
    {
        var (w, burst, pieces) = Ball(keepEvery: 2, count: 5, gap: 1f);
        Assert.All(pieces, p => Assert.Equal(Vector3.One, p.Transform.LocalScale)); // still held by the ball

        // Losing its parent is what sets off the burst, in the frames that follow and not within
        // this call.
        burst.Transform.SetParent(null, true);
        w.Frame();
        w.Frame();

        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // With KeepEvery at 2, pieces 0, 2 and 4 stay active while 1 and 3 are switched off.
            Assert.Equal(i % 2 == 0, p.ActiveSelf);
            if (!p.ActiveSelf)
                continue;
            Assert.Equal(new Vector3(0.5f), p.Transform.LocalScale);
            // Gravity is off for these bodies, so upward speed can come only from the throw.
            var v = p.GetComponent<Rigidbody>()!.Velocity;
            Assert.True(v.Y > 0f, $"{p.Name} is not thrown up ({v})");
        }
    }

    [Fact]
    public void A_burst_keeping_every_piece_throws_them_all_making_nothing()
    {
        static (GameWorld World, ShellBurst Burst, List<SceneObject> Pieces) Apart()
        {
            var ball = Ball(keepEvery: 1, count: 4, gap: 4f); // apart: no contacts
            ball.World.Frame();
            return ball;
        }
        static long BurstFrame(GameWorld w, ShellBurst burst)
        {
            // Detaching comes before the first reading, so the count covers just the frame in
            // which the burst happens.
            burst.Transform.SetParent(null, true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var first = Apart();
        BurstFrame(first.World, first.Burst); // the code is compiled
        // A second, untouched ball is needed because the warm-up has already burst the first.
        var (world, kept, pieces) = Apart();
        Assert.Equal(0, BurstFrame(world, kept));
        Assert.All(pieces, p => Assert.Equal(new Vector3(0.5f), p.Transform.LocalScale));
        Assert.All(pieces, p => Assert.True(p.GetComponent<Rigidbody>()!.Velocity.Y > 0f));
    }
}
