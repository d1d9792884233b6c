/*
 * Checks that a runtime's quality level is clamped and that only real changes are announced.
 */
namespace Halyard.Engine.Tests.Rendering;

public class QualitySettingsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(-3, 0)]
    public void The_level_is_clamped_and_each_real_change_is_announced(int set, int expected)
    {
        var runtime = new Runtime(seed: 1);
        var q = QualitySettings.For(runtime);
        var heard = new List<int>();
        q.Changed += heard.Add;
        q.Level = set;
        // Repeating the value must stay silent; -3 clamps to the starting level 0, so nothing is
        // heard at all.
        q.Level = set;
        Assert.Equal(expected, q.Level);
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, heard);
        Assert.Same(q, QualitySettings.For(runtime));
    }
}
