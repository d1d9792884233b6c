/*
 * Runs an upgrade button inside a game world and checks what buying, being rewarded and reading
 * remote lists do to money, stored prefs, level and looks. Table makes the price and value rows,
 * Button wires the UI objects around them, and GameWorld.Create puts the result in a scene. Stored
 * money and levels go in through the before callback and remote lists through remoteConfigJson.
 * Tests then run a frame before they read the button, since its texts, sprites and clamped level
 * are expected from that point on. Money and prefs belong to the world, so two buttons in one
 * scene affect each other.
 */
using Halyard.Engine;
using Halyard.Tools.UpgradeSystem;

namespace Halyard.Game.Tests.Upgrades;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, so no other class
/// of this collection has a world open while these tests run.
/// </summary>
[Collection(SerialWorlds.Name)]
public class UpgradeButtonTests
{
    /// <summary>
    /// Table and Button hand out these four instances, and the two look checks compare against the
    /// same ones, so a match means the button picked that very sprite.
    /// </summary>
    private static readonly Sprite Bg = new("bg", 1, 1);
    private static readonly Sprite GrayBg = new("gray bg", 1, 1);
    private static readonly Sprite Icon = new("icon", 1, 1);
    private static readonly Sprite GrayIcon = new("gray icon", 1, 1);

    /// <summary>
    /// Row order is level order: row 0 holds what the first purchase costs and stores. Calling it
    /// with no rows gives an empty table, which the last test uses.
    /// </summary>
    private static UpgradeData Table(string name, params (int Price, float Value)[] rows) => new()
    {
        UpgradeName = name,
        Icon = Icon,
        grayIcon = GrayIcon,
        defaultUpgradeData = rows.Select(r => new UpgradeData.UpgradeLevel { Price = r.Price, Value = r.Value }).ToArray(),
    };

    /// <summary>
    /// Three rows mean levels 0 to 3, with 3 as the maxed-out one. The largest value, 1.3, also
    /// sets the bound of 13 in the remote value test.
    /// </summary>
    private static UpgradeData FireRate() => Table("Fire Rate", (100, 1.1f), (200, 1.2f), (400, 1.3f));

    /// <summary>A UI button for one upgrade, as the upgrade panel holds it.</summary>
    private static UpgradeButton Button(Scene scene, UpgradeData data)
    {
        var root = new SceneObject(data.UpgradeName + " Button");
        root.AddComponent(new UIRoundedImage());
        // Price and Max are separate children because the button shows one and hides the other.
        // The money text hangs under Price and so disappears with it.
        var price = new SceneObject("Price", root.Transform);
        var max = new SceneObject("Max", root.Transform);
        var b = new UpgradeButton
        {
            UpgradeData = data,
            Icon = new SceneObject("Icon", root.Transform).AddComponent(new UIImage()),
            LevelText = new SceneObject("Level", root.Transform).AddComponent(new UIText()),
            NameOfUpgradeText = new SceneObject("Name", root.Transform).AddComponent(new UIText()),
            moneyText = new SceneObject("Money", price.Transform).AddComponent(new UIText()),
            button = root.AddComponent(new UIButton()),
            priceArea = price,
            maxArea = max,
            cardBg = Bg,
            cardGrayBg = GrayBg,
        };
        // The component joins its object only once its references are filled, and the root enters
        // the scene last, so nothing can start on a half-wired button.
        root.AddComponent(b);
        scene.Add(root);
        return b;
    }

    /// <summary>
    /// Background, icon and interactability must agree. A button refreshed only in part satisfies
    /// neither this check nor LooksGray, so the two are not each other's negation.
    /// </summary>
    private static bool LooksAffordable(UpgradeButton b) =>
        b.button!.Interactable && b.GetComponent<UIRoundedImage>()!.Sprite == Bg && b.Icon!.Sprite == Icon;

