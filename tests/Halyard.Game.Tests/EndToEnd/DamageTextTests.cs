/*
 * Plays a run with the bot from a seeded save and watches the damage texts on flying shots for 300
 * frames. In each frame it compares shots that fly side by side, whose texts must stand apart in
 * height, and checks that texts late in their flight have faded.
 */
using Halyard.Runner;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>Shot damage texts in a real run with three guns: each shot keeps its text, neighbours at different heights, far ones faded.</summary>
public class DamageTextTests
{
    [Fact]
    public void Shots_fired_together_from_neighbouring_guns_carry_their_texts_at_different_heights_and_fade_as_they_fly()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: true, seed: p =>
        {
            p.SetInt("LastLevel", 3);
            p.SetInt("TutorialFinished", 1);
        });
        game.RunUntil(() => game.Flow.Started, "the run started");
        // These counts prove that the checks inside the loops ran at all; a run without matching
        // shots would otherwise pass. Each pair is counted twice, once from either side.
        int pairs = 0, checkedFades = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            game.Frame();
            var shots = game.Scene.FindAll<Projectile>().Where(p => p.valueText != null && p.timer > 0.05f).ToList();
            foreach (var a in shots)
            {
                Assert.StartsWith("+", a.valueText!.Text);
                foreach (var b in shots)
                {
                    // Fired together: the same flight time and side by side (a ricochet restarts its flight elsewhere).
                    if (a == b || MathF.Abs(a.timer - b.timer) > 1e-4f || MathF.Abs(a.Transform.Position.Z - b.Transform.Position.Z) > 0.5f)
                        continue;
                    float dx = MathF.Abs(a.Transform.Position.X - b.Transform.Position.X);
                    // Keeps direct neighbours: with guns 0.7 apart, the outer two of three are 1.4
                    // apart and may share a height.
                    if (dx < 0.5f || dx > 1f)
                        continue;
                    pairs++;
                    float dy = MathF.Abs(a.valueText.Transform.Position.Y - b.valueText!.Transform.Position.Y);
                    Assert.True(dy >= 0.3f, $"two neighbouring shots' texts stand {dy} apart in height");
                }
                if (a.timer > 0.7f)
                {
                    checkedFades++;
                    Assert.True(a.valueText.Color.A < 0.5f, $"a text {a.timer} s into its flight is still at alpha {a.valueText.Color.A}");
                }
            }
        }
        Assert.True(pairs > 0, "no two guns fired together");
        Assert.True(checkedFades > 0, "no shot flew long enough to fade");
    }
}
