/*
 * Checks the price rule on its own first, then through the two places that use it: upgrade
 * buttons, with default or remote price tables, and the finish's buy button. Growing and Button
 * build an upgrade whose table of three prices is shorter than its five levels, so its last two
 * prices must come from the rule. Money and purchase counts are seeded in the preferences before
 * the world starts.
 */
using Halyard.Engine;
using Halyard.Tools.UpgradeSystem;

namespace Halyard.Game.Tests.Upgrades;

/// <summary>Prices past the end of their tables: the growth rule, the rounding, the ceiling, and remote lists.</summary>
[Collection(SerialWorlds.Name)]
public class PriceRuleTests
{
    /// <summary>
    /// Two leading digits are kept and halves go up: 225 becomes 230 and 1250 becomes 1300, where
    /// rounding halves to even would give 220 and 1200.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99.5, 100)]     // below 100 whole numbers, halves up
    [InlineData(1234, 1200)]
    [InlineData(1250, 1300)]
    [InlineData(225, 230)]
    [InlineData(987_654, 990_000)]
    public void Prices_past_a_table_are_rounded_to_two_digits(double raw, double shown)
    {
        Assert.Equal(shown, PriceRule.Round2(raw));
    }

    /// <summary>
    /// Index 4 is two steps past the last entry, 400 x 1.5 x 1.5 = 900. A null means that there is
    /// no price to pay, and growth that runs far beyond the ceiling is held at it.
    /// </summary>
    [Theory]
    [InlineData(2, 1.5f, 400.0)]   // the table's own entry
    [InlineData(3, 1.5f, 600.0)]
    [InlineData(4, 1.5f, 900.0)]
    [InlineData(5, 1.5f, 1400.0)]  // 1,350 rounded
    [InlineData(3, 0f, null)]      // no growth: the table ends
    [InlineData(-1, 1.5f, null)]
    [InlineData(60, 100f, PriceRule.Ceiling)]
    public void A_price_past_the_table_grows_by_the_factor_from_the_last_entry(int index, float growth, double? expected)
    {
        Assert.Equal(expected, PriceRule.PriceAt(new double[] { 100, 200, 400 }, index, growth));
    }

    /// <summary>
    /// Levels 3 and 4 lie past the table: prices 600 and 900, values 1.4 and 1.5 from the step of
    /// 0.1.
    /// </summary>
    private static UpgradeData Growing() => new()
    {
        UpgradeName = "Fire Rate",
        pricesRemoteKey = "REMOTE_PRICE",
        defaultUpgradeData = new[]
        {
            new UpgradeData.UpgradeLevel { Price = 100, Value = 1.1f },
            new UpgradeData.UpgradeLevel { Price = 200, Value = 1.2f },
            new UpgradeData.UpgradeLevel { Price = 400, Value = 1.3f },
        },
        priceGrowth = 1.5f,
        valueStep = 0.1f,
        maxLevels = 5,
    };

    private static UpgradeButton Button(Scene scene, UpgradeData data)
    {
        var root = new SceneObject("Button");
        var price = new SceneObject("Price", root.Transform);
        var max = new SceneObject("Max", root.Transform);
        var b = root.AddComponent(new UpgradeButton
        {
            UpgradeData = data,
            LevelText = new SceneObject("Level", root.Transform).AddComponent(new UIText()),
            moneyText = new SceneObject("Money", price.Transform).AddComponent(new UIText()),
            button = root.AddComponent(new UIButton()),
            priceArea = price,
            maxArea = max,
        });
        scene.Add(root);
        return b;
    }

