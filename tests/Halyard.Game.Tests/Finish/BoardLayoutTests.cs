/*
 * Builds the registered finish template and measures the sideways gap between each peg and both
 * side walls, so that a layout change cannot create a spot where a wheel gets stuck.
 */
using Halyard.Content;
using Halyard.Engine;

namespace Halyard.Game.Tests.Finish;

/// <summary>The finish template's plinko board, as the game builds it.</summary>
[Collection(SerialWorlds.Name)]
public class BoardLayoutTests
{
    /// <summary>
    /// The gap must be strictly greater than this width.
    /// </summary>
    private const float WheelDiameter = 1.1f;

    [Fact]
    public void No_peg_stands_closer_to_a_side_wall_than_a_wheel_is_wide()
    {
        using var w = GameWorld.Create(before: g => GameContent.Register(g.Runtime));
        var finish = w.Runtime.Templates.Get(FinishTemplates.Finish)!.Build(w.Runtime);
        var board = finish.Transform.Find("Plinko Board")!;
        var walls = board.SceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true)
            .Where(c => c.SceneObject.Name == "Side Wall").ToList();
        Assert.Equal(2, walls.Count);
        var pegs = board.SceneObject.GetComponentsInChildren<PlinkoNodeHelper>(includeInactive: true);
        // Without pegs the loop below would pass without checking anything.
        Assert.NotEmpty(pegs);

        foreach (var peg in pegs)
        {
            var box = peg.GetComponent<BoxCollider>()!;
            // The peg stands turned 45° about z, so it reaches half its diagonal sideways.
            float reach = box.Size.X * MathF.Sqrt(2f) * 0.5f;
            foreach (var wall in walls)
            {
                float wallHalf = wall.Transform.LossyScale.X * wall.Size.X * 0.5f;
                // The absolute distance serves the left and right wall alike. With centres 2
                // apart, a wall half of 0.25 and a reach of 0.28, the gap is 1.47, which passes.
                float gap = MathF.Abs(wall.Transform.Position.X - peg.Transform.Position.X) - wallHalf - reach;
                Assert.True(gap > WheelDiameter, $"a peg at x {peg.Transform.Position.X:F2} leaves {gap:F2} to a side wall: a wheel wedges there");
            }
        }
    }
}