    private static bool LooksGray(UpgradeButton b) =>
        !b.button!.Interactable && b.GetComponent<UIRoundedImage>()!.Sprite == GrayBg && b.Icon!.Sprite == GrayIcon;

    [Fact]
    public void A_purchase_charges_stores_the_value_raises_the_level_and_refreshes_every_button()
    {
        // Create's scene callback assigns these, so they are usable only after Create has
        // returned.
        UpgradeButton fireRate = null!, mph = null!;
        using var w = GameWorld.Create((w, s) =>
        {
            // The opening 250 covers 100 for Fire Rate as well as 200 for MPH, so both start
            // affordable and one purchase can turn both gray.
            fireRate = Button(s, FireRate());
            mph = Button(s, Table("MPH", (200, 2f), (300, 3f)));
        }, before: w => w.Prefs.SetInt("Money", 250));
        int upgrades = 0;
        fireRate.OnUpgrade.AddListener(() => upgrades++);
        w.Frame();

        Assert.Equal("100", fireRate.moneyText!.Text);
        Assert.Equal("1", fireRate.LevelText!.Text);
        Assert.Equal("Fire Rate", fireRate.NameOfUpgradeText!.Text);
        Assert.True(LooksAffordable(fireRate));
        Assert.True(LooksAffordable(mph));

        // Buys row 0: 250 - 100 leaves 150, the level goes from 0 to 1 and 1.1 is stored under the
        // upgrade's name.
        fireRate.HandleLevelUp();

        Assert.Equal(150, w.Data.Money);
        Assert.Equal("150", w.UI.moneyText!.Text);
        Assert.Equal(150, w.Prefs.GetInt("Money", 0)); // stored with the purchase, not left to a later save
        Assert.Equal(1.1f, w.Prefs.GetFloat("Fire Rate", 0f));
        Assert.Equal(1, fireRate.Level);
        Assert.Equal(1, w.Prefs.GetInt("Fire Rate_Level", 0));
        // The text shows the level plus one, and the price has moved on to row 1.
        Assert.Equal("2", fireRate.LevelText.Text);
        Assert.Equal("200", fireRate.moneyText.Text);
        Assert.Equal(1, upgrades);
        Assert.True(LooksGray(fireRate));
        Assert.True(LooksGray(mph)); // 150 no longer buys the other upgrade's 200 either

        // 150 does not cover 200, so this call must leave money, level and the hook count as they
        // were.
        fireRate.HandleLevelUp();
        Assert.Equal(150, w.Data.Money);
        Assert.Equal(1, fireRate.Level);
        Assert.Equal(1, upgrades);
    }

    [Fact]
    public void At_the_last_level_the_button_is_maxed_out_and_buys_nothing()
    {
        UpgradeButton b = null!;
        using var w = GameWorld.Create((w, s) => b = Button(s, FireRate()), before: w =>
        {
            // Plenty of money, so that only the level can be the reason for refusing the purchase.
            w.Prefs.SetInt("Money", 10_000);
            // Level 3 equals the number of rows, which leaves no row to buy.
            w.Prefs.SetInt("Fire Rate_Level", 3);
        });
        w.Frame();

        Assert.True(b.HaveIMaxedOut);
        // False in spite of the 10,000, because a maxed-out button has no next price to compare
        // with.
        Assert.False(b.DoIHaveMoney);
        Assert.True(b.maxArea!.ActiveSelf);
        Assert.False(b.priceArea!.ActiveSelf);
        Assert.True(LooksGray(b));
        Assert.Equal("4", b.LevelText!.Text);
        b.HandleLevelUp();
        Assert.Equal(10_000, w.Data.Money);
        Assert.Equal(3, b.Level);
    }

