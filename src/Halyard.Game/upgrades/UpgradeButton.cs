using System.Globalization;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;

namespace Halyard.Tools.UpgradeSystem;

/// <summary>
/// A button that buys the next level of a permanent upgrade: it takes the price from the balance,
/// stores the level's value under the upgrade's name and raises the stored level.
/// </summary>
public sealed class UpgradeButton : Component
{
    public UIImage? Icon;
    public UIText? LevelText;
    public UIText? NameOfUpgradeText;
    public UIText? moneyText;
    public SceneObject? grayFilter;
    public Sprite? cardBg;
    public Sprite? cardGrayBg;
    public UIButton? button;
    public SceneObject? priceArea;
    public SceneObject? adArea;
    public SceneObject? maxArea;
    public UpgradeData? UpgradeData;
    public EventHook OnUpgrade = new();

    private string LevelKey => UpgradeData!.UpgradeName + "_Level";

    public int Level
    {
        get => UpgradeData == null ? 0 : this.Prefs().GetInt(LevelKey, 0);
        set
        {
            if (UpgradeData == null)
                return;
            int clamped = Math.Clamp(value, 0, ValuesCount);
            this.Prefs().SetInt(LevelKey, clamped);
            if (LevelText != null)
                LevelText.Text = (clamped + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private int ValuesCount => Data.ValuesPerLevel.Count;

    private UpgradeData Data
    {
        get
        {
            // The asset is shared; it reads the remote lists through the service of the scene that uses it now.
            UpgradeData!.Remote = this.Remote();
            UpgradeData.Log = Log;
            return UpgradeData;
        }
    }

    public string upgradeName => UpgradeData?.UpgradeName ?? "";

    public int cost => Data.PricesPerLevel[Level];

    public float value => Data.ValuesPerLevel[Level];

    private int Money => CORE.DATA.Money;

    /// <summary>Every level bought: the table's rows and the levels its price rule adds (the ceiling).</summary>
    public bool HaveIMaxedOut => Level > (UpgradeData?.LevelCount ?? 0) - 1;

    public bool DoIHaveMoney => !HaveIMaxedOut && Money >= cost;

    protected override void Start()
    {
        if (UpgradeData == null)
            return;
        int stored = Level;
        if (stored < 0)
        {
            // A damaged save: the price of a negative level does not exist.
            Log.Warning($"Stored level {stored} of \"{UpgradeData.UpgradeName}\" is negative; starting from level 0.");
            Level = 0;
        }
        ButtonOrganizer();
        Level = Level;
    }

    public void HandleLevelUp()
    {
        if (!HaveIMaxedOut && DoIHaveMoney)
            LevelUp();
    }

    private void AfterAd(int val)
    {
        if (val == 1)
            FreeLevelUp();
    }

    /// <summary>The reward path of a rewarded advertisement (nothing in the game shows one).</summary>
    public void GrantReward(int val) => AfterAd(val);

    private void ButtonOrganizer()
    {
        if (UpgradeData == null)
            return;
        if (NameOfUpgradeText != null)
            NameOfUpgradeText.Text = UpgradeData.UpgradeName;
        bool maxed = HaveIMaxedOut;
        priceArea?.SetActive(!maxed);
        maxArea?.SetActive(maxed);
        bool affordable = !maxed && DoIHaveMoney;
        var bg = GetComponent<UIRoundedImage>();
        if (bg != null)
            bg.Sprite = affordable ? cardBg : cardGrayBg;
        if (Icon != null)
            Icon.Sprite = affordable ? UpgradeData.Icon : UpgradeData.grayIcon;
        if (button != null)
            button.Interactable = affordable;
        if (!maxed && moneyText != null)
            moneyText.Text = Data.PricesPerLevel[Level].ToString(CultureInfo.InvariantCulture);
    }

    private void LevelUp()
    {
        CORE.DATA.Spend(cost);
        this.Prefs().SetFloat(UpgradeData!.UpgradeName, value);
        Level += 1;
        OnUpgrade.Invoke();
        foreach (var b in FindAll<UpgradeButton>())
            if (b.IsActiveAndEnabled)
                b.ButtonOrganizer();
    }

    private void FreeLevelUp()
    {
        // A fully upgraded button has no next level to give (its value would be read past the list).
        if (HaveIMaxedOut)
            return;
        this.Prefs().SetFloat(UpgradeData!.UpgradeName, value);
        Level += 1;
        ButtonOrganizer();
    }
}
