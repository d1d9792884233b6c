using Halyard.Engine;

namespace Halyard.Content;

/// <summary>The upgrade cards on the plinko board (assets/Tuning/Cards.json): type, unlock level, fill per level, values per level.</summary>
public sealed class CardSettings : DataAsset
{
    public const string Path = "Tuning/Cards";

    public sealed class Card
    {
        public CardController.CardType Type;
        public int UnlockLevel;
        public float LevelUpValue = 30f;
        public List<float> FireRateValues = new();
        public List<float> FireRangeValues = new();

        /// <summary>The card's highest level (its ceiling); below 0: the last entry of its value list, or no ceiling for a card without one.</summary>
        public int MaxLevel = -1;

        /// <summary>The ceiling the card is built with.</summary>
        public int Ceiling
        {
            get
            {
                if (MaxLevel >= 0)
                    return Math.Min(MaxLevel, CardController.MaxLevel);
                int values = Math.Max(FireRateValues.Count, FireRangeValues.Count);
                return values > 0 ? values - 1 : CardController.MaxLevel;
            }
        }
    }

    [SkipUnreadableItems]
    public List<Card> Cards = new();

    /// <summary>A card of no known type is dropped; a fill target or a value that is not a usable number falls back to the default.</summary>
    protected override void CheckValues(ValueCheck check)
    {
        var d = new Card();
        for (int i = Cards.Count - 1; i >= 0; i--)
        {
            var card = Cards[i];
            string at = $"{nameof(Cards)}[{i}]";
            if (!Enum.IsDefined(card.Type))
            {
                check.Report(at + ".Type", ((int)card.Type).ToString(System.Globalization.CultureInfo.InvariantCulture), "a card type", "no card there");
                Cards.RemoveAt(i);
                continue;
            }
            card.MaxLevel = check.Whole(card.MaxLevel, at + ".MaxLevel", -1, CardController.MaxLevel);
            card.LevelUpValue = check.Number(card.LevelUpValue, at + ".LevelUpValue", d.LevelUpValue, 0.001f, 1e9f);
            for (int k = 0; k < card.FireRateValues.Count; k++)
                card.FireRateValues[k] = check.Number(card.FireRateValues[k], $"{at}.FireRateValues[{k}]", 1f, 0f, 1000f);
            for (int k = 0; k < card.FireRangeValues.Count; k++)
                card.FireRangeValues[k] = check.Number(card.FireRangeValues[k], $"{at}.FireRangeValues[{k}]", 1f, 0f, 1000f);
        }
    }
}
