using System.Collections;
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;

namespace Halyard;

/// <summary>
/// The level-end progress: the accumulated value of tubed wheels against a target, persisted between
/// runs. Every time the bar fills it pays a bonus (the reward per level times the level number, so it
/// keeps pace with the money of the levels), shows it above the bar and starts over towards the next
/// fill, whose target is the growth factor times the last.
/// "LevelEndWheel" keeps the whole total of tubed value; "LevelEndFills" counts the fills paid.
/// </summary>
public sealed class PlinkoLevelEndObject : Component
{
    public ProgressBar? progressBar;
    public float levelUpValue = 100f;
    public float totalWheelValue;

    /// <summary>Played when a tubed wheel starts filling the bar (not at the scene start's restore).</summary>
    public FeedbackPlayer? fillFeedback;

    /// <summary>Each fill after the first needs this factor times the target of the one before.</summary>
    public float levelUpGrowth = 1f;

    /// <summary>A full bar pays this much money per level number (level 7 pays 7 times it; 0: no bonus).</summary>
    public float rewardPerLevel;

    /// <summary>The bar's label: what the next full bar pays.</summary>
    public TextLabel? rewardText;

    /// <summary>Shown over the bar for a moment when a bonus is paid.</summary>
    public TextLabel? bonusText;

    public FeedbackPlayer? onReward;

    private const string FillsKey = "LevelEndFills";

    /// <summary>Fills paid in this scene, and the money they paid (the balance report reads them).</summary>
    public int FillsPaid { get; private set; }

    public int RewardPaid { get; private set; }

    /// <summary>Fills paid over all runs.</summary>
    public int Fills => Math.Max(0, this.Prefs().GetInt(FillsKey, 0));

    protected override void Start()
    {
        if (!(levelUpValue > 0f))
            Log.Error($"The level-end bar on '{Name}' needs a level-up value above 0 (it has {levelUpValue}); it stays empty.");
        totalWheelValue = this.Prefs().GetFloat("LevelEndWheel", 0f);
        if (!(totalWheelValue >= 0f && totalWheelValue <= 1e12f))
        {
            Log.Warning($"Stored \"LevelEndWheel\" is {totalWheelValue.ToString(CultureInfo.InvariantCulture)}; the level-end bar starts empty.");
            totalWheelValue = 0f;
        }
        // A total saved before the bar paid bonuses counts its whole fills as paid: no windfall of old fills.
        if (rewardPerLevel > 0f && !this.Prefs().HasKey(FillsKey) && totalWheelValue > 0f && levelUpValue > 0f)
        {
            int covered = 0;
            while (covered < 10_000 && UsedBy(covered + 1) <= totalWheelValue)
                covered++;
            this.Prefs().SetInt(FillsKey, covered);
        }
        ShowNextReward();
        // Read now, as the pegs' blinks are: the first tubed wheel's fill then makes nothing.
        fillFeedback?.Initialize();
        fills.Reserve(FillsAhead);
        Scene.Routines.Reserve(FillsAhead);
        RunRoutine(fills.Free().From(this, atStart: true));
    }

    /// <summary>Fills made at load: the one that shows the stored total, and those of wheels tubed close together (more are made when needed).</summary>
    private const int FillsAhead = 4;

    // Kept, so a tubed wheel's fill makes no routine.
    private readonly RoutineBodies<Fill> fills = new();

    /// <summary>The target of fill number n (0 first): the first target grown once per earlier fill.</summary>
    public double TargetOf(int fill) => levelUpValue * Math.Pow(Math.Max(1f, levelUpGrowth), Math.Max(0, fill));

    /// <summary>Tubed value used up by the first n fills.</summary>
    public double UsedBy(int fills)
    {
        double sum = 0;
        for (int i = 0; i < fills; i++)
            sum += TargetOf(i);
        return sum;
    }

    /// <summary>The money a full bar pays in the level of that index (0-based), rounded to two digits.</summary>
    public int RewardAt(int levelIndex) => GameData.Saturated(Halyard.Tools.UpgradeSystem.PriceRule.Round2((double)rewardPerLevel * (Math.Max(0, levelIndex) + 1L)));

