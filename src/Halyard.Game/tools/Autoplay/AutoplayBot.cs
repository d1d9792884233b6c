/*
 * Turns the state of the running game into queued taps, drags and keys, one Apply call per frame.
 * Apply resets the per-level state when the active scene changes, lets Decide queue new input once
 * the cooldown is zero and the script has run out, then books wheels and money and hands the
 * script's input to the host. Decide starts the level, steers, or works the merge board, depending
 * on the level flow and game state. LevelRecord gathers the figures meanwhile, and Report writes
 * them once per scene, guarded by the reported flag.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.DragDrop;

namespace Halyard.Tools.Autoplay;

/// <summary>
/// Plays the game through its real input: taps to start (buying affordable upgrades first), steers
/// with the arrow keys towards the best gates and away from obstacles, and on the merge board buys,
/// merges and places multipliers by dragging them (the tutorial included), applies and goes on to the
/// next level. Each finished level is reported as one JSON line. Install it as the host's input script.
/// </summary>
public sealed class AutoplayBot
{
    private readonly Runtime runtime;
    private readonly ScriptedInput script;
    private readonly TextWriter report;
    private readonly int levelsToPlay;
    private Scene? scene;
    private int sceneFrames;
    /// <summary>
    /// Frames to let pass before Decide may run again. It counts down in Apply even while the
    /// script is still playing, so the longer of the two waits decides.
    /// </summary>
    private int cooldown;
    /// <summary>
    /// Purchases and merges made on this scene's board once the tutorial is finished. At 24 both
    /// stop and the bot goes on to apply.
    /// </summary>
    private int boardActions;
    private int levelsDone;
    private LevelRecord record = new();
    private int lastMoney;
    private float lastLevelEnd;
    /// <summary>
    /// Wheels seen at the finish that have not left it yet. Membership is what keeps a wheel from
    /// being counted as collected on every frame.
    /// </summary>
    private readonly HashSet<Transform> trackedWheels = new();
    /// <summary>
    /// Scratch copy of all tracked wheels, despite its name, so that the set can shrink while the
    /// copy is walked.
    /// </summary>
    private readonly List<Transform> wheelsGone = new();
    private bool reported;
    private readonly BotProfile profile;
    private readonly Random random;
    private float laneTarget;
    /// <summary>
    /// The largest int means that no lane has been chosen yet, so the first Steer call looks at
    /// once.
    /// </summary>
    private int framesSinceLook = int.MaxValue;
    private int moneySeen;
    private int rewardSeen;

    public AutoplayBot(Runtime runtime, int levelsToPlay, TextWriter report, BotProfile? profile = null, int seed = 1)
    {
        this.runtime = runtime;
        this.levelsToPlay = levelsToPlay;
        this.report = report;
        this.profile = profile ?? BotProfile.Good;
        // The numbers drive the steering noise alone, so the same seed repeats the same noise
        // sequence.
        random = new Random(seed);
        script = new ScriptedInput(runtime.Screen);
    }

    /// <summary>
    /// Counts every reported level, including those reported as unfinished.
    /// </summary>
    public int LevelsDone => levelsDone;

    public BotProfile Profile => profile;

    private sealed class LevelRecord
    {
        public int Level;
        public string LevelName = "";
        public int? LevelSeed;
        public float? LevelDifficulty;
        public int MoneyBefore;
        public int WheelsCollected;
        public int Ground;
        public int Tubed;
        public double StartTime;
        public double RunSeconds;
        public int EarnedGrinders;
        public int EarnedPickups;
        public int EarnedBonus;
        public int SpentUpgrades;
        public int SpentBuys;
        public int OtherChange;
        public int GunsAtStart;
        /// <summary>
        /// Stays -1 until a gun count has been read; Report then writes 0 guns lost.
        /// </summary>
        public int GunsLeft = -1;
        /// <summary>
        /// One-based place in the evolve table; 0 when no current gun was found there.
        /// </summary>
        public int BestGun;
        public int BarFills;
        public float Currency;
    }

    /// <summary>The host's input script: decides this frame's input and writes it.</summary>
    public void Apply(Input input)
    {
        // Compared by identity, so a reload that brings a new Scene object begins a new record
        // even when the level number is the same.
        if (!ReferenceEquals(scene, runtime.ActiveScene))
        {
            // Must come before the scene field moves on, because Report reads the gun, upgrades
            // and board from the scene being left.
            if (scene != null && !reported)
                Report("unfinished");
            scene = runtime.ActiveScene;
            sceneFrames = 0;
            cooldown = 30;
            boardActions = 0;
            reported = false;
            trackedWheels.Clear();
            script.Clear();
        }
        sceneFrames++;
        // The record reads the level number and name that LevelManager sets in its Start, so it is
        // made on the second frame. The cooldown of 30 keeps Decide from acting before then.
        if (sceneFrames == 2)
            BeginLevel();
        // A cooldown of 30 set on frame 1 reaches 0 on frame 30, so Decide can first run on frame
        // 31.
        if (cooldown > 0)
            cooldown--;
        else if (script.IsDone)
            Decide();
        // Tracking follows Decide but precedes this frame's input, so a result line written by
        // Decide holds the bookings up to the previous frame.
        TrackBoard();
        TrackMoney();
        script.Apply(input);
    }

    private void BeginLevel()
    {
        record = new LevelRecord
        {
            Level = (CORE.LEVELMANAGEROrNull?.currentLevel ?? 0) + 1,
            LevelName = CORE.LEVELMANAGEROrNull?.CurrentLevelName ?? "",
            LevelSeed = CORE.LEVELMANAGEROrNull?.CurrentLevelSeed,
            LevelDifficulty = CORE.LEVELMANAGEROrNull?.CurrentGenerated?.Difficulty,
            MoneyBefore = CORE.DATAOrNull?.Money ?? 0,
            StartTime = runtime.Time.Now,
        };
        // Both money baselines start at the current balance, so money owned before this level is
        // not booked as a change.
        lastMoney = record.MoneyBefore;
        moneySeen = record.MoneyBefore;
        rewardSeen = 0;
        framesSinceLook = int.MaxValue;
    }

    private void Decide()
    {
        var s = scene!;
        var data = CORE.DATAOrNull;
        var flow = s.FindFirst<LevelFlow>();
        if (data == null || flow == null)
            return;
        if (flow.Paused)
            return;
        if (!flow.Started)
        {
            // One upgrade is bought per call. Decide comes back here after the cooldown until
            // nothing more is affordable, and then the tap on the screen's centre starts the
            // level.
            if (TryBuyUpgrade(s))
                return;
            Tap(new Vector2(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.5f));
            cooldown = 10;
            return;
        }
        if (data.GameState.IsPlaying())
        {
            Steer(s);
            return;
        }
        BoardStep(s, data);
    }

    private bool TryBuyUpgrade(Scene s)
    {
        foreach (var u in s.FindAll<Halyard.Tools.UpgradeSystem.UpgradeButton>())
        {
            // Takes the first button that passes, not the cheapest. CanSpare adds the profile's
            // margin: with an AffordFactor of 1.5, a cost of 100 needs a balance of 150.
            if (u.button != null && u.button.IsInteractable && u.DoIHaveMoney && CanSpare(u.cost))
            {
                TapUi(u.SceneObject);
                cooldown = 8;
                return true;
            }
        }
        return false;
    }

    /// <summary>The profile's caution: a price is paid only with the profile's margin of money over it.</summary>
    private bool CanSpare(float price) => price <= 0f || (CORE.DATAOrNull?.Money ?? 0) >= price * profile.AffordFactor;

    // ---- the run ----

    private void Steer(Scene s)
    {
        var player = s.FindFirst<PlayerSM>();
        if (player == null)
            return;
        var p = player.Transform.Position;
        // The lane is chosen every few frames (the profile's reaction), with the profile's imprecision.
        if (framesSinceLook >= profile.ReactionFrames)
        {
            // The noise is drawn once per look and held until the next one, so the vehicle drives
            // to a slightly wrong lane instead of trembling. With ReactionFrames at 10, a new lane
            // is chosen on every tenth Steer call.
            laneTarget = ChooseLane(s, p) + profile.SteerNoise * Gaussian();
            framesSinceLook = 0;
        }
        framesSinceLook++;
        float dx = laneTarget - p.X;
        // Inside the dead zone both keys are up, which stops the vehicle from swinging around its
        // target. With a DeadZone of 0.2, a target of -1 and x at 0.5, dx is -1.5 and Left is
        // held.
        script.SetKey(Key.Left, dx < -profile.DeadZone);
        script.SetKey(Key.Right, dx > profile.DeadZone);
        script.Wait(1);
    }

    /// <summary>
    /// These lists are fields so that they can be refilled on each look instead of being made anew.
    /// </summary>
    private readonly List<MultiplierGate> gates = new();
    private readonly List<Obstacle> obstacles = new();
    private readonly List<Halyard.Runner.Collectable.Money> bills = new();
    private readonly List<(float X, float Value)> gatesAhead = new();
    private readonly List<float> obstaclesAhead = new();
    private readonly List<float> billsAhead = new();

    /// <summary>
    /// Scores the lanes by the gates, obstacles and bills ahead. What lies ahead is gathered once, in
    /// scene order, and each lane adds it up in that order.
    /// </summary>
    private float ChooseLane(Scene s, Vector3 p)
    {
        s.FindAll(gates);
        s.FindAll(obstacles);
        s.FindAll(bills);
        gatesAhead.Clear();
        foreach (var g in gates)
        {
            var gp = g.Transform.Position;
            float dz = gp.Z - p.Z;
            if (dz < 0f || dz > LaneChoice.GateLookAhead(profile) || !g.SceneObject.ActiveInHierarchy)
                continue;
            // The worth depends on the gate and its distance, not on the lane, so it is worked out
            // here once and shared by the lanes being compared.
            gatesAhead.Add((gp.X, LaneChoice.GateWorth(g.Data, dz, profile)));
        }
        obstaclesAhead.Clear();
        foreach (var o in obstacles)
        {
            var op = o.Transform.Position;
            float dz = op.Z - p.Z;
            // The near limit is ObstacleLookBehind where gates and bills use zero; a negative
            // value keeps an obstacle in the scoring until the vehicle is that far past it.
            if (dz < LaneChoice.ObstacleLookBehind || dz > LaneChoice.ObstacleLookAhead(profile))
                continue;
            obstaclesAhead.Add(op.X);
        }
        billsAhead.Clear();
        foreach (var m in bills)
        {
            var mp = m.Transform.Position;
            float dz = mp.Z - p.Z;
            if (dz < 0f || dz > LaneChoice.BillLookAhead(profile))
                continue;
            billsAhead.Add(mp.X);
        }
        // The bot outlives the scene: the gathered components are let go as soon as they are read.
        gates.Clear();
        obstacles.Clear();
        bills.Clear();
        return LaneChoice.Best(p.X, gatesAhead, obstaclesAhead, billsAhead, profile);
    }

    // ---- the board ----

    private void BoardStep(Scene s, GameData data)
    {
        // Decide found the flow in this same call, so it is not null here. The checks below run in
        // order of priority, and at most one action is queued per call: result panel, tutorial,
        // purchase, merge, apply.
        var flow = s.FindFirst<LevelFlow>()!;
        var result = flow.ResultPanel;
        if (result != null && result.ActiveInHierarchy)
        {
            // The panel can still be up when this runs again, and the flag keeps the level to a
            // single line.
            if (!reported)
                Report(data.GameState == GameStates.Win ? "win" : "fail");
            // Zero or less for levelsToPlay means there is no limit.
            if (levelsToPlay > 0 && levelsDone >= levelsToPlay)
            {
                runtime.QuitRequested = true;
                return;
            }
            // The click hook is invoked directly here, with no tap going through the script.
            flow.NextButton?.OnClick.Invoke();
            cooldown = 30;
            return;
        }
        var buy = CORE.UIOrNull?.buyButton;
        if (buy == null || !buy.ActiveInHierarchy)
            return;
        var finish = s.FindFirst<Finish>();
        if (finish == null)
            return;
        var buyButton = buy.GetComponent<UIButton>();
        var slots = finish.multiplierSlots;
        // In slot order with empty slots dropped, so an index into this list is not a slot index.
        var multipliers = slots.Select(t => t.SceneObject.GetComponentInChildren<Multiplier>()).Where(m => m != null).Cast<Multiplier>().ToList();

        if (!data.TutorialFinished)
        {
            // Tutorial purchases ignore both the profile's margin and the limit on board actions.
            if (multipliers.Count < 2 && buyButton != null && buyButton.IsInteractable)
            {
                TapUi(buy);
                cooldown = 20;
                return;
            }
            if (!data.merged && multipliers.Count >= 2)
            {
                Drag(s, multipliers[1].Transform.Position, multipliers[0].Transform.Position);
                return;
            }
            if (data.merged)
            {
                // After the tutorial's merge, the first multiplier in slot order is dragged to the
                // first empty slot whose slotIndex is 4 or less. An empty slot examined here must
                // carry a PlinkoMultiplierSlot.
                var loose = multipliers.FirstOrDefault();
                var free = slots.FirstOrDefault(t => t.ChildCount == 0 && t.SceneObject.GetComponent<PlinkoMultiplierSlot>()!.slotIndex <= 4);
                if (loose != null && free != null && loose.Transform.Parent == free)
                    return;
                if (loose != null && free != null)
                {
                    Drag(s, loose.Transform.Position, free.Position);
                    return;
                }
            }
            return;
        }

        var buyPrice = buy.GetComponent<BuyButtonController>();
        // A missing price counts as 0, which CanSpare accepts, so then the button's own state
        // decides.
        if (boardActions < 24 && buyButton != null && buyButton.IsInteractable && CanSpare(buyPrice?.CurrentPrice ?? 0f))
        {
            TapUi(buy);
            boardActions++;
            cooldown = 12;
            return;
        }
        // Multipliers are kept spread over the board, where more wheels pass them: two are merged only to
        // make room for a purchase the bot would make.
        bool boardFull = slots.All(t => t.ChildCount > 0);
        // Here a missing price means no purchase, so nothing is merged for it. The plain
        // comparison with the balance matters when AffordFactor is below 1, where CanSpare alone
        // would accept a price above the balance.
        bool wouldBuy = buyPrice?.CurrentPrice is float next && next <= data.Money && CanSpare(next);
        if (boardActions < 24 && boardFull && wouldBuy)
        {
            // Picks the lowest value held at least twice: with 4, 2, 2, 4 on the board the two 2s
            // are merged, the later slot dragged onto the earlier one.
            var pair = multipliers.GroupBy(m => m.value).OrderBy(g => g.Key).FirstOrDefault(g => g.Count() >= 2);
            if (pair != null)
            {
                var two = pair.Take(2).ToArray();
                Drag(s, two[1].Transform.Position, two[0].Transform.Position);
                boardActions++;
                return;
            }
        }
        // Reached when neither a purchase nor a merge was made, so applying ends the bot's work on
        // the board.
        var apply = CORE.UIOrNull?.applyButton;
        if (apply != null && apply.ActiveInHierarchy)
        {
            TapUi(apply);
            cooldown = 20;
        }
    }

    private void TrackBoard()
    {
        var s = scene;
        var finish = s?.FindFirst<Finish>();
        var data = CORE.DATAOrNull;
        if (finish == null || data == null)
            return;
        // Add returns false for a wheel already in the set, so it is counted on the first sight
        // alone.
        foreach (var w in finish.wheels)
            if (trackedWheels.Add(w))
                record.WheelsCollected++;
        float levelEnd = s!.FindFirst<Halyard.PlinkoLevelEndObject>()?.totalWheelValue ?? 0f;
        wheelsGone.Clear();
        wheelsGone.AddRange(trackedWheels);
        foreach (var w in wheelsGone)
        {
            if (finish.wheels.Contains(w))
                continue;
            trackedWheels.Remove(w);
            // The cause is inferred from what rose since the previous frame, and money is tested
            // first. If two wheels vanish while the balance goes from 100 to 105, both count as
            // ground; if neither total rose, the wheel is in neither count.
            if (data.Money > lastMoney)
                record.Ground++;
            else if (levelEnd > lastLevelEnd)
                record.Tubed++;
        }
        wheelsGone.Clear();
        // Stored after the loop, because the loop compares against the previous frame's values.
        lastMoney = data.Money;
        lastLevelEnd = levelEnd;
    }

    /// <summary>Sorts each frame's change of the balance by where the level is: before the start upgrades are bought, during the run bills are picked up, after it wheels are ground and multipliers bought.</summary>
    private void TrackMoney()
    {
        var s = scene;
        var data = CORE.DATAOrNull;
        var flow = s?.FindFirst<LevelFlow>();
        // On the first frame the record still belongs to the previous level, so nothing is booked
        // until BeginLevel has replaced it.
        if (s == null || data == null || flow == null || sceneFrames < 2)
            return;
        int delta = data.Money - moneySeen;
        moneySeen = data.Money;
        var levelEnd = s.FindFirst<Halyard.PlinkoLevelEndObject>();
        int reward = levelEnd?.RewardPaid ?? 0;
        int rewardDelta = reward - rewardSeen;
        rewardSeen = reward;
        // FillsPaid is copied as a running total, not added up from frame to frame.
        record.BarFills = levelEnd?.FillsPaid ?? 0;
        record.EarnedBonus += rewardDelta;
        // The reward is taken out before the rest is sorted: if the balance rose by 30 and
        // RewardPaid by 20, EarnedBonus gets 20 and the remaining 10 goes to one of the cases
        // below.
        delta -= rewardDelta;
        bool playing = data.GameState.IsPlaying();
        var player = s.FindFirst<PlayerSM>();
        // Keeps the largest number of guns seen during the run, so guns gained on the way raise it
        // too.
        if (playing && player != null)
            record.GunsAtStart = Math.Max(record.GunsAtStart, player.Guns.Count);
        // The last gun knocked off ends the run in the same frame: the count is read after the run too.
        if (flow.Started && player != null && record.GunsAtStart > 0)
            record.GunsLeft = player.Guns.Count;
        // The last playing frame leaves the final value. It is measured from StartTime, so the
        // time spent before the start tap is included.
        if (playing)
            record.RunSeconds = runtime.Time.Now - record.StartTime;
        var evolver = s.FindFirst<Evolver>();
        if (evolver?.EvolveTable != null && evolver.CurrentGun != null)
        {
            record.BestGun = Math.Max(record.BestGun, GunIndex(evolver) + 1);
            record.Currency = Math.Max(record.Currency, evolver.EvolveCurrency);
        }
        if (delta == 0)
            return;
        // Subtracting a negative change makes spending positive: -40 adds 40. OtherChange keeps
        // its sign and takes what fits no case, such as a loss during the run or a gain before the
        // start.
        if (!flow.Started && delta < 0)
            record.SpentUpgrades -= delta;
        else if (playing && delta > 0)
            record.EarnedPickups += delta;
        else if (!playing && flow.Started && delta > 0)
            record.EarnedGrinders += delta;
        else if (!playing && flow.Started && delta < 0)
            record.SpentBuys -= delta;
        else
            record.OtherChange += delta;
    }

    // The current gun's place in the evolve table, -1 when it is not there (a loop: this runs every frame).
    private static int GunIndex(Evolver evolver)
    {
        // The caller has checked that the table is not null. A result of -1 becomes 0 there and
        // leaves BestGun as it was.
        var table = evolver.EvolveTable!.evolveParameters;
        for (int i = 0; i < table.Count; i++)
            if (table[i].GunData == evolver.CurrentGun)
                return i;
        return -1;
    }

    /// <summary>A standard normal number from the bot's own random numbers.</summary>
    private float Gaussian()
    {
        // Box-Muller transform. NextDouble can return 0 but not 1, so subtracting it from 1 keeps
        // the logarithm's argument above zero.
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    private void Report(string result)
    {
        reported = true;
        levelsDone++;
        var s = scene;
        var gun = s?.FindFirst<Evolver>()?.CurrentGun?.AssetPath ?? "";
        // Inactive buttons are included so that hidden upgrades are still reported. Their
        // upgradeName values must differ, because ToDictionary below throws on a repeated key;
        // cards of the same type overwrite each other and the last one stays.
        var upgrades = s?.FindAll<Halyard.Tools.UpgradeSystem.UpgradeButton>(includeInactive: true) ?? new List<Halyard.Tools.UpgradeSystem.UpgradeButton>();
        var cards = new Dictionary<string, int>();
        if (s != null)
            foreach (var c in s.FindAll<CardController>(includeInactive: true))
                cards[c.cardType.ToString()] = c.cardLevel;
        // One number per slot in slot order, 0 for a slot without the component; the list is empty
        // when there is no finish.
        var slots = s?.FindFirst<Finish>()?.multiplierSlots.Select(t => t.SceneObject.GetComponent<PlinkoMultiplierSlot>()?.multiplerValue ?? 0).ToList() ?? new List<int>();
        var buy = CORE.UIOrNull?.buyButton?.GetComponent<BuyButtonController>();
        // The cheapest thing the player could buy next: an upgrade level or a multiplier.
        var prices = upgrades.Where(u => !u.HaveIMaxedOut).Select(u => (double)u.cost).ToList();
        // A missing button or price adds nothing, and with no prices at all cheapestNext is
        // written as null.
        if (buy?.CurrentPrice is float bp)
            prices.Add(bp);
        // Guns lost is the run's peak minus the last count, never below 0: a peak of 5 with 3 left
        // gives 2.
        var line = new Dictionary<string, object?>
        {
            ["level"] = record.Level,
            ["levelName"] = record.LevelName,
            ["result"] = result,
            ["moneyBefore"] = record.MoneyBefore,
            ["moneyAfter"] = CORE.DATAOrNull?.Money ?? 0,
            ["gun"] = gun,
            ["wheelsCollected"] = record.WheelsCollected,
            ["ground"] = record.Ground,
            ["tubed"] = record.Tubed,
            ["gameSeconds"] = Math.Round(runtime.Time.Now - record.StartTime, 1),
            ["profile"] = profile.Name,
            ["runSeconds"] = Math.Round(record.RunSeconds, 1),
            ["gunModel"] = record.BestGun,
            ["evolveCurrency"] = Math.Round(record.Currency, 1),
            ["earnedGrinders"] = record.EarnedGrinders,
            ["earnedPickups"] = record.EarnedPickups,
            ["earnedBonus"] = record.EarnedBonus,
            ["spentUpgrades"] = record.SpentUpgrades,
            ["spentBuys"] = record.SpentBuys,
            ["otherChange"] = record.OtherChange,
            ["upgrades"] = upgrades.ToDictionary(u => u.upgradeName, u => u.Level),
            ["upgradesMaxed"] = upgrades.Count(u => u.HaveIMaxedOut),
            ["cards"] = cards,
            ["board"] = slots,
            ["buyLevel"] = buy?.ButtonLevel ?? 0,
            ["gunsAtStart"] = record.GunsAtStart,
            ["gunsLost"] = record.GunsLeft < 0 ? 0 : Math.Max(0, record.GunsAtStart - record.GunsLeft),
            ["barFills"] = record.BarFills,
            ["cheapestNext"] = prices.Count == 0 ? null : prices.Min(),
        };
        // Authored levels have no seed, so the key is left out of their lines instead of being
        // written as null.
        if (record.LevelSeed is int seed)
            line["levelSeed"] = seed;
        if (record.LevelDifficulty is float difficulty)
            line["levelDifficulty"] = Math.Round(difficulty, 2);
        report.WriteLine(JsonSerializer.Serialize(line));
        // Flushed per line, so a finished level is handed on before a quit request or a later
        // failure can end the run.
        report.Flush();
    }

    // ---- input helpers ----

    private void Tap(Vector2 at) => script.Press(at).Wait(2).Release().Wait(2);

    private void TapUi(SceneObject element)
    {
        var rect = element.GetComponent<UIRect>();
        // Without a rectangle nothing is pressed, yet the callers still set their cooldown.
        if (rect == null)
            return;
        var r = rect.ScreenRect;
        Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }

    private void Drag(Scene s, Vector3 fromWorld, Vector3 toWorld)
    {
        var cam = Camera.Main(s);
        if (cam == null)
            return;
        // Both ends are projected when the drag is queued, so camera or board movement during the
        // drag is not followed. Without a main camera nothing is queued.
        var a = cam.WorldToScreenPoint(fromWorld);
        var b = cam.WorldToScreenPoint(toWorld);
        script.Press(new Vector2(a.X, a.Y)).Wait(3).DragTo(new Vector2(b.X, b.Y), 24).Wait(10).Release().Wait(15);
        // The waits above add up to 28 on their own, so the script, not this cooldown, holds the
        // next decision back until the drag is over.
        cooldown = 5;
        _ = CultureInfo.InvariantCulture;
    }
}
