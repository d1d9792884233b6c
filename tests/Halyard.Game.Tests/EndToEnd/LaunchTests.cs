using System.Globalization;
using Halyard.Main;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The first launch (level 1 with the tutorial merge) and the second one on the same data folder.</summary>
public class LaunchTests : IClassFixture<FirstLaunch>
{
    private static readonly string[] CardNames = Enum.GetNames<CardController.CardType>();

    private readonly FirstLaunch first;

    public LaunchTests(FirstLaunch first)
    {
        this.first = first;
    }

    [Fact]
    public void The_first_launch_plays_level_1_through_the_board_and_the_tutorial_merge()
    {
        Assert.Empty(first.Errors);
        Assert.Equal(0, first.LevelIndex);
        Assert.Equal(0, first.MoneyBefore);

        // The wheels were racked at the finish, let go into the board, and every one of them left it.
        Assert.True(first.WheelsRacked > 0, "no wheel reached the finish");
        Assert.True(first.Released, "the finish line never let the wheels go");
        Assert.Equal(first.WheelsRacked, first.WheelsDestroyed);
        Assert.Equal(0, first.WheelsLeftAtBoard);

        // The run and the board paid; the tutorial's buys were free, so nothing was spent.
        Assert.True(first.MoneyAtRelease > 0, "the run earned nothing");
        Assert.True(first.MoneyAtResult >= first.MoneyAtRelease, $"money fell from {first.MoneyAtRelease} to {first.MoneyAtResult}");

        // The tutorial merge came first, then the placement that finishes the tutorial.
        Assert.False(first.TutorialFinishedAtMerge, "the tutorial was finished before the merge");
        Assert.True(first.TutorialFinished);
        Assert.Equal(GameStates.Win, first.StateAtResult);
        Assert.Equal(1, first.LastLevel);
        var merged = Assert.Single(first.Slots, kv => kv.Value > 0);
        Assert.Equal(2, merged.Value);
        Assert.InRange(merged.Key, 0, 4);
    }

    [Fact]
    public void The_first_launch_wrote_its_progress_into_the_preference_file()
    {
        var saved = first.SavedWhilePlaying;
        Assert.Equal(first.MoneyAtResult, saved.Int("Money", -1));
        Assert.Equal(1, saved.Int("TutorialFinished"));
        Assert.Equal(1, saved.Int("LastLevel"));
        foreach (var (index, value) in first.Slots)
            Assert.Equal(value, saved.Int("MultiplierSlot" + index.ToString(CultureInfo.InvariantCulture)));

        // The file the game left at exit holds the same.
        var atExit = SavedPreferences.Read(Path.Combine(first.DataDir, Halyard.Engine.PreferenceStore.FileName));
        Assert.Equal(saved.Ints, atExit.Ints);
        Assert.Empty(Directory.GetFiles(first.DataDir, "preferences.damaged-*"));
    }

    [Fact]
    public void A_second_launch_starts_level_2_with_the_saved_money_slots_and_cards()
    {
        string dir = first.CopyDataDir();
        try
        {
            // Card progress and two more multipliers of an earlier session (level 1 feeds no card and
            // leaves one multiplier, so these are written here, next to what the first launch saved).
            var cardLevels = new Dictionary<string, int>();
            var cardFills = new Dictionary<string, float>();
            using var game = GameLaunch.Start(dir, autoplay: false, seed: prefs =>
            {
                prefs.SetInt("MultiplierSlot4", 3);
                prefs.SetInt("MultiplierSlot7", 1);
                for (int i = 0; i < CardNames.Length; i++)
                {
                    cardLevels[CardNames[i]] = i % 3;
                    cardFills[CardNames[i]] = 2.5f * i;
                    prefs.SetFloat("Card_" + CardNames[i], i % 3);
                    prefs.SetFloat("CardFillAmount_" + CardNames[i], 2.5f * i);
                }
            });
            var saved = SavedPreferences.Read(game.PreferencesFile);

            Assert.Equal(1, CORE.LEVELMANAGER.currentLevel);
            Assert.Equal("Level 2", CORE.UI.levelText!.Text);
            Assert.Equal(first.MoneyAtResult, game.Data.Money);
            Assert.Equal(first.MoneyAtResult.ToString(CultureInfo.InvariantCulture), CORE.UI.moneyText!.Text);
            Assert.True(game.Data.TutorialFinished);

            // Every stored slot value is a multiplier again, in its own slot; the empty slots stay empty.
            var slots = game.Scene.FindAll<PlinkoMultiplierSlot>(includeInactive: true);
            Assert.Equal(first.Slots.Count, slots.Count);
            foreach (var slot in slots)
            {
                int stored = saved.Int("MultiplierSlot" + slot.slotIndex.ToString(CultureInfo.InvariantCulture));
                var held = slot.SceneObject.GetComponentsInChildren<Multiplier>(includeInactive: true);
                if (stored == 0)
                {
                    Assert.Empty(held);
                    continue;
                }
                var m = Assert.Single(held);
                Assert.Equal(stored, m.value);
                Assert.Equal("x" + stored.ToString(CultureInfo.InvariantCulture), m.Text?.Text);
                Assert.Same(slot.Transform, m.Transform.Parent);
            }
            Assert.Equal(first.Slots.Count(kv => kv.Value > 0 && kv.Key is not (4 or 7)) + 2,
                slots.Count(s => s.SceneObject.GetComponentInChildren<Multiplier>() != null));

            // The cards show their stored levels (up to their ceilings, where they show as maxed with a
            // full bar), and their bars fill to the stored amounts.
            var cards = game.Scene.FindAll<CardController>(includeInactive: true);
            Assert.Equal(CardNames.Length, cards.Count);
            game.RunFrames((int)(3.5f / GameLaunch.FrameTime));
            Assert.Contains(cards, c => cardLevels[c.cardType.ToString()] > c.maxLevel);
            foreach (var card in cards)
            {
                string name = card.cardType.ToString();
                int shown = Math.Min(cardLevels[name], card.maxLevel);
                bool maxed = shown >= card.maxLevel;
                Assert.Equal(shown, card.cardLevel);
                Assert.Equal(cardFills[name], card.totalWheelValue);
                Assert.Equal(maxed ? "MAX" : "Lvl-" + (shown + 1).ToString(CultureInfo.InvariantCulture), card.lvlText?.Text);
                Assert.Equal(maxed ? 1f : cardFills[name] / card.levelUpValue, card.progressBar!.Value, 4);
            }
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_second_launch_plays_level_2_on_from_the_saved_balance()
    {
        string dir = first.CopyDataDir();
        try
        {
            using var game = GameLaunch.Start(dir, autoplay: true);
            int before = game.Data.Money;
            Assert.Equal(first.MoneyAtResult, before);
            int lowest = before;
            game.RunUntil(() =>
            {
                lowest = Math.Min(lowest, game.Data.Money);
                return game.ResultShown;
            }, "level 2 played to the result panel", maxFrames: 15_000);

            Assert.Equal(GameStates.Win, game.Data.GameState);
            Assert.Equal(2, game.Data.LastLevel);
            Assert.True(game.Data.TutorialFinished);
            // Purchases spend only what the player had; the balance never goes below zero.
            Assert.True(lowest >= 0, $"the balance went down to {lowest}");
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