    [Fact]
    public void An_upgrade_goes_on_past_its_table_by_its_rule_up_to_its_ceiling()
    {
        UpgradeButton b = null!;
        using var w = GameWorld.Create((w, s) => b = Button(s, Growing()), before: w =>
        {
            // Both level and value are stored under the upgrade's name, here Fire Rate_Level and
            // Fire Rate. Level 3 means that the whole table has been bought.
            w.Prefs.SetInt("Money", 2000);
            w.Prefs.SetInt("Fire Rate_Level", 3);
        });
        w.Frame();
        Assert.Equal(new[] { 100, 200, 400, 600, 900 }, b.UpgradeData!.PricesPerLevel);
        Assert.Equal(new[] { 1.1f, 1.2f, 1.3f, 1.4f, 1.5f }, b.UpgradeData.ValuesPerLevel);
        // The end of the table is not the end of the upgrade; the five levels are.
        Assert.False(b.HaveIMaxedOut);
        Assert.Equal("600", b.moneyText!.Text);

        // Buying at level 3 costs 600 and stores the value at index 3, and then the level moves to
        // 4.
        b.HandleLevelUp();
        Assert.Equal(1400, w.Data.Money);
        Assert.Equal(1.4f, w.Prefs.GetFloat("Fire Rate", 0f));
        Assert.Equal(4, b.Level);
        Assert.Equal("900", b.moneyText.Text);

        b.HandleLevelUp();
        Assert.Equal(500, w.Data.Money);
        Assert.Equal(1.5f, w.Prefs.GetFloat("Fire Rate", 0f));
        Assert.True(b.HaveIMaxedOut);
        Assert.True(b.maxArea!.ActiveSelf);
        Assert.False(b.priceArea!.ActiveSelf);
        // The shown level is one above the stored one, so level 5 reads as 6.
        Assert.Equal("6", b.LevelText!.Text);
        // At the ceiling a further call takes no money.
        b.HandleLevelUp();
        Assert.Equal(500, w.Data.Money);
    }

    /// <summary>
    /// Growth starts from the unrounded price: 150 x 2.25 = 337.5 gives 340, where growing the
    /// shown 230 would give 350. A list longer than the five levels is kept whole, and one bad
    /// entry discards all of it.
    /// </summary>
    [Theory]
    [InlineData("50*100*150", new[] { 50, 100, 150, 230, 340 })]         // the remote list, continued from its own last price
    [InlineData("50*100*150*160*170*999", new[] { 50, 100, 150, 160, 170, 999 })]
    [InlineData("50*abc*150", new[] { 100, 200, 400, 600, 900 })]         // unusable: the defaults, continued
    public void A_remote_price_list_replaces_the_table_and_the_rule_continues_it(string remote, int[] expected)
    {
        UpgradeButton b = null!;
        using var w = GameWorld.Create((w, s) => b = Button(s, Growing()),
            remoteConfigJson: $$"""{ "REMOTE_PRICE": "{{remote}}" }""");
        w.Frame();
        Assert.Equal(expected, b.UpgradeData!.PricesPerLevel);
        Assert.Equal(5, b.UpgradeData.LevelCount); // the ceiling is the asset's, whatever the remote list
    }

    /// <summary>
    /// Three purchases are already stored, so the next price is the first past the list. Having 300
    /// is just enough and 299 is not.
    /// </summary>
    [Theory]
    [InlineData(2f, 300, true, "300")]   // past the list (0, 0, 150): 150 x 2
    [InlineData(2f, 299, false, "300")]
    [InlineData(0f, 10_000, false, null)] // no growth: every price used up
    public void The_buy_button_prices_purchases_past_its_list_by_the_growth(float growth, int money, bool interactable, string? shown)
    {
        using var rig = Finish.FinishRig.Create(new Finish.FinishSetup
        {
            PriceGrowth = growth,
            Seed = w =>
            {
                w.Prefs.SetInt("Money", money);
                w.Prefs.SetInt("TutorialFinished", 1);
                w.Prefs.SetInt("BuyButton", 3);
            },
        });
        rig.World.Frame();
        rig.OpenDragDrop();
        // The max text shows only when there is no price left, not when money is merely short.
        Assert.Equal(shown == null, rig.Buy.maxText!.ActiveSelf);
        if (shown != null)
            Assert.Equal(shown, rig.Buy.valueText!.Text);
        Assert.Equal(interactable, rig.BuyButton.Interactable);
        Assert.Equal(interactable, rig.ClickBuy());
        if (!interactable)
            return;
        Assert.Equal(0, rig.World.Data.Money);
        Assert.Equal(4, rig.World.Prefs.GetInt("BuyButton", 0));
        // The fourth purchase moves the price on by another factor: 150 x 2 x 2 = 600.
        Assert.Equal("600", rig.Buy.valueText!.Text);
    }
}
