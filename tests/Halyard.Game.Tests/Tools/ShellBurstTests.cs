using System.Numerics;
using Halyard.Engine;
using Halyard.Game.Tests.Weapons;
using Halyard.Tools;

namespace Halyard.Game.Tests.Tools;

[Collection(RunKit.Collection)]
public class ShellBurstTests
{
    [Fact]
    public void Each_kept_piece_is_shrunk_and_thrown_once_and_the_others_vanish()
    {
        ShellBurst burst = null!;
        var pieces = new List<SceneObject>();
        var w = GameWorld.Create((_, scene) =>
        {
            var holder = new SceneObject("Ball");
            var shell = new SceneObject("Shell", holder.Transform);
            burst = shell.AddComponent(new ShellBurst { KeepEvery = 2, PieceScale = 0.5f, ShrinkDelay = 10f });
            for (int i = 0; i < 5; i++)
            {
                var piece = new SceneObject("Piece " + i, shell.Transform);
                piece.Transform.LocalPosition = new Vector3(i - 2, 0f, 0f);
                RunKit.Cube(piece, Vector3.One);
                piece.AddComponent(new BoxCollider());
                piece.AddComponent(new Rigidbody { UseGravity = false });
                pieces.Add(piece);
            }
            scene.Add(holder);
        });
        w.Host.FrameTime = RunKit.Step;
        w.Frame();
        Assert.All(pieces, p => Assert.Equal(Vector3.One, p.Transform.LocalScale)); // still held by the ball

        burst.Transform.SetParent(null, true);
        w.Frame();
        w.Frame();

        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            Assert.Equal(i % 2 == 0, p.ActiveSelf);
            if (!p.ActiveSelf)
                continue;
            Assert.Equal(new Vector3(0.5f), p.Transform.LocalScale);
            var v = p.GetComponent<Rigidbody>()!.Velocity;
            Assert.True(v.Y > 0f, $"{p.Name} is not thrown up ({v})");
        }
    }

    [Fact]
    public void A_burst_keeping_every_piece_throws_them_all_making_nothing()
    {
        static (GameWorld World, ShellBurst Burst, List<SceneObject> Pieces) Ball()
        {
            ShellBurst burst = null!;
            var pieces = new List<SceneObject>();
            var w = GameWorld.Create((_, scene) =>
            {
                var holder = new SceneObject("Ball");
                var shell = new SceneObject("Shell", holder.Transform);
                burst = shell.AddComponent(new ShellBurst { KeepEvery = 1, PieceScale = 0.5f, ShrinkDelay = 10f });
                for (int i = 0; i < 4; i++)
                {
                    var piece = new SceneObject("Piece " + i, shell.Transform);
                    piece.Transform.LocalPosition = new Vector3(4f * i - 6f, 0f, 0f); // apart: no contacts
                    RunKit.Cube(piece, Vector3.One);
                    piece.AddComponent(new BoxCollider());
                    piece.AddComponent(new Rigidbody { UseGravity = false });
                    pieces.Add(piece);
                }
                scene.Add(holder);
            });
            w.Host.FrameTime = RunKit.Step;
            w.Frame();
            w.Frame();
            return (w, burst, pieces);
        }
        static long BurstFrame(GameWorld w, ShellBurst burst)
        {
            burst.Transform.SetParent(null, true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var first = Ball();
        BurstFrame(first.World, first.Burst); // the code is compiled
        var (world, kept, pieces) = Ball();
        Assert.Equal(0, BurstFrame(world, kept));
        Assert.All(pieces, p => Assert.Equal(new Vector3(0.5f), p.Transform.LocalScale));
        Assert.All(pieces, p => Assert.True(p.GetComponent<Rigidbody>()!.Velocity.Y > 0f));
    }
}