    /// <summary>
    /// The default table has three rows, so a list needs at least three numbers. One bad piece
    /// refuses the whole list, not just its own price, while a surplus fourth price is kept.
    /// </summary>
    [Theory]
    [InlineData("50*100*150", new[] { 50, 100, 150 })]
    [InlineData("50*100*150*999", new[] { 50, 100, 150, 999 })]
    [InlineData("50*abc*150", new[] { 100, 200, 400 })]
    [InlineData("10**60", new[] { 100, 200, 400 })]
    [InlineData("50*100", new[] { 100, 200, 400 })] // too short to price every level
    [InlineData("", new[] { 100, 200, 400 })]
    public void A_remote_price_list_replaces_the_defaults_only_when_every_piece_parses(string remote, int[] expected)
    {
        UpgradeButton b = null!;
        using var w = GameWorld.Create((w, s) => b = Button(s, FireRate()),
            remoteConfigJson: $$"""{ "REMOTE_PRICE": "{{remote}}" }""");
        w.Frame();

        Assert.Equal(expected, b.UpgradeData!.PricesPerLevel);
        Assert.Equal(expected[0].ToString(), b.moneyText!.Text);
        // Accepted rows start at 50 and refused ones at the default 100, so the first price alone
        // tells which case this is.
        bool fellBack = expected[0] == 100;
        int warnings = w.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("REMOTE_PRICE"));
        Assert.Equal(fellBack ? 1 : 0, warnings); // reported once, though the list is read at every use
    }

    /// <summary>
    /// A purchase at level 0 stores the first value, so 1.1 here means the list was refused and the
    /// default used. A bad or oversized piece in second place refuses the list too, even though
    /// this purchase would use only the first.
    /// </summary>
    [Theory]
    [InlineData("1.5*2.5*3.5", 1.5f)]
    [InlineData("1.5*NaN*3.5", 1.1f)]
    [InlineData("1,5*2*3", 1.1f)]
    [InlineData("1e6*2*3", 1.1f)]            // past ten times the largest default value: refused when read
    [InlineData("1.5*1e38*3.5", 1.1f)]
    [InlineData("13*13*13", 13f)]            // ten times 1.3, the largest default, is still taken
    public void A_remote_value_list_sets_what_a_purchase_stores(string remote, float stored)
    {
        UpgradeButton b = null!;
        using var w = GameWorld.Create((w, s) => b = Button(s, FireRate()),
            before: w => w.Prefs.SetInt("Money", 500),
            remoteConfigJson: $$"""{ "REMOTE_VALUES": "{{remote}}" }""");
        w.Frame();
        b.HandleLevelUp();
        Assert.Equal(stored, w.Prefs.GetFloat("Fire Rate", 0f));
        // Only the two exponent rows contain a small "e". They parse as numbers and are refused
        // for their size, which has its own message.
        if (remote.Contains("e", StringComparison.Ordinal))
            Assert.Single(w.Log.Captured, e => e.Message.Contains("Remote list \"REMOTE_VALUES\" gives", StringComparison.Ordinal));
        // The stored upgrade is one the game reads back without complaint.
        Assert.Equal(stored, w.Data.FireRateValue);
        Assert.DoesNotContain(w.Log.Captured, e => e.Message.Contains("Stored \"Fire Rate\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_list_past_its_entry_limit_is_cut_and_one_past_the_text_limit_is_refused_naming_its_key()
    {
        // Gives 10, 20, up to 1500, so each entry parses and only their number is at issue.
        string many = string.Join("*", Enumerable.Range(1, 150).Select(i => (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Each 7 but the last brings a separator, so the text is nearly twice MaxTextLength.
        string huge = string.Join("*", Enumerable.Repeat("7", Halyard.Engine.RemoteConfig.MaxTextLength));
        UpgradeButton b = null!;
        using var w = GameWorld.Create((w, s) => b = Button(s, FireRate()),
            remoteConfigJson: $$"""{ "REMOTE_PRICE": "{{many}}", "REMOTE_VALUES": "{{huge}}" }""");
        w.Frame();

        // Cutting keeps the front of the list: the first price is 10 from the remote text, not the
        // default 100.
        Assert.Equal(UpgradeData.MaxRemoteEntries, b.UpgradeData!.PricesPerLevel.Count);
        Assert.Equal(10, b.UpgradeData.PricesPerLevel[0]);
        Assert.Single(w.Log.Captured, e => e.Message.Contains("\"REMOTE_PRICE\" has 150 entries", StringComparison.Ordinal));
        // The two lists are judged apart: refusing the values leaves the shortened prices in use.
        Assert.Equal(new[] { 1.1f, 1.2f, 1.3f }, b.UpgradeData.ValuesPerLevel);
        var refused = Assert.Single(w.Log.Captured, e => e.Message.Contains("\"REMOTE_VALUES\"", StringComparison.Ordinal));
        Assert.Contains("past the limit", refused.Message);
        Assert.True(w.Log.Captured.Max(e => e.Message.Length) < 1000, "a log line quotes the whole list");
    }

    /// <summary>
    /// With three rows the valid levels are 0 to 3, so 7 becomes 3 and -2 becomes 0. The text is
    /// one higher than the level.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "4")]
    [InlineData(-2, 0, "1")]
    public void A_stored_level_out_of_range_is_clamped_when_the_button_starts(int stored, int level, string text)
    {
        UpgradeButton b = null!;
        using var w = GameWorld.Create((w, s) => b = Button(s, FireRate()), before: w => w.Prefs.SetInt("Fire Rate_Level", stored));
        w.Frame();
        Assert.Equal(level, b.Level);
        // The clamped level is written back to the prefs as well. The fallback of -99 would show
        // up if the key were missing.
        Assert.Equal(level, w.Prefs.GetInt("Fire Rate_Level", -99));
        Assert.Equal(text, b.LevelText!.Text);
    }

    [Fact]
    public void A_rewarded_level_is_free_and_raises_no_upgrade_hook()
    {
        UpgradeButton b = null!;
        // 40 is below the cheapest price, so a level gained here cannot have come from a purchase.
        using var w = GameWorld.Create((w, s) => b = Button(s, FireRate()), before: w => w.Prefs.SetInt("Money", 40));
        int upgrades = 0;
        b.OnUpgrade.AddListener(() => upgrades++);
        w.Frame();

        // A reward of zero levels must neither raise the level nor write a value.
        b.GrantReward(0);
        Assert.Equal(0, b.Level);
        Assert.False(w.Prefs.HasKey("Fire Rate"));

        // A reward stores the same value as a purchase, row 0's 1.1, and moves the price text on
        // to row 1.
        b.GrantReward(1);
        Assert.Equal(1, b.Level);
        Assert.Equal(1.1f, w.Prefs.GetFloat("Fire Rate", 0f));
        Assert.Equal(40, w.Data.Money);
        Assert.Equal(0, upgrades);
        Assert.Equal("200", b.moneyText!.Text);

        b.GrantReward(1);
        b.GrantReward(1);
        Assert.Equal(3, b.Level);
        b.GrantReward(1); // nothing left to give at the last level
        Assert.Equal(3, b.Level);
        // The reward past the end leaves the last row's value in place.
        Assert.Equal(1.3f, w.Prefs.GetFloat("Fire Rate", 0f));
        Assert.True(b.maxArea!.ActiveSelf);
    }

    [Fact]
    public void An_empty_default_table_is_maxed_out_from_the_start()
    {
        UpgradeButton b = null!;
        // With no rows, level 0 already equals the row count, so 1000 in money buys nothing.
        using var w = GameWorld.Create((w, s) => b = Button(s, Table("Fire Range")), before: w => w.Prefs.SetInt("Money", 1000));
        w.Frame();
        Assert.True(b.HaveIMaxedOut);
        Assert.True(b.maxArea!.ActiveSelf);
        Assert.False(b.priceArea!.ActiveSelf);
        Assert.False(b.button!.Interactable);
        Assert.Equal("1", b.LevelText!.Text);
    }
}
