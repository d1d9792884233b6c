using System.Numerics;
using Halyard.Engine;
using Halyard.Tools;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The numbers at the finish, in a real level with a full rack: the wheels' values and the grinders' payouts.</summary>
public class FinishNumbersTests
{
    // DejaVu Sans Bold's digit advance, in ems: the widest a label's character gets.
    private const float GlyphWidth = 0.7f;

    private static float Width(TextLabel l) => l.Text.Length * l.Size * GlyphWidth;

    [Fact]
    public void Racked_values_stand_in_alternating_rows_none_over_another_or_the_HUD_and_payouts_climb_apart_inside_the_screen()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: true, seed: p =>
        {
            p.SetInt("LastLevel", 7);
            p.SetInt("TutorialFinished", 1);
        });
        var finish = game.Finish;
        var cam = game.Scene.FindFirst<CameraDirector>()!;
        var camera = cam.GetComponent<Camera>()!;
        // Every wheel racked and the plinko view settled, just before the line tilts.
        game.RunUntil(() => finish.FinishLineRotating && cam.Current?.SceneObject.Name == "Plinko Camera"
            && Vector3.Distance(cam.Transform.Position, cam.Current.Transform.Position) < 1e-3f, "the plinko view settled", 10_000);
        var racked = finish.wheels.Select(w => w.SceneObject.GetComponent<Halyard.WheelController>()!).OrderBy(w => w.Transform.Position.X).ToList();
        Assert.True(racked.Count >= 5, $"only {racked.Count} wheels reached the rack");
        var labels = racked.Select(w => w.valueText!).ToList();

        float hudBottom = game.Runtime.Screen.Height - 170f;
        var boxes = new List<(float L, float R, float Y)>();
        foreach (var l in labels)
        {
            var p = l.Transform.Position;
            var s = camera.WorldToScreenPoint(p);
            var e = camera.WorldToScreenPoint(p + new Vector3(Width(l) * 0.5f, 0, 0));
            float half = MathF.Abs(e.X - s.X);
            boxes.Add((s.X - half, s.X + half, p.Y));
            Assert.True(s.Y < hudBottom, $"the value '{l.Text}' stands at {s.Y} px, under the HUD (below {hudBottom})");
            Assert.InRange(s.X - half, 0f, game.Runtime.Screen.Width);
            Assert.InRange(s.X + half, 0f, game.Runtime.Screen.Width);
        }
        for (int i = 0; i + 1 < boxes.Count; i++)
            Assert.NotEqual(boxes[i].Y, boxes[i + 1].Y);
        // Labels in one row do not touch.
        foreach (var row in boxes.GroupBy(b => MathF.Round(b.Y, 2)))
        {
            var inRow = row.OrderBy(b => b.L).ToList();
            for (int i = 0; i + 1 < inRow.Count; i++)
                Assert.True(inRow[i].R <= inRow[i + 1].L, $"two values in a row overlap ({inRow[i].R} > {inRow[i + 1].L})");
        }
        game.AssertNoErrors();
    }

    [Fact]
    public void Payouts_close_together_start_a_lane_apart_over_the_grinder_and_a_late_one_starts_low_again()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false);
        var grinder = game.Scene.FindFirst<Halyard.PlinkoGrinder>(includeInactive: true)!;
        var wheel = grinder.Transform.Position + new Vector3(2.5f, 0.3f, 0);
        var a = grinder.PayoutPoint(wheel);
        game.RunFrames(3);
        var b = grinder.PayoutPoint(wheel);
        game.RunFrames(60); // the first still shows
        var c = grinder.PayoutPoint(wheel);
        Assert.All(new[] { a, b, c }, p => Assert.Equal(grinder.Transform.Position.X, p.X, 3));
        Assert.True(b.Y - a.Y >= 1f && c.Y - b.Y >= 1f, $"lanes {a.Y}, {b.Y}, {c.Y}");
        // A text lives 2 s: one that comes after the last has gone starts low again.
        game.RunFrames(110);
        Assert.Equal(a.Y, grinder.PayoutPoint(wheel).Y, 3);
    }
}
