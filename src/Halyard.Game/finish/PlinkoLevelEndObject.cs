using System.Collections;
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;

namespace Halyard;

/// <summary>
/// The level-end progress: the accumulated value of tubed wheels against a target, persisted between
/// runs. Every time the bar fills it pays a bonus (the fill's target times the reward factor), shows it
/// above the bar and starts over towards the next fill, whose target is the growth factor times the last.
/// "LevelEndWheel" keeps the whole total of tubed value; "LevelEndFills" counts the fills paid.
/// </summary>
public sealed class PlinkoLevelEndObject : Component
{
    public ProgressBar? progressBar;
    public float levelUpValue = 100f;
    public float totalWheelValue;

    /// <summary>Each fill after the first needs this factor times the target of the one before.</summary>
    public float levelUpGrowth = 1f;

    /// <summary>A full bar pays its target times this factor (0: no bonus).</summary>
    public float rewardFactor = 1f;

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
        ShowNextReward();
        StartRoutine(SetFillBar(true));
    }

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

    /// <summary>The money a full bar pays at fill number n, rounded to two digits.</summary>
    public int RewardOf(int fill) => GameData.Saturated(Halyard.Tools.UpgradeSystem.PriceRule.Round2(TargetOf(fill) * rewardFactor));

    /// <summary>How full the bar is towards the next fill, from 0 (the total past the fills already paid).</summary>
    public float Fraction => levelUpValue > 0f ? (float)((totalWheelValue - UsedBy(Fills)) / TargetOf(Fills)) : 0f;

    public IEnumerator SetFillBar(bool isStart)
    {
        if (isStart)
            yield return new WaitForSeconds(3f);
        float t = 0f;
        float start = progressBar?.Value ?? 0f;
        float target = Fraction;
        do
        {
            if (progressBar != null)
            {
                progressBar.Value = start + Math.Clamp(t, 0f, 1f) * (target - start);
                progressBar.SetVector("_ValueMaskOffset", Vector4.Zero);
            }
            t += 2f * Time.DeltaTime;
            yield return null;
        }
        while (t < 1f);
        this.Prefs().SetFloat("LevelEndWheel", totalWheelValue);
        if (!isStart)
            PayFullBars();
    }

    /// <summary>Pays every fill the total has reached and not yet been paid for; the bar starts over with what is left.</summary>
    private void PayFullBars()
    {
        if (!(levelUpValue > 0f) || !(rewardFactor > 0f))
            return;
        int fills = Fills;
        int paidNow = 0;
        while (totalWheelValue >= UsedBy(fills + 1) && paidNow < 1000)
        {
            int reward = RewardOf(fills);
            fills++;
            paidNow += reward;
            FillsPaid++;
            this.Prefs().SetInt(FillsKey, fills);
        }
        if (paidNow == 0)
            return;
        RewardPaid += paidNow;
        var data = CORE.DATA;
        if (data != null)
        {
            data.Money = GameData.Saturated((long)data.Money + paidNow);
            data.SaveMoney();
            CORE.UI?.buyButton?.GetComponent<BuyButtonController>()?.CheckButton();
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
        if (rewardText != null && rewardFactor > 0f && levelUpValue > 0f)
            rewardText.Text = "FILL FOR +$" + RewardOf(Fills).ToString(CultureInfo.InvariantCulture);
    }
}
