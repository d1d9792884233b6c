/*
 * Checks the persistent game data object: its stored flags, money, progress, skills and remote
 * values, and how it drives sound, haptics, analytics, time scale and quality. Apart from the
 * tests of the static money sums, a test builds a headless GameWorld, acts on w.Data, and then
 * reads the outcome from the service behind it: the preference store, the log, the UI text or the
 * analytics reports. Values that creation hooks must see are seeded in the "before" callback,
 * while scene objects are added in "build". A "second launch" is a Relaunch on the first world's
 * folder, which that first world still owns and deletes when disposed.
 */
using System.Text.Json;
using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Game.Tests.Main;

public class GameDataTests
{
    /// <summary>
    /// Create without a data folder makes a new one, so no preference is stored and each getter has
    /// to fall back to its own default. The empty report list also shows that reaching PreGame
    /// during creation sends nothing to analytics.
    /// </summary>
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
        Assert.Equal(GameStates.PreGame, d.GameState);
        Assert.Empty(w.Analytics.Reports);
    }

    /// <summary>
    /// Only the exact value 1 counts as true, so 2 and -1 read as false even for Sound and
    /// Vibration, whose default without a stored value is true.
    /// </summary>
    [Theory]
    [InlineData("Sound", 2, false)]
    [InlineData("Sound", 0, false)]
    [InlineData("Sound", 1, true)]
    [InlineData("Vibration", 2, false)]
    [InlineData("Vibration", -1, false)]
    [InlineData("FPS", 2, false)]
    [InlineData("FPS", 1, true)]
    [InlineData("TutorialFinished", 2, false)]
    [InlineData("TutorialFinished", 1, true)]
    public void A_stored_flag_is_true_only_when_it_is_1(string key, int stored, bool expected)
    {
        using var w = GameWorld.Create();
        // The value is stored after the world was built, so the getter has to look in the store
        // when called and not at a copy taken during creation.
        w.Prefs.SetInt(key, stored);
        // The last arm takes any other key as TutorialFinished, so a new key in the rows above
        // needs an arm of its own or it would test the wrong flag.
        bool value = key switch
        {
            "Sound" => w.Data.Sound,
            "Vibration" => w.Data.Vibration,
            "FPS" => w.Data.FPS,
            _ => w.Data.TutorialFinished,
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Flag_setters_store_1_and_0_and_switch_the_sound_and_the_haptics()
    {
        using var w = GameWorld.Create();
        var audio = w.Runtime.Service<IAudioOutput>();
        var haptics = w.Runtime.Service<Haptics>();

        w.Data.Sound = false;
        w.Data.Vibration = false;
        w.Data.FPS = true;
        w.Data.TutorialFinished = true;
        // The fallback of -1 tells a stored 0 from a key that was never written; with a fallback
        // of 0 a setter that stored nothing would pass.
        Assert.Equal(0, w.Prefs.GetInt("Sound", -1));
        Assert.Equal(0f, audio.MasterVolume);
        Assert.Equal(0, w.Prefs.GetInt("Vibration", -1));
        Assert.False(haptics.Enabled);
        Assert.Equal(1, w.Prefs.GetInt("FPS", -1));
        Assert.Equal(1, w.Prefs.GetInt("TutorialFinished", -1));

        w.Data.Sound = true;
        w.Data.Vibration = true;
        Assert.Equal(1, w.Prefs.GetInt("Sound", -1));
        Assert.Equal(1f, audio.MasterVolume);
        Assert.True(haptics.Enabled);
    }

    /// <summary>
    /// Each row puts a counter on both players, so the test fails when the wrong feedback plays as
    /// well as when the right one is silent. No frame is run before the counts are read, so the
    /// single play comes from creation itself.
    /// </summary>
    [Theory]
    [InlineData(1, "EnableHaptics", "DisableHaptics")]
    [InlineData(0, "DisableHaptics", "EnableHaptics")]
    public void Creation_plays_the_haptics_feedback_of_the_stored_vibration(int vibration, string played, string notPlayed)
    {
        CountingEffect? yes = null, no = null;
        // Both callbacks run inside Create, before the outer w has a value, so they must use the
        // world passed to them. The preference has to be in place in "before", because the
        // creation hooks read it while the scene is built.
        using var w = GameWorld.Create(
            before: w => w.Prefs.SetInt("Vibration", vibration),
            build: (w, _) =>
            {
                yes = CountingEffect.On(w, played);
                no = CountingEffect.On(w, notPlayed);
            });
        Assert.Equal(1, yes!.Plays);
        Assert.Equal(0, no!.Plays);
    }

    /// <summary>
    /// No setter is called here: the volume of 0 has to come from the stored flag being applied to
    /// the audio output during creation.
    /// </summary>
    [Fact]
    public void Creation_mutes_the_sound_when_it_is_stored_off()
    {
        using var w = GameWorld.Create(before: w => w.Prefs.SetInt("Sound", 0));
        Assert.Equal(0f, w.Runtime.Service<IAudioOutput>().MasterVolume);
    }

    /// <summary>
    /// The reported level is LastLevel + 1, the one being played: with 4 levels finished, each
    /// report carries 5. Tutorial and OnGame both count as a start.
    /// </summary>
    [Theory]
    [InlineData(GameStates.Tutorial, AnalyticsEvent.LevelStarted)]
    [InlineData(GameStates.OnGame, AnalyticsEvent.LevelStarted)]
    [InlineData(GameStates.Win, AnalyticsEvent.LevelCompleted)]
    [InlineData(GameStates.Fail, AnalyticsEvent.LevelFailed)]
    public void Each_game_state_reports_the_next_level_number(GameStates state, AnalyticsEvent expected)
    {
        using var w = GameWorld.Create();
        w.Data.LastLevel = 4;
        w.Data.GameState = state;
        w.Data.GameState = state;
        Assert.Equal(state, w.Data.GameState);
        // Every set reports, also when the state does not change.
        Assert.Equal(new[] { (expected, 5), (expected, 5) }, w.Analytics.Reports.Select(r => (r.Event, r.Level)));
        // Reading the report file back without a flush or a dispose shows that a report is on disk
        // as soon as the state is set.
        var file = Analytics.ReadFile(w.Analytics.ReportFile);
        Assert.Equal(2, file.Count);
        Assert.All(file, r => Assert.Equal((expected, 5), (r.Event, r.Level)));
    }

    /// <summary>
    /// The one report comes from OnGame; going back to PreGame changes the state but must not add a
    /// second.
    /// </summary>
    [Fact]
    public void PreGame_reports_nothing()
    {
        using var w = GameWorld.Create();
        w.Data.GameState = GameStates.OnGame;
        w.Data.GameState = GameStates.PreGame;
        Assert.Equal(GameStates.PreGame, w.Data.GameState);
        Assert.Single(w.Analytics.Reports);
    }

    /// <summary>
    /// The bonus is the money gained since SetInitials times the factor, cut to a whole number and
    /// added to the current balance. From 100 to 130 the gain is 30, the bonus 15 and the stored
    /// sum 145; from 100 to 101 the bonus of 0.5 is cut to 0, so 101 is stored. A loss gives a
    /// negative bonus: 93 - 3 = 90.
    /// </summary>
    [Theory]
    [InlineData(100, 130, 0.5f, 145)]
    [InlineData(100, 101, 0.5f, 101)]
    [InlineData(100, 93, 0.5f, 90)] // -3.5 truncates toward zero, to -3
    [InlineData(0, 50, 2f, 150)]
    public void SaveMoneyWithBonus_stores_the_truncated_bonus_and_leaves_the_balance(int initial, int money, float bonus, int stored)
    {
        using var w = GameWorld.Create();
        w.Data.Money = initial;
        // SetInitials takes the present balance as the level's starting point, so it must come
        // after the initial money is set and before the new amount is.
        w.Data.SetInitials();
        w.Data.Money = money;
        Assert.Equal(money - initial, w.Data.totalMoneyFromLevel);

        w.Data.SaveMoneyWithBonus(bonus);

        // Only the store receives the sum with the bonus; the balance in memory and the text on
        // screen keep the amount without it.
        Assert.Equal(stored, w.Prefs.GetInt("Money", -1));
        Assert.Equal(money, w.Data.Money);
        Assert.Equal(money.ToString(System.Globalization.CultureInfo.InvariantCulture), w.UI.moneyText!.Text);
    }

    /// <summary>
    /// The Money setter changes the balance and the text, and only SaveMoney writes to the store.
    /// Relaunch flushes the preferences first, so the 250 is missing afterwards because it was
    /// never stored, not because a write was still pending.
    /// </summary>
    [Fact]
    public void Money_set_without_SaveMoney_is_shown_but_not_kept_over_a_relaunch()
    {
        using var first = GameWorld.Create();
        first.Data.Money = 40;
        first.Data.SaveMoney();
        first.Data.Money = 250;
        Assert.Equal("250", first.UI.moneyText!.Text);

        using var second = first.Relaunch();
        Assert.Equal(40, second.Data.Money);
        Assert.Equal("40", second.UI.moneyText!.Text);
    }

    /// <summary>
    /// Money needs the explicit SaveMoney call, whereas the other values set here are stored by
    /// their setters alone.
    /// </summary>
    [Fact]
    public void Saved_money_and_progress_survive_a_relaunch()
    {
        using var first = GameWorld.Create();
        first.Data.Money = 1234;
        first.Data.SaveMoney();
        first.Data.LastLevel = 7;
        first.Data.HighScore = 12.5f;
        first.Data.FireRateValue = 1.25f;
        first.Data.FireRangeValue = 1.5f;
        first.Data.MPH = 3f;

        using var second = first.Relaunch();
        Assert.Equal(1234, second.Data.Money);
        Assert.Equal(7, second.Data.LastLevel);
        Assert.Equal(12.5f, second.Data.HighScore);
        Assert.Equal(1.25f, second.Data.FireRateValue);
        Assert.Equal(1.5f, second.Data.FireRangeValue);
        Assert.Equal(3f, second.Data.MPH);
        // Create resets the static CORE before it builds, so after a relaunch the shared reference
        // must point to the second world's data and not to the first's.
        Assert.Same(second.Data, CORE.DATA);
    }

    /// <summary>
    /// The physics step grows with the speed, 0.02 × 2 = 0.04, which keeps the number of physics
    /// steps per real second the same at any speed above zero.
    /// </summary>
    [Fact]
    public void GameSpeed_sets_the_time_scale_and_the_physics_step()
    {
        using var w = GameWorld.Create();
        w.Data.GameSpeed = 2f;
        Assert.Equal(2f, w.Runtime.Time.TimeScale);
        Assert.Equal(0.04f, w.Runtime.Time.FixedDeltaTime, 6);
        Assert.Equal(2f, w.Data.GameSpeed);
    }

    /// <summary>
    /// HD and Quality are two views of one quality level: HD is true at level 1, and setting
    /// Quality to 0.9 truncates to level 0, which turns HD off again.
    /// </summary>
    [Fact]
    public void HD_and_Quality_select_the_quality_level()
    {
        using var w = GameWorld.Create();
        var quality = w.Runtime.Service<QualitySettings>();
        w.Data.HD = true;
        Assert.Equal(1, quality.Level);
        Assert.True(w.Data.HD);
        w.Data.Quality = 0.9f; // truncated toward zero
        Assert.Equal(0, quality.Level);
        Assert.False(w.Data.HD);
        Assert.Equal(0f, w.Data.Quality);
    }

    // ---- the mouse-wheel game speed ----

    private static void Wheel(GameWorld w, params float[] deltas)
    {
        // The input script takes one delta per frame, so the number of frames run equals the
        // number of deltas and a 0 stands for a frame without wheel movement. The script is
        // removed at the end so that later frames get no input from it.
        var queue = new Queue<float>(deltas);
        w.Host.InputScript = input =>
        {
            if (queue.Count > 0)
                input.AddWheel(queue.Dequeue());
        };
        w.RunFrames(deltas.Length);
        w.Host.InputScript = null;
    }

    /// <summary>
    /// A wheel movement changes the speed by 0.25 in the direction of its sign, whatever its size:
    /// three movements take 1 to 1.75, while a single one of 3 gives only 1.25. Results are held
    /// within 0 and 5, so 4.9 + 0.25 ends at 5 and 0.1 - 0.25 at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1f, 1f, 1f }, 1.75f)]
    [InlineData(1f, new[] { 3f }, 1.25f)] // the size of a wheel step does not matter
    [InlineData(4.9f, new[] { 1f }, 5f)]
    [InlineData(0.1f, new[] { -1f }, 0f)]
    [InlineData(2f, new[] { 1f, 0f, -1f, -1f }, 1.75f)]
    public void The_mouse_wheel_changes_the_game_speed_within_0_and_5(float start, float[] deltas, float expected)
    {
        using var w = GameWorld.Create(build: (w, _) => w.Data.DynamicGameSpeed = true);
        w.Frame();
        // The time scale is set directly and not through GameSpeed, so the physics step still
        // belongs to the old speed. The check of FixedDeltaTime below therefore shows that the
        // wheel updates both values.
        w.Runtime.Time.TimeScale = start;
        Wheel(w, deltas);
        Assert.Equal(expected, w.Runtime.Time.TimeScale, 5);
        Assert.Equal(0.02f * expected, w.Runtime.Time.FixedDeltaTime, 5);
    }

    /// <summary>
    /// Both the time scale and the physics step must return to their normal values; resetting only
    /// the first would leave the step at 0.07 after a speed of 3.5.
    /// </summary>
    [Fact]
    public void A_middle_click_resets_the_game_speed()
    {
        using var w = GameWorld.Create(build: (w, _) => w.Data.DynamicGameSpeed = true);
        w.Frame();
        w.Data.GameSpeed = 3.5f;
        w.Host.InputScript = input => input.SetMiddlePressed(true);
        w.Frame();
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
        Assert.Equal(0.02f, w.Runtime.Time.FixedDeltaTime);
    }

    [Fact]
    public void Without_DynamicGameSpeed_the_wheel_and_the_middle_button_do_nothing()
    {
        using var w = GameWorld.Create();
        w.Frame();
        // A speed of 2 makes either input visible if it got through: two wheel steps would give
        // 2.5, and a middle click would give 1.
        w.Data.GameSpeed = 2f;
        Wheel(w, 1f, 1f);
        w.Host.InputScript = input => input.SetMiddlePressed(true);
        w.Frame();
        Assert.Equal(2f, w.Runtime.Time.TimeScale);
    }

    // ---- skills ----

    private static List<SceneObject> AddSkillSlots(Scene scene, int count)
    {
        // Each slot gets what CheckSkillTree works on, an image and a feedback player, and the
        // player carries a counter so that a test can see how often that slot was announced. Call
        // it from a build step, so that the slots join the same scene build as the core services.
        var slots = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var slot = new SceneObject($"Slot {i}");
            slot.AddComponent(new UIRoundedImage());
            slot.AddComponent(new FeedbackPlayer()).Add(new CountingEffect());
            scene.Add(slot);
            slots.Add(slot);
        }
        return slots;
    }

    /// <summary>
    /// A skill finds its icon by a fixed index, so the order here matters: the tests expect
    /// fireRate at 0, fireRange at 1, mph at 3 and tripleShoot at 5.
    /// </summary>
    private static List<Sprite> Icons() => Enumerable.Range(0, 6).Select(i => new Sprite($"icon {i}", 1, 1)).ToList();

    private static UIRoundedImage Image(SceneObject slot) => slot.GetComponent<UIRoundedImage>()!;

    private static int Plays(SceneObject slot) => slot.GetComponent<FeedbackPlayer>()!.Get<CountingEffect>()!.Plays;

    /// <summary>
    /// Slots are filled from the front without gaps, so fireRange (icon 1) and tripleShoot (icon 5)
    /// land in slots 0 and 1. Only a slot that receives a skill plays its feedback; the others have
    /// their image disabled.
    /// </summary>
    [Fact]
    public void CheckSkillTree_packs_the_acquired_skills_into_the_first_slots()
    {
        List<SceneObject> slots = null!;
        using var w = GameWorld.Create(build: (w, scene) =>
        {
            slots = AddSkillSlots(scene, 6);
            w.Data.slots = slots;
            w.Data.upgradeSprites = Icons();
        });
        w.Data.skillData.fireRange = true;
        w.Data.skillData.tripleShoot = true;

        w.Data.CheckSkillTree();

        Assert.True(Image(slots[0]).Enabled);
        Assert.Same(w.Data.upgradeSprites[1], Image(slots[0]).Sprite);
        Assert.True(Image(slots[1]).Enabled);
        Assert.Same(w.Data.upgradeSprites[5], Image(slots[1]).Sprite);
        Assert.All(slots.Skip(2), s => Assert.False(Image(s).Enabled));
        Assert.Equal(new[] { 1, 1, 0, 0, 0, 0 }, slots.Select(Plays));

        // A second check starts from free slots again: a skill that is no longer set leaves no gap.
        w.Data.skillData.fireRange = false;
        // fireRate is set last but takes the first slot, because the slots follow the fixed skill
        // order and not the order in which skills were acquired.
        w.Data.skillData.fireRate = true;
        w.Data.CheckSkillTree();
        Assert.Same(w.Data.upgradeSprites[0], Image(slots[0]).Sprite);
        Assert.Same(w.Data.upgradeSprites[5], Image(slots[1]).Sprite);
        Assert.All(slots.Skip(2), s => Assert.False(Image(s).Enabled));
    }

    /// <summary>
    /// With six skills and four slots the last two skills in the order, icons 4 and 5, are left
    /// out, and the call must end without running past the slot list.
    /// </summary>
    [Fact]
    public void CheckSkillTree_with_more_skills_than_slots_fills_every_slot_in_the_fixed_order()
    {
        List<SceneObject> slots = null!;
        using var w = GameWorld.Create(build: (w, scene) =>
        {
            slots = AddSkillSlots(scene, 4);
            w.Data.slots = slots;
            w.Data.upgradeSprites = Icons();
        });
        var s = w.Data.skillData;
        s.fireRate = s.fireRange = s.ricochet = s.mph = s.doubleShoot = s.tripleShoot = true;

        w.Data.CheckSkillTree();

        Assert.Equal(new[] { "icon 0", "icon 1", "icon 2", "icon 3" }, slots.Select(x => Image(x).Sprite!.Name));
        Assert.All(slots, x => Assert.True(Image(x).Enabled));
    }

    /// <summary>
    /// Five icons cover indices 0 to 4, so mph finds icon 3 but tripleShoot has nothing at index 5.
    /// The error must name that index, and slot 1, which tripleShoot would have taken, stays
    /// disabled.
    /// </summary>
    [Fact]
    public void A_skill_without_an_icon_is_logged_and_leaves_its_slot_free()
    {
        List<SceneObject> slots = null!;
        using var w = GameWorld.Create(build: (w, scene) =>
        {
            slots = AddSkillSlots(scene, 3);
            w.Data.slots = slots;
            w.Data.upgradeSprites = Icons().Take(5).ToList();
        });
        w.Data.skillData.tripleShoot = true;
        w.Data.skillData.mph = true;

        w.Data.CheckSkillTree();

        Assert.Equal("icon 3", Image(slots[0]).Sprite!.Name);
        Assert.False(Image(slots[1]).Enabled);
        Assert.True(w.Log.Contains(LogLevel.Error, "icon 5"));
    }

    /// <summary>
    /// The keys in the order in which they are written. The comparison is by sequence, so a skill
    /// field that is added, renamed or moved has to be changed here too.
    /// </summary>
    private static readonly string[] SkillKeys =
    {
        "doubleShoot", "tripleShoot", "ricochet", "ricochetCount", "fireRate",
        "fireRateFromData", "fireRange", "fireRangeFromData", "mph", "mphFromData",
    };

    [Fact]
    public void The_skills_survive_a_save_and_a_load_into_the_same_record()
    {
        using var w = GameWorld.Create();
        var record = w.Data.skillData;
        record.doubleShoot = true;
        record.tripleShoot = true;
        record.ricochet = true;
        record.ricochetCount = 3;
        record.fireRate = true;
        record.fireRateFromData = 1.5f;
        record.fireRange = true;
        record.fireRangeFromData = 2.25f;
        record.mph = true;
        record.mphFromData = 4f;
        w.Data.SaveSkillTree();

        string text = w.Prefs.GetString("skillData");
        Assert.Contains('\n', text); // indented
        using (var doc = JsonDocument.Parse(text))
            Assert.Equal(SkillKeys, doc.RootElement.EnumerateObject().Select(p => p.Name));

        using var second = w.Relaunch();
        // The record is taken before the load to show that loading fills the existing object and
        // does not replace it; code that already holds the record then sees the loaded skills.
        var loaded = second.Data.skillData;
        second.Data.LoadSkillTree();
        Assert.Same(loaded, second.Data.skillData);
        Assert.True(loaded.doubleShoot && loaded.tripleShoot && loaded.ricochet && loaded.fireRate && loaded.fireRange && loaded.mph);
        Assert.Equal(3, loaded.ricochetCount);
        Assert.Equal(1.5f, loaded.fireRateFromData);
        Assert.Equal(2.25f, loaded.fireRangeFromData);
        Assert.Equal(4f, loaded.mphFromData);
    }

    /// <summary>
    /// The first save gives the later ones something to compare with. After that, one field differs
    /// at a time, so a save that overlooks a field when it looks for changes fails at that field.
    /// </summary>
    [Fact]
    public void Every_skill_changed_after_a_save_is_stored_by_the_next()
    {
        using var w = GameWorld.Create();
        var record = w.Data.skillData;
        w.Data.SaveSkillTree();
        // Each field in turn, found by reflection so that a skill added later is covered too.
        foreach (var field in typeof(GameData.SkillData).GetFields())
        {
            // The new value has to differ from the old for each field type: flags are flipped and
            // numbers moved. A field of another type throws here until it is given an arm, so it
            // can't go untested unnoticed.
            object changed = field.GetValue(record) switch
            {
                bool b => !b,
                int i => i + 1,
                float f => f + 0.5f,
                var other => throw new InvalidOperationException($"no change known for {field.Name} ({other?.GetType()})"),
            };
            field.SetValue(record, changed);
            w.Data.SaveSkillTree();
            using var doc = JsonDocument.Parse(w.Prefs.GetString("skillData"));
            // The raw JSON text is compared with the serialized value, which checks the stored
            // form (true, 3, 1.5) without a branch per type.
            Assert.Equal(JsonSerializer.Serialize(changed), doc.RootElement.GetProperty(field.Name).GetRawText());
        }
    }

    /// <summary>
    /// A save may skip its work only when the store still holds the text for these skills.
    /// Comparing the record with the last one saved is not enough: after "{}" is put in place or
    /// the key is deleted, the record is unchanged and yet has to be written again.
    /// </summary>
    [Fact]
    public void Unchanged_skills_are_stored_again_when_the_stored_text_was_replaced_or_deleted()
    {
        using var w = GameWorld.Create();
        w.Data.skillData.ricochetCount = 2;
        w.Data.SaveSkillTree();
        string text = w.Prefs.GetString("skillData");

        w.Prefs.SetString("skillData", "{}");
        w.Data.SaveSkillTree();
        Assert.Equal(text, w.Prefs.GetString("skillData"));

        w.Prefs.DeleteKey("skillData");
        w.Data.SaveSkillTree();
        Assert.Equal(text, w.Prefs.GetString("skillData"));

        // A record put in place of the old one with the same skills stores the same text.
        w.Data.skillData = new GameData.SkillData { ricochetCount = 2 };
        w.Data.SaveSkillTree();
        Assert.Equal(text, w.Prefs.GetString("skillData"));
        // The change is made on the replacement record, so the save must follow the record now in
        // skillData and not the one it saw first.
        w.Data.skillData.ricochetCount = 3;
        w.Data.SaveSkillTree();
        Assert.Contains("\"ricochetCount\": 3", w.Prefs.GetString("skillData"));
    }

    [Fact]
    public void Saving_unchanged_skills_allocates_nothing()
    {
        using var w = GameWorld.Create();
        w.Data.skillData.fireRate = true;
        void Saves()
        {
            for (int i = 0; i < 100; i++)
                w.Data.SaveSkillTree(); // a card saves at every wheel it takes, mostly with nothing new
        }
        // This unmeasured round compiles the code and stores the text for the first time, so the
        // windows below see only saves with nothing new.
        Saves();
        // Tiered compilation can allocate in a window now and then: one quiet window of several shows the saves themselves make nothing.
        var windows = new long[4];
        // The array is made before the first window opens; an allocation inside one would be
        // counted against the saves.
        for (int i = 0; i < windows.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Saves();
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        // The stored text proves that the saves do work, since a save that did nothing would also
        // allocate nothing.
        Assert.Contains("\"fireRate\": true", w.Prefs.GetString("skillData"));
    }

    [Fact]
    public void Saving_changed_skills_makes_nothing_from_a_sessions_first_save_on()
    {
        // A card's wheel that changes a skill stores the new text: written into kept characters and copied
        // into the store's own, with the room made when the level loaded the skills.
        long[] Saves(out string text)
        {
            // A call is one whole session with a world of its own. LoadSkillTree has to come
            // before the measured saves because it makes the room they write into; without it the
            // first save would have to allocate.
            using var w = GameWorld.Create();
            w.Data.LoadSkillTree();
            var saves = new long[4];
            for (int i = 0; i < saves.Length; i++)
            {
                w.Data.skillData.fireRate = true;
                w.Data.skillData.fireRateFromData = 1.5f + i;
                w.Data.skillData.ricochetCount = i + 2;
                // The fields are changed before the count is read, so the window holds the save
                // alone.
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Data.SaveSkillTree();
                saves[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            text = w.Prefs.GetString("skillData");
            return saves;
        }
        // The first session only warms up the code, and its numbers are dropped.
        Saves(out _);
        // A session has just one first save, so several sessions are needed to give that save more
        // than one chance at a window free of runtime allocations. The later saves have three
        // chances within a single session.
        var sessions = Enumerable.Range(0, 3).Select(_ => Saves(out string _)).ToList();
        var saves = Saves(out string text);
        // The last round has i = 3, which gives 1.5 + 3 = 4.5 and 3 + 2 = 5. Finding them shows
        // that the measured saves stored their changes.
        Assert.Contains("\"fireRateFromData\": 4.5", text);
        Assert.Contains("\"ricochetCount\": 5", text);
        Assert.Contains(0L, sessions.Select(x => x[0])); // a session's first save
        Assert.Contains(0L, saves[1..]);
    }

    /// <summary>
    /// Loading overlays the text on the record: a key that is missing from the text leaves its
    /// field as it was and does not set it back to a default.
    /// </summary>
    [Fact]
    public void A_partial_skill_text_changes_only_its_own_keys()
    {
        using var w = GameWorld.Create();
        var record = w.Data.skillData;
        record.ricochetCount = 2;
        record.mphFromData = 3f;
        record.doubleShoot = true;
        w.Prefs.SetString("skillData", "{ \"fireRate\": true }");

        w.Data.LoadSkillTree();

        Assert.Same(record, w.Data.skillData);
        Assert.True(record.fireRate);
        Assert.Equal(2, record.ricochetCount);
        Assert.Equal(3f, record.mphFromData);
        Assert.True(record.doubleShoot);
        Assert.False(record.tripleShoot);
    }

    /// <summary>
    /// A missing or empty text counts as nothing stored and is not an error. Text that is cut off,
    /// or that is valid JSON with a value of the wrong type, is logged, and the stored text is left
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"fireRate\": tru")]
    [InlineData("{ \"ricochetCount\": \"three\" }")]
    public void A_missing_or_damaged_skill_text_keeps_the_record_and_the_stored_text(string? stored)
    {
        using var w = GameWorld.Create();
        if (stored != null)
            w.Prefs.SetString("skillData", stored);
        // A value other than the default is needed here, or a load that reset the record would go
        // unnoticed.
        w.Data.skillData.ricochetCount = 2;

        w.Data.LoadSkillTree();

        Assert.Equal(2, w.Data.skillData.ricochetCount);
        Assert.False(w.Data.skillData.fireRate);
        if (string.IsNullOrEmpty(stored))
            Assert.DoesNotContain(w.Log.Captured, e => e.Level == LogLevel.Error);
        else
        {
            Assert.True(w.Log.Contains(LogLevel.Error, "Stored skills could not be read"));
            Assert.Equal(stored, w.Prefs.GetString("skillData"));
        }
    }

    /// <summary>
    /// Unusable numbers are replaced when they are read, by the default of their key: 1 for the gun
    /// values, 0 for the high score. Each key is read twice, and the second read must not add
    /// another warning.
    /// </summary>
    [Theory]
    [InlineData("Fire Rate", float.NaN, 1f)]
    [InlineData("Fire Rate", -0.5f, 1f)]
    [InlineData("Fire Range", float.PositiveInfinity, 1f)]  // a bullet would fly for ever
    [InlineData("MPH", -50f, 1f)]                           // below every range of the evolve table: the best gun
    [InlineData("MPH", float.NaN, 1f)]
    [InlineData("HighScore", float.PositiveInfinity, 0f)]   // the flag would stand at infinity
    [InlineData("HighScore", -3f, 0f)]
    [InlineData("Fire Rate", 1.5f, 1.5f)]                   // usable values are read as they are
    [InlineData("HighScore", 42f, 42f)]
    public void A_stored_number_the_game_cannot_use_reads_as_its_default_reported_once(string key, float stored, float expected)
    {
        using var w = GameWorld.Create();
        w.Prefs.SetFloat(key, stored);
        float Read() => key switch
        {
            "Fire Rate" => w.Data.FireRateValue,
            "Fire Range" => w.Data.FireRangeValue,
            "MPH" => w.Data.MPH,
            _ => w.Data.HighScore,
        };
        Assert.Equal(expected, Read());
        Assert.Equal(expected, Read());
        // A usable value equals its expected one and must give no warning. The key is searched for
        // with its quotes, so only messages about this key are counted.
        Assert.Equal(stored.Equals(expected) ? 0 : 1, w.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{key}\"", StringComparison.Ordinal)));
        Assert.Equal(stored, w.Prefs.GetFloat(key)); // the save itself is left as it is
    }

    /// <summary>
    /// The sum must be made in long before it is passed on: 4,000,000,000 is above int.MaxValue and
    /// would wrap to -294,967,296 in int arithmetic.
    /// </summary>
    [Theory]
    [InlineData(2_000_000_000L + 2_000_000_000L, int.MaxValue)]
    [InlineData(-2_000_000_000L - 2_000_000_000L, int.MinValue)]
    [InlineData(12L, 12)]
    public void Sums_of_money_saturate_instead_of_wrapping_round(long sum, int expected) =>
        Assert.Equal(expected, GameData.Saturated(sum));

    /// <summary>
    /// A plain cast gives no dependable result for NaN or a number outside the int range, so these
    /// cases are fixed: 1e30 becomes int.MaxValue and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1e30, int.MaxValue)]
    [InlineData(-2.7, -2)]                                  // truncated as a cast would
    [InlineData(double.NaN, 0)]
    public void Money_from_a_float_saturates_and_truncates(double value, int expected) =>
        Assert.Equal(expected, GameData.Saturated(value));

    /// <summary>
    /// Unlike damaged text, this text can be read, so only the unusable values are replaced, each
    /// with its own warning, and fireRate keeps its stored true. An oversized ricochetCount is cut
    /// to one above the highest card level.
    /// </summary>
    [Fact]
    public void Stored_skills_the_guns_cannot_use_fall_back_to_no_effect()
    {
        using var w = GameWorld.Create();
        w.Prefs.SetString("skillData", "{ \"fireRate\": true, \"fireRateFromData\": \"NaN\", \"ricochetCount\": 2147483647, \"mphFromData\": \"-Infinity\" }");
        w.Data.LoadSkillTree();
        var s = w.Data.skillData;
        Assert.True(s.fireRate);
        Assert.Equal((1f, CardController.MaxLevel + 1, 0f), (s.fireRateFromData, s.ricochetCount, s.mphFromData));
        Assert.Equal(3, w.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Stored skills:", StringComparison.Ordinal)));
    }

    // ---- remote values ----

    [Fact]
    public void Remote_values_have_their_defaults_without_a_remote_configuration()
    {
        // The runtime is still given the path of a remote configuration, but no file is written
        // there, so each value comes from its default.
        using var w = GameWorld.Create();
        var d = w.Data;
        Assert.Equal((0, 0, 0, 0), (d.GateVariant, d.FogVariant, d.BuildingVariant, d.SkyBoxVariant));
        Assert.False(d.Debugger);
        Assert.False(d.RemoteBoolExample);
        Assert.Equal("Text from remote", d.RemoteStringExample);
        Assert.Equal(new[] { 1, 2, 3, 3, 4 }, d.RemoteListExample);
    }

    /// <summary>
    /// The values differ from one another and from the defaults, so a property that reads a
    /// neighbour's key fails. List items are separated by '*', and a minus sign belongs to its
    /// number: "7*-8*9" gives 7, -8 and 9.
    /// </summary>
    [Fact]
    public void Remote_values_are_read_by_their_keys()
    {
        const string remote = """
            { "GateVariant": 2, "FogVariant": 1, "BuildingVariant": 3, "SkyBoxVariant": 4, "Debugger": true,
              "RemoteBoolExample": true, "RemoteStringExample": "hello", "RemoteListExample": "7*-8*9" }
            """;
        using var w = GameWorld.Create(remoteConfigJson: remote);
        var d = w.Data;
        Assert.Equal((2, 1, 3, 4), (d.GateVariant, d.FogVariant, d.BuildingVariant, d.SkyBoxVariant));
        Assert.True(d.Debugger);
        Assert.True(d.RemoteBoolExample);
        Assert.Equal("hello", d.RemoteStringExample);
        Assert.Equal(new[] { 7, -8, 9 }, d.RemoteListExample);
    }

    /// <summary>
    /// One bad item discards the whole list: "1*two*3" gives the default list and not 1 and 3. The
    /// error names the key, so the faulty remote value can be found.
    /// </summary>
    [Theory]
    [InlineData("1**2")]
    [InlineData("1*two*3")]
    [InlineData("")]
    public void An_odd_remote_list_is_logged_and_gives_the_default_list(string value)
    {
        using var w = GameWorld.Create(remoteConfigJson: JsonSerializer.Serialize(new Dictionary<string, string> { ["RemoteListExample"] = value }));
        Assert.Equal(new[] { 1, 2, 3, 3, 4 }, w.Data.RemoteListExample);
        Assert.True(w.Log.Contains(LogLevel.Error, "RemoteListExample"));
    }
}
