using System.Numerics;
using Halyard.Engine;
using Halyard.Tools;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The camera's move from the runner view to the plinko board, watched frame by frame in real levels.</summary>
public class FinishCameraTests
{
    // Closer than this a part fills much of the screen (a wheel 3 units away spans a third of its height).
    private const float Clearance = 3f;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_move_to_the_plinko_view_never_enters_the_finish_or_the_track(int levelIndex)
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: true, seed: p =>
        {
            p.SetInt("LastLevel", levelIndex);
            if (levelIndex > 0)
                p.SetInt("TutorialFinished", 1);
        });
        var cam = game.Scene.FindFirst<CameraDirector>()!;
        var finish = game.Finish;
        game.RunUntil(() => cam.Current?.SceneObject.Name == "Plinko Camera", "the plinko camera took over", maxFrames: 10_000);

        // Solid scenery: every part of the finish (run-out, board, rack, grinders) and of the track and conveyor.
        var solids = finish.GetComponentsInChildren<MeshRenderer>()
            .Concat(game.Scene.FindAll<MeshRenderer>().Where(r => r.SceneObject.Transform.Root.SceneObject.Name == "Environment"))
            .Where(r => r.IsActiveAndEnabled)
            .Select(r => r.Bounds)
            .ToList();
        Assert.NotEmpty(solids);

        var path = new List<Vector3>();
        var target = cam.Current!.Transform.Position;
        for (int i = 0; i < 200 && Vector3.Distance(cam.Transform.Position, target) > 1e-3f; i++)
        {
            game.Frame();
            path.Add(cam.Transform.Position);
        }
        Assert.True(Vector3.Distance(cam.Transform.Position, target) < 1e-3f, "the camera did not settle on the plinko rig");
        foreach (var p in path)
        {
            foreach (var b in solids)
            {
                var grown = new Bounds(b.Center, b.Size + new Vector3(Clearance * 2f));
                Assert.False(grown.Contains(p), $"the camera passed through scenery at {p} (a part at {b})");
            }
        }
    }

    [Fact]
    public void The_arc_leaves_from_the_start_and_lands_on_the_rig_from_above()
    {
        var from = new Vector3(0, 9, 30);
        var to = new Vector3(-13, -2.4f, -21.5f);
        Assert.Equal(from, CameraDirector.PathPoint(from, to, 8f, 0f));
        Assert.Equal(to, CameraDirector.PathPoint(from, to, 8f, 1f));
        // Where a straight blend dips towards the board's top, the arc stays high.
        var straight = CameraDirector.PathPoint(from, to, 0f, 0.5f);
        var arc = CameraDirector.PathPoint(from, to, 8f, 0.5f);
        Assert.True(arc.Y > straight.Y + 6f, $"arc {arc} against straight {straight}");
        Assert.True(CameraDirector.PathPoint(from, to, 8f, 0.95f).Y > to.Y);
    }
}
