/*
 * Buys something in a running game, leaves the scene at once and compares the balance and the
 * purchase with what was expected at the moment of buying. The upgrade test leaves by quitting or
 * by restarting, and the merge board test by quitting. Both then look at the state in the next
 * scene or launch and at the preference file through SavedPreferences, so a purchase kept in
 * memory but not saved is caught.
 */
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.UpgradeSystem;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>What a purchase costs stays paid for: after quitting, or restarting the level, the money spent is gone and the thing bought is kept.</summary>
public class PurchaseTests
{
    public enum Leave
    {
        Quit,
        RestartFromPause,
    }

    [Theory]
    [InlineData(Leave.Quit)]
    [InlineData(Leave.RestartFromPause)]
    public void An_upgrade_bought_on_the_start_screen_is_paid_for_after_leaving_the_scene(Leave leave)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            // Not a using declaration, because the variable is assigned again when the test quits
            // and relaunches.
            var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("Money", 5000);
                prefs.SetInt("TutorialFinished", 1);
            });
            try
            {
                var fireRate = FireRateButton(game);
                // Price and value are read before the tap: they describe the level on offer, and
                // value is later compared with the fire rate in effect.
                int price = fireRate.cost;
                float value = fireRate.value;
                Assert.True(price > 0 && price <= 5000, $"the first Fire Rate level costs {price}");
                game.TapUi(fireRate.SceneObject);
                Assert.Equal(1, fireRate.Level);
                Assert.Equal(5000 - price, game.Data.Money);

                if (leave == Leave.Quit)
                {
                    game.Dispose();
                    game = GameLaunch.Start(dir, autoplay: false);
                }
                else
                {
                    RestartFromPause(game);
                }

                Assert.Equal(5000 - price, game.Data.Money);
                Assert.Equal((5000 - price).ToString(CultureInfo.InvariantCulture), CORE.UI.moneyText!.Text);
                Assert.Equal(1, FireRateButton(game).Level);
                Assert.Equal(value, game.Data.FireRateValue);
                // Closing the game first means that the file is read in its final state. The
                // finally block disposes the same launch again, so Dispose must accept a second
                // call.
                game.Dispose();
                var saved = SavedPreferences.Read(game.PreferencesFile);
                // The fallback of -1 makes a missing key fail the comparison instead of passing
                // for a real amount.
                Assert.Equal(5000 - price, saved.Int("Money", -1));
                Assert.Equal(1, saved.Int("Fire Rate_Level", -1));
                game.AssertNoErrors();
            }
            finally
            {
                game.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_merge_board_purchase_is_paid_for_after_quitting_at_once()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            int expected, level;
            using (var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("Money", 50_000); // more than the third price
                prefs.SetInt("TutorialFinished", 1);
                prefs.SetInt("BuyButton", 2);
            }))
            {
                StartAndEndTheRun(game);
                game.RunUntil(() => CORE.UI.buyButton!.ActiveInHierarchy, "the merge board opened", maxFrames: 5_000);
                var buy = CORE.UI.buyButton!.GetComponent<Halyard.BuyButtonController>()!;
                game.RunUntil(() => buy.ButtonLevel == 2 && CORE.UI.buyButton.GetComponent<UIButton>()!.IsInteractable, "the buy button ready", maxFrames: 200);
                // Read after the run and not taken from the seed, as the run itself may change the
                // balance.
                int before = game.Data.Money;
                // With two levels bought, index 2 holds the price of the third purchase; it is a
                // float and is cut to an int for the balance.
                float price = buy.priceValues[2];
                game.TapUi(CORE.UI.buyButton);
                expected = before - (int)price;
                level = 3;
                Assert.Equal(expected, game.Data.Money);
                // No frame is run between this check and the Dispose that follows, so the purchase
                // cannot rely on a later save.
                Assert.Equal(level, buy.ButtonLevel);
            }

            using var again = GameLaunch.Start(dir, autoplay: false);
            Assert.Equal(expected, again.Data.Money);
            var saved = SavedPreferences.Read(again.PreferencesFile);
            Assert.Equal(expected, saved.Int("Money", -1));
            Assert.Equal(level, saved.Int("BuyButton", -1));
            // The seed put no multiplier on the board, so the one found must be the one bought.
            Assert.Single(again.Finish.multiplierSlots, t => t.SceneObject.GetComponentInChildren<Halyard.Multiplier>() != null);
            again.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Looked up anew for each use, since a restart or relaunch replaces the scene's objects.
    /// Single throws if the button is absent or doubled.
    /// </summary>
    private static UpgradeButton FireRateButton(GameLaunch game) =>
        game.Scene.FindAll<UpgradeButton>().Single(b => b.upgradeName == "Fire Rate");

    /// <summary>
    /// Returns as soon as the run is ended; the caller waits for the merge board.
    /// </summary>
    private static void StartAndEndTheRun(GameLaunch game)
    {
        var screen = game.Runtime.Screen;
        game.Script.Tap(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f)).Wait(2);
        game.RunUntil(() => game.Data.GameState.IsPlaying(), "the level started", maxFrames: 100);
        game.RunFrames(20);
        CORE.LEVELMANAGER.FinishGame();
    }

    /// <summary>
    /// Returns once the scene object has been replaced and one more frame has run, so callers can
    /// query the new scene.
    /// </summary>
    private static void RestartFromPause(GameLaunch game)
    {
        var scene = game.Scene;
        game.Script.HoldKey(Key.Escape, 1).Wait(2);
        game.RunUntil(() => game.Flow.Paused && game.Flow.PausePanel!.ActiveInHierarchy, "the pause panel shown", maxFrames: 20);
        game.TapUi(game.Flow.RestartButton!.SceneObject);
        game.RunUntil(() => !ReferenceEquals(game.Scene, scene), "the game scene loaded again", maxFrames: 10);
        game.Frame();
    }
}
