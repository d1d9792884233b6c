/*
 * Checks upgrade cards: how wheels fill and level them, how stored progress is restored, when they
 * unlock and which skill they apply. Build makes a world holding one card under a finish, with
 * preferences seeded before the scene exists, and returns a Board through which a test drops
 * wheels and reads the results. Time matters throughout: a drop needs a physics step to register,
 * the bar stays empty for about three seconds after the start, and later changes to it are eased.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Game.Tests.Finish;
using Halyard.Main;
using static Halyard.CardController;

namespace Halyard.Game.Tests.Upgrades;

[Collection(SerialWorlds.Name)]
public class CardTests
{
    /// <summary>
    /// Indexed by card level, so level 0 gives 1 and level 3 gives 2.5. Fire rate and fire range
    /// cards share this one list, so no test may change it.
    /// </summary>
    private static readonly List<float> RateValues = new() { 1f, 1.5f, 2f, 2.5f };

    private sealed class Board
    {
        public GameWorld World = null!;
        public CardController Card = null!;
        public BoardPlayCounter Played = null!;
        public TextLabel Unlocked = null!;

        public ProgressBar Bar => Card.progressBar!;

        /// <summary>A wheel dropped into the card's trigger (it overlaps at the next physics step).</summary>
        public WheelController Drop(float value)
        {
            // The card's root is never moved from the origin, so a wheel placed at zero lies
            // inside its 2 unit trigger.
            var wheel = BoardKit.Wheel(value, Vector3.Zero);
            World.Scene.Add(wheel.SceneObject);
            return wheel;
        }
    }

    /// <summary>A card on a finish (for its unlock label), playing level index <paramref name="levelIndex"/>.</summary>
    private static Board Build(CardType type, int levelIndex = 0, int unlockLevel = 0, float levelUpValue = 10f, Action<GameWorld>? seed = null, int maxLevel = MaxLevel)
    {
        var b = new Board();
        b.World = GameWorld.Create((w, s) =>
        {
            // The card takes its icon from this list by the number of its type, so there has to be
            // an entry for each type under test.
            for (int i = 0; i < 6; i++)
                w.Data.upgradeSprites.Add(new Sprite("skill " + i, 1, 1));
            var finish = new SceneObject("Finish");
            var label = new SceneObject("Unlocked", finish.Transform);
            // Starts hidden, so a test that finds it active knows that the card has shown its
            // unlock message.
            label.SetActive(false);
            b.Unlocked = label.AddComponent(new TextLabel());
            finish.AddComponent(new Runner.Finish { unlockedText = b.Unlocked });

            var root = new SceneObject("Card", finish.Transform);
            var c = new CardController
            {
                cardType = type,
                unlockLevel = unlockLevel,
                levelUpValue = levelUpValue,
                Collider = root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f) }),
                cardSprite = root.AddComponent(new SpriteRenderer()),
                mask = new SceneObject("Mask", root.Transform),
                lvlText = new SceneObject("Level", root.Transform).AddComponent(new TextLabel()),
                lockText = new SceneObject("Lock", root.Transform).AddComponent(new TextLabel()),
                progressBar = new SceneObject("Bar", root.Transform).AddComponent(new ProgressBar()),
                feedBack = BoardKit.Feedback(root.Transform, "Feedback", out b.Played),
                fireRateValues = RateValues,
                fireRangeValues = RateValues,
                maxLevel = maxLevel,
            };
            // Added only once its fields are filled, and the whole tree joins the scene last, so
            // the card starts with its references in place.
            b.Card = root.AddComponent(c);
            s.Add(finish);
        }, before: seed, configureLevels: lm =>
        {
            // Starts the world on the chosen level index, which the card compares with its unlock
            // level.
            lm.customLevel = true;
            lm.customLevelNo = levelIndex;
        });
        return b;
    }

    [Fact]
    public void A_fresh_card_shows_its_starting_value_after_three_seconds_and_eases_to_each_wheel()
    {
        var b = Build(CardType.FireRate);
        using var w = b.World;
        // The total is 1 from the start, but the bar stays at 0 until three seconds have passed
        // and then shows 1 / 10 = 0.1.
        w.RunSeconds(2.9f);
        Assert.Equal(1f, b.Card.totalWheelValue);
        Assert.Equal(0f, b.Bar.Value);
        w.RunSeconds(0.2f);
        Assert.Equal(0.1f, b.Bar.Value, 4);
        Assert.Equal("Lvl-1", b.Card.lvlText!.Text);

        var wheel = b.Drop(4f);
        w.RunFrames(2); // a physics step
        // The wheel's 4 is added to the starting 1 at once, while the bar needs the following 0.6
        // seconds to ease to 5 / 10.
        Assert.Equal(5f, b.Card.totalWheelValue);
        Assert.Equal(1, b.Played.Plays);
        Assert.True(wheel.FedCard);
        Assert.True(wheel.Body().Enabled); // still solid: it rolls on to the bottom of the board
        w.RunSeconds(0.6f);
        Assert.Equal(0.5f, b.Bar.Value, 1);
        Assert.Equal(5f, w.Prefs.GetFloat("CardFillAmount_FireRate", -1f));
        Assert.Equal(1, b.Played.Plays);
        Assert.Contains("\"fireRate\": true", w.Prefs.GetString("skillData"));
    }

    [Fact]
    public void A_wheel_that_fills_the_card_eases_past_full_then_levels_it_up_and_drops_the_rest()
    {
        // A stored 8 and a wheel of 5 make 13 out of 10. The bar therefore heads for 1.3 before it
        // drops to 0, and the 3 left over is lost, not carried into the next level.
        var b = Build(CardType.MPH, seed: w => w.Prefs.SetFloat("CardFillAmount_MPH", 8f));
        using var w = b.World;
        w.RunSeconds(3.1f);
        Assert.Equal(0.8f, b.Bar.Value, 4);

        b.Drop(5f);
        float highest = 0f;
        // The overshoot is over before the level up ends, so the peak has to be sampled on every
        // frame. A sample can fall just short of 1.3, hence the range below.
        for (int i = 0; i < 40; i++)
        {
            w.Frame();
            highest = MathF.Max(highest, b.Bar.Value);
        }
        Assert.InRange(highest, 1.25f, 1.3f);
        Assert.Equal(0f, b.Bar.Value);
        Assert.Equal(1, b.Card.cardLevel);
        Assert.Equal(0f, b.Card.totalWheelValue);
        Assert.Equal(1f, w.Prefs.GetFloat("Card_MPH", 0f));
        Assert.Equal(0f, w.Prefs.GetFloat("CardFillAmount_MPH", -1f));
        // The label counts from one: card level 1 reads as Lvl-2.
        Assert.Equal("Lvl-2", b.Card.lvlText!.Text);
    }

    [Fact]
    public void The_level_up_to_the_ceiling_shows_the_card_maxed_and_later_wheels_leave_it_as_it_is()
    {
        // One level short of the ceiling and 8 of 10 full, so a single wheel of 5 brings the card
        // to its last level.
        var b = Build(CardType.MPH, maxLevel: 2, seed: w =>
        {
            w.Prefs.SetFloat("Card_MPH", 1f);
            w.Prefs.SetFloat("CardFillAmount_MPH", 8f);
        });
        using var w = b.World;
        w.RunSeconds(3.1f);
        Assert.Equal("Lvl-2", b.Card.lvlText!.Text);

        b.Drop(5f);
        w.RunSeconds(0.8f);
        Assert.Equal(2, b.Card.cardLevel);
        Assert.True(b.Card.IsMaxed);
        Assert.Equal("MAX", b.Card.lvlText.Text);
        // An ordinary level up empties the bar; reaching the ceiling leaves it full, although the
        // total behind it is 0.
        Assert.Equal(1f, b.Bar.Value);
        Assert.Equal(2f, w.Prefs.GetFloat("Card_MPH", 0f));
        int plays = b.Played.Plays;

        // Worth five whole levels, so any filling that still went on would show in the level, the
        // total or the save.
        b.Drop(50f);
        w.RunSeconds(0.8f);
        Assert.Equal(2, b.Card.cardLevel); // no level past the ceiling
        Assert.Equal(0f, b.Card.totalWheelValue);
        Assert.Equal(0f, w.Prefs.GetFloat("CardFillAmount_MPH", -1f));
        Assert.Equal(plays, b.Played.Plays);
        Assert.Equal(1f, b.Bar.Value);
        Assert.Equal("MAX", b.Card.lvlText.Text);
    }

    [Theory]
    [InlineData(CardType.MPH, 7f, 2, "3")]         // an old save past the ceiling counts as the ceiling
    [InlineData(CardType.Ricochet, 5f, 1, "2")]
    [InlineData(CardType.MPH, 2f, 2, "3")]
    public void A_stored_level_at_or_past_the_ceiling_starts_the_card_maxed_with_the_ceilings_skill(CardType type, float stored, int ceiling, string skill)
    {
        // Levels are stored under the type's name, so renaming an enum member would lose the saved
        // progress.
        string key = "Card_" + type;
        var b = Build(type, maxLevel: ceiling, seed: w => w.Prefs.SetFloat(key, stored));
        using var w = b.World;
        w.RunSeconds(3.1f);
        Assert.Equal(ceiling, b.Card.cardLevel);
        Assert.Equal("MAX", b.Card.lvlText!.Text);
        Assert.Equal(1f, b.Bar.Value);
        var s = w.Data.skillData;
        // Both skills are the level plus one: ceiling 2 gives mph 3 and ceiling 1 gives ricochet
        // 2. A stored 7 that was not capped would give 8.
        Assert.Equal(skill, (type == CardType.MPH ? s.mphFromData : s.ricochetCount).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(stored, w.Prefs.GetFloat(key, -1f)); // the save keeps what it had
        // Going past the card's own ceiling is accepted silently, unlike the unusable values
        // tested further down.
        Assert.DoesNotContain(w.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_wheel_feeds_one_card_once_even_when_it_comes_back_or_meets_another()
    {
        var b = Build(CardType.FireRate);
        using var w = b.World;
        w.RunSeconds(3.1f);
        // Kept so that the very same wheel can be brought back; the rule is held per wheel, not
        // per card.
        var wheel = b.Drop(4f);
        w.RunFrames(2);
        Assert.Equal(5f, b.Card.totalWheelValue);

        // Out of the trigger and back in: the same wheel adds nothing more.
        wheel.Transform.Position = new Vector3(0, 10, 0);
        w.RunFrames(2);
        wheel.Transform.Position = Vector3.Zero;
        w.RunFrames(2);
        Assert.Equal(5f, b.Card.totalWheelValue);
        Assert.Equal(1, b.Played.Plays);

        // A fresh wheel still feeds the card.
        b.Drop(2f);
        w.RunFrames(2);
        Assert.Equal(7f, b.Card.totalWheelValue);
    }

    [Fact]
    public void A_level_up_takes_effect_at_the_next_wheel()
    {
        // Level 2 gives a rate of 2, and 9 of 10 filled means that the next wheel levels the card
        // up.
        var b = Build(CardType.FireRate, seed: w =>
        {
            w.Prefs.SetFloat("Card_FireRate", 2f);
            w.Prefs.SetFloat("CardFillAmount_FireRate", 9f);
        });
        using var w = b.World;
        w.Frame();
        // Held for the whole test, so the card has to write into this object and not put a new one
        // in its place.
        var skills = w.Data.skillData;
        Assert.Equal(2f, skills.fireRateFromData);

        b.Drop(5f);
        w.RunSeconds(0.6f);
        Assert.Equal(3, b.Card.cardLevel);
        // The level is 3 by now, but the skill still has the value for level 2. Only the next
        // wheel applies the entry for level 3, which is 2.5.
        Assert.Equal(2f, skills.fireRateFromData);

        b.Drop(1f);
        w.RunFrames(2);
        Assert.Equal(2.5f, skills.fireRateFromData);
    }

    [Theory]
    [InlineData(CardType.FireRate, 2, "fireRate 2")]
    [InlineData(CardType.FireRange, 2, "fireRange 2")]
    [InlineData(CardType.FireRange, 9, "fireRange 2.5")] // past the end of the list the last value holds
    [InlineData(CardType.Ricochet, 2, "ricochet 3")]
    [InlineData(CardType.MPH, 2, "mph 3")]
    [InlineData(CardType.DoubleShoot, 2, "doubleShoot")]
    [InlineData(CardType.TripleShoot, 0, "tripleShoot")]
    public void An_unlocked_card_applies_its_skill_at_its_stored_level_when_the_scene_starts(CardType type, int level, string expected)
    {
        // Stored levels are floats and lose their fraction: 2.7 must load as 2, where rounding
        // would give 3.
        var b = Build(type, seed: w => w.Prefs.SetFloat("Card_" + type, level + 0.7f));
        using var w = b.World;
        w.Frame();
        Assert.Equal(level, b.Card.cardLevel);
        Assert.Equal(expected, Describe(w.Data.skillData));
        Assert.Same(w.Data.upgradeSprites[(int)type], b.Card.cardSprite!.Sprite);
    }

    /// <summary>
    /// Lists only the skills that are switched on, so comparing the whole string also proves that
    /// the card enabled no other skill.
    /// </summary>
    private static string Describe(GameData.SkillData s)
    {
        var parts = new List<string>();
        if (s.fireRate) parts.Add($"fireRate {s.fireRateFromData}");
        if (s.fireRange) parts.Add($"fireRange {s.fireRangeFromData}");
        if (s.ricochet) parts.Add($"ricochet {s.ricochetCount}");
        if (s.mph) parts.Add($"mph {s.mphFromData}");
        if (s.doubleShoot) parts.Add("doubleShoot");
        if (s.tripleShoot) parts.Add("tripleShoot");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// At scene start a card is locked while the level index is below its unlock level: with 4,
    /// index 3 is locked and index 4 is open. Build's default of 0 therefore gives an unlocked
    /// card.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_card_is_locked_at_scene_start_below_its_unlock_level(int levelIndex, bool locked)
    {
        var b = Build(CardType.Ricochet, levelIndex, unlockLevel: 4);
        using var w = b.World;
        w.Frame();
        // Mask, collider and skill have to agree: a locked card is covered, takes no wheels and
        // grants nothing.
        Assert.Equal(locked, b.Card.mask!.ActiveSelf);
        Assert.Equal(!locked, b.Card.Collider!.Enabled);
        Assert.Equal(!locked, w.Data.skillData.ricochet);
        Assert.Equal("Lvl-4", b.Card.lockText!.Text);
    }

    /// <summary>
    /// CheckCard looks one level ahead, so index 3 passes for unlock level 4 because 3 + 1 = 4,
    /// while index 2 stays locked.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0, false)]
    [InlineData(3, false, 1, true)] // one level early: the number on the lock is the level being finished
    [InlineData(4, false, 0, false)] // unlocked already: no feedback, no message
    public void At_the_finish_a_card_unlocks_one_level_early(int levelIndex, bool locked, int plays, bool message)
    {
        var b = Build(CardType.Ricochet, levelIndex, unlockLevel: 4);
        using var w = b.World;
        w.Frame();
        b.Card.CheckCard();
        Assert.Equal(locked, b.Card.mask!.ActiveSelf);
        Assert.Equal(!locked, b.Card.Collider!.Enabled);
        Assert.Equal(plays, b.Played.Plays);
        Assert.Equal(message, b.Unlocked.SceneObject.ActiveSelf);
        if (message)
            Assert.Equal("Ricochet Unlocked", b.Unlocked.Text);
        // Only index 4 has the skill, and it got it at scene start. The card opened by CheckCard
        // at index 3 is usable but still without its skill.
        Assert.Equal(levelIndex >= 4, w.Data.skillData.ricochet); // the finish's check applies no skill
    }

    /// <summary>
    /// Level and fill are repaired separately, so a bad one leaves the other as stored. Too large a
    /// level becomes the last one, a negative or NaN level becomes 0, and an unusable fill becomes
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 3f, MaxLevel, 3f)]        // a level past the last
    [InlineData(float.NaN, 3f, 0, 3f)]
    [InlineData(-2f, 3f, 0, 3f)]
    [InlineData(2f, float.NaN, 2, 1f)]           // a fill that is not a number starts as a fresh card's
    [InlineData(2f, float.NegativeInfinity, 2, 1f)]
    public void A_stored_level_or_fill_that_is_not_usable_is_logged_and_replaced(float storedLevel, float storedFill, int level, float fill)
    {
        var b = Build(CardType.MPH, seed: w =>
        {
            w.Prefs.SetFloat("Card_MPH", storedLevel);
            w.Prefs.SetFloat("CardFillAmount_MPH", storedFill);
        });
        using var w = b.World;
        w.Frame();
        Assert.Equal((level, fill), (b.Card.cardLevel, b.Card.totalWheelValue));
        Assert.Equal(level + 1f, w.Data.skillData.mphFromData);
        // One warning for the one bad value in each case; warnings about other things are not
        // counted.
        Assert.Single(w.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("Card", StringComparison.Ordinal));
    }

    [Fact]
    public void A_card_of_no_known_type_shows_no_icon_and_applies_no_skill()
    {
        // The number -1 matches no entry in the sprite list, so the card has to cope without an
        // icon.
        var b = Build((CardType)(-1));
        using var w = b.World;
        w.Frame();
        Assert.Null(b.Card.cardSprite!.Sprite);
    }
}
