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
    }

    public List<Card> Cards = new();
}
