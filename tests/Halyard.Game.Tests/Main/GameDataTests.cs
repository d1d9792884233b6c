using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Game.Tests.Main;

public class GameDataTests
{
    [Fact]
    public void First_launch_reads_every_default()
    {
        using var w = GameWorld.Create();
        var d = w.Data;
        Assert.Equal(0, d.Money);
        Assert.Equal(0, d.LastLevel);
        Assert.False(d.TutorialFinished);
        Assert.Equal(0f, d.HighScore);
        Assert.True(d.Sound);
        Assert.True(d.Vibration);
        Assert.False(d.FPS);
        Assert.Equal(1f, d.FireRateValue);
        Assert.Equal(1f, d.FireRangeValue);
        Assert.Equal(1f, d.MPH);
        Assert.Equal("0", w.UI.moneyText!.Text);
    }
}
