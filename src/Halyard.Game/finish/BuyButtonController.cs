using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;
using Halyard.Runner;
using Halyard.Tools;
using Halyard.Tools.UpgradeSystem;

namespace Halyard;

/// <summary>The buy button of the merge board: its price list, its level (purchases made, persisted under "BuyButton") and when it may be pressed.</summary>
public sealed class BuyButtonController : Component
{
    public List<float> priceValues = new();

    /// <summary>Past the list every purchase costs this factor times the one before (<see cref="PriceRule"/>); 0: the list is all there is.</summary>
    public float priceGrowth;
    public UIText? valueText;
    public SceneObject? maxText;
    private int buttonLevel;
    private Finish? _finish;

    public int ButtonLevel => buttonLevel;

    /// <summary>The price of the next purchase, or null when every price is used up.</summary>
    public float? CurrentPrice => PriceAt(buttonLevel);

    private float? PriceAt(int level)
    {
        if (level >= 0 && level < priceValues.Count)
            return priceValues[level];
        var p = level < 0 || priceValues.Count == 0 ? null : PriceRule.PriceAfter(priceValues.Count, priceValues[^1], level, priceGrowth);
        return p == null ? null : (float)p.Value;
    }

    public Finish? finish
    {
        get => Partner.Live(ref _finish, this, static c => c.FindFirst<Finish>());
    }

    private UIButton? Button => GetComponent<UIButton>();

    // Made with the button at the level's load: its start, when the merge board first shows it, makes no callback.
    private readonly Action levelUp;

    public BuyButtonController()
    {
        levelUp = LevelUp;
    }

    protected override void Start()
    {
        buttonLevel = this.Prefs().GetInt("BuyButton", 0);
        if (buttonLevel < 0)
        {
            Log.Warning($"Stored buy-button level {buttonLevel} is negative; starting from the first price.");
            buttonLevel = 0;
        }
        SetText();
        CheckButton();
        Button?.OnClick.AddListener(levelUp);
    }

    public void SetText()
    {
        var price = CurrentPrice;
        bool hasPrice = price != null;
        maxText?.SetActive(!hasPrice);
        valueText?.SceneObject.SetActive(hasPrice);
        if (price is float p && valueText != null)
            NumberText.Show(valueText, p, NumberText.Look.General);
    }

    public void CheckButton()
    {
        var button = Button;
        if (button == null)
            return;
        var price = CurrentPrice;
        bool ok = price != null && price.Value <= CORE.DATA.Money && IsAvailable(finish?.multiplierSlots);
        if (!CORE.DATA.TutorialFinished)
        {
            // During the tutorial only free purchases are possible, and one the tutorial needs is always free.
            bool needed = finish?.TutorialNeedsPurchase == true;
            ok = IsAvailable(finish?.multiplierSlots) && (needed || (price != null && price.Value <= 0));
        }
        button.Interactable = ok;
    }

    private static bool IsAvailable(List<Transform>? slotList)
    {
        if (slotList == null)
            return false;
        foreach (var t in slotList)
            if (t.ChildCount == 0)
                return true;
        return false;
    }

    public void LevelUp()
    {
        // The finish's listener ran first; when it found no free slot nothing was bought, so nothing is charged.
        if (finish != null && !finish.TakeLastBuyPlaced())
        {
            CheckButton();
            return;
        }
        // Tutorial purchases are free (the button allows only those the tutorial needs, or priced at 0).
        float price = CORE.DATA.TutorialFinished ? CurrentPrice ?? 0f : 0f;
        CORE.DATA.Spend((int)price);
        buttonLevel += 1;
        this.Prefs().SetInt("BuyButton", buttonLevel);
        SetText();
        CheckButton();
    }
}