    private int Reward => RewardAt(CORE.LEVELMANAGEROrNull?.currentLevel ?? 0);

    /// <summary>
    /// How full the bar is towards the next fill, from 0 (the total past the fills already paid). A bar
    /// that pays no bonus counts on past its target.
    /// </summary>
    public float Fraction
    {
        get
        {
            if (!(levelUpValue > 0f))
                return 0f;
            if (!(rewardPerLevel > 0f))
                return totalWheelValue / levelUpValue;
            return (float)((totalWheelValue - UsedBy(Fills)) / TargetOf(Fills));
        }
    }

    /// <summary>The fill of a wheel the tube credited to the bar, for the tube to run: the bar eased to the new total over 0.5 s, the total stored and full bars paid.</summary>
    public RoutineBody TubedFill() => fills.Free().From(this, atStart: false);

    /// <summary>
    /// The bar eased from what it shows to the total over 0.5 s, then the total stored. The fill at the
    /// scene's start waits 3 s first and pays nothing; a tubed wheel's plays the fill feedback first and
    /// pays every full bar at the end.
    /// </summary>
    private sealed class Fill : RoutineBody
    {
        private readonly WaitForSeconds showDelay = new(3f);
        private PlinkoLevelEndObject bar = null!;
        private bool atStart;
        private int step; // 0: not begun, 1: the easing is next, 2: easing
        private float t;
        private float start;
        private float target;

        public Fill From(PlinkoLevelEndObject from, bool atStart)
        {
            bar = from;
            this.atStart = atStart;
            step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var b = bar;
            if (step == 0)
            {
                step = 1;
                if (atStart)
                {
                    Current = showDelay;
                    return true;
                }
                b.fillFeedback?.Play();
            }
            if (step == 1)
            {
                step = 2;
                t = 0f;
                start = b.progressBar?.Value ?? 0f;
                target = b.Fraction;
            }
            else if (!(t < 1f))
            {
                b.Prefs().SetFloat("LevelEndWheel", b.totalWheelValue);
                if (!atStart)
                    b.PayFullBars();
                return false;
            }
            var progress = b.progressBar;
            if (progress != null)
            {
                progress.Value = start + Math.Clamp(t, 0f, 1f) * (target - start);
                progress.SetVector("_ValueMaskOffset", Vector4.Zero);
            }
            t += 2f * b.Time.DeltaTime;
            Current = null;
            return true;
        }
    }

    /// <summary>Pays every fill the total has reached and not yet been paid for; the bar starts over with what is left.</summary>
    private void PayFullBars()
    {
        if (!(levelUpValue > 0f) || !(rewardPerLevel > 0f))
            return;
        int fills = Fills;
        int paidNow = 0;
        for (int guard = 0; guard < 10 && totalWheelValue >= UsedBy(fills + 1); guard++)
        {
            int reward = Reward;
            fills++;
            paidNow += reward;
            FillsPaid++;
            this.Prefs().SetInt(FillsKey, fills);
        }
        if (paidNow == 0)
            return;
        RewardPaid += paidNow;
        var data = CORE.DATAOrNull;
        if (data != null)
        {
            data.Money = GameData.Saturated((long)data.Money + paidNow);
            data.SaveMoney();
            CORE.UIOrNull?.buyButton?.GetComponent<BuyButtonController>()?.CheckButton();
        }
        if (progressBar != null)
            progressBar.Value = Math.Clamp(Fraction, 0f, 1f);
        ShowNextReward();
        if (bonusText != null)
        {
            bonusText.Text = "BONUS +$" + paidNow.ToString(CultureInfo.InvariantCulture);
            bonusText.SceneObject.SetActive(true);
            StartRoutine(HideBonus());
        }
        onReward?.Play();
        Log.Info($"Level-end bar full: bonus {paidNow} paid ({fills} fills so far).");
    }

    private IEnumerator HideBonus()
    {
        yield return new WaitForSeconds(2.5f);
        bonusText?.SceneObject.SetActive(false);
    }

    private void ShowNextReward()
    {
        if (rewardText != null && rewardPerLevel > 0f && levelUpValue > 0f)
            rewardText.Text = "FILL FOR +$" + Reward.ToString(CultureInfo.InvariantCulture);
    }
}
