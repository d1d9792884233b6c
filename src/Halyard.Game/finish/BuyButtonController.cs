using System.Globalization;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;
using Halyard.Runner;

namespace Halyard;

/// <summary>The buy button of the merge board: its price list, its level (purchases made, persisted under "BuyButton") and when it may be pressed.</summary>
public sealed class BuyButtonController : Component
{
    public List<float> priceValues = new();
    public UIText? valueText;
    public SceneObject? maxText;
    private int buttonLevel;
    private Finish? _finish;

    public int ButtonLevel => buttonLevel;

    public Finish? finish
    {
        get
        {
            if (_finish == null || _finish.IsDestroyed)
                _finish = FindFirst<Finish>();
            return _finish;
        }
    }

    private UIButton? Button => GetComponent<UIButton>();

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
        Button?.OnClick.AddListener(LevelUp);
    }

    public void SetText()
    {
        bool hasPrice = buttonLevel < priceValues.Count;
        maxText?.SetActive(!hasPrice);
        valueText?.SceneObject.SetActive(hasPrice);
        if (hasPrice && valueText != null)
            valueText.Text = priceValues[buttonLevel].ToString("G7", CultureInfo.InvariantCulture);
    }

    public void CheckButton()
    {
        var button = Button;
        if (button == null)
            return;
        bool hasPrice = buttonLevel >= 0 && buttonLevel < priceValues.Count;
        bool ok = hasPrice && priceValues[buttonLevel] <= CORE.DATA.Money && IsAvailable(finish?.multiplierSlots);
        if (!CORE.DATA.TutorialFinished)
        {
            // During the tutorial only free purchases are possible, and one the tutorial needs is always free.
            bool needed = finish?.TutorialNeedsPurchase == true;
            ok = IsAvailable(finish?.multiplierSlots) && (needed || (hasPrice && priceValues[buttonLevel] <= 0));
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
        float price = buttonLevel < priceValues.Count && CORE.DATA.TutorialFinished ? priceValues[buttonLevel] : 0f;
        CORE.DATA.Spend((int)price);
        buttonLevel += 1;
        this.Prefs().SetInt("BuyButton", buttonLevel);
        SetText();
        CheckButton();
    }
}
