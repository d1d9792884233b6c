/*
 * Checks what a money bill pays when something enters its trigger. Build sets up a world with a
 * vehicle and a bill, selects the level, runs one frame and returns them with a counter of pick-up
 * feedbacks. The tests then move the vehicle or fire a shot, run frames so the trigger can react,
 * and read the balance, the label, the counter and the stored preferences.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner.Collectable;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Collectables;

[Collection(RunKit.Collection)]
public class MoneyTests
{
    /// <summary>
    /// The vehicle starts 5 units short of the bill, so the test decides when the entry happens.
    /// </summary>
    private static (GameWorld W, PlayerSM Vehicle, Money Money, PlayCounter Fed) Build(int levelIndex)
    {
        PlayerSM vehicle = null!;
        Money money = null!;
        PlayCounter fed = null!;
        var w = GameWorld.Create((w, scene) =>
        {
            vehicle = RunKit.Vehicle(scene, new Vector3(0f, 0f, -5f));
            var o = new SceneObject("Bill");
            o.Transform.Position = new Vector3(0f, 0f, 0f);
            o.AddComponent(new BoxCollider { IsTrigger = true });
            money = o.AddComponent(new Money { PickUpFeedback = RunKit.Player(o.Transform, "Pick Up", out fed) });
            scene.Add(o);
        }, configureLevels: levels =>
        {
            levels.customLevel = true;
            levels.customLevelNo = levelIndex;
        });
        w.Host.FrameTime = RunKit.Step;
        w.Frame();
        return (w, vehicle, money, fed);
    }

    /// <summary>
    /// The level index counts from zero: index 4 is level 5, and 5 times 10 gives 50.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(4, 50)]
    public void A_bill_is_worth_the_money_per_bill_times_the_level_number(int levelIndex, int value) =>
        Assert.Equal(value, Build(levelIndex).Money.Value);

    [Fact]
    public void Every_entry_of_the_vehicle_pays_again_shows_the_balance_and_saves_nothing()
    {
        var (w, vehicle, _, fed) = Build(1);
        w.Data.Money = 7;
        for (int i = 0; i < 2; i++)
        {
            vehicle.Transform.Position = Vector3.Zero;
            w.RunFrames(2);
            // Moving out again makes the next pass a new entry; at level index 1 each pays 20, so
            // 7 becomes 47.
            vehicle.Transform.Position = new Vector3(0f, 0f, -5f);
            w.RunFrames(2);
        }

        Assert.Equal(7 + 2 * 20, w.Data.Money);
        Assert.Equal("47", w.UI.moneyText!.Text);
        Assert.Equal(2, fed.Count);
        Assert.Equal(0, w.Prefs.GetInt("Money", 0));
    }

    [Fact]
    public void Something_else_than_the_vehicle_entering_pays_nothing()
    {
        var (w, _, money, fed) = Build(0);
        RunKit.Shot(w.Scene, money.Transform.Position, 3f);
        w.RunFrames(2);
        Assert.Equal(0, w.Data.Money);
        Assert.Equal(0, fed.Count);
    }
}
