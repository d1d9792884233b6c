using System.Collections;
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;
using Halyard.Runner;

namespace Halyard;

/// <summary>
/// An upgrade card on the plinko board: locked until the player reaches its unlock level, then fed by
/// falling wheels; when the fill reaches the level-up value the card gains a level, and its skill
/// (written into the shared skill record) grows. Level and fill persist.
/// </summary>
public sealed class CardController : Component
{
    public enum CardType
    {
        FireRate = 0,
        FireRange = 1,
        Ricochet = 2,
        MPH = 3,
        DoubleShoot = 4,
        TripleShoot = 5,
    }

    /// <summary>Highest card level (a stored level above it, or not a number, is a damaged save).</summary>
    public const int MaxLevel = 999;

    public CardType cardType;
    public int cardLevel;
    public int unlockLevel;
    public float levelUpValue = 10f;
    public float totalWheelValue;
    public BoxCollider? Collider;
    public SpriteRenderer? cardSprite;
    public SceneObject? mask;
    public TextLabel? lvlText;
    public TextLabel? lockText;
    public ProgressBar? progressBar;
    public FeedbackPlayer? feedBack;
    public List<float> fireRateValues = new();
    public List<float> fireRangeValues = new();

    /// <summary>The card's ceiling: its highest level. A maxed card shows "MAX", a full bar, and takes no more wheels.</summary>
    public int maxLevel = MaxLevel;

    public bool IsMaxed => cardLevel >= maxLevel;

    private string LevelKey => Keys().Level;

    // Made once per card type, so storing the fill after a wheel makes no string.
    private (CardType For, string Level, string Fill)? keys;

    private (CardType For, string Level, string Fill) Keys()
    {
        if (keys is not { } k || k.For != cardType)
            keys = k = (cardType, "Card_" + cardType, "CardFillAmount_" + cardType);
        return k;
    }

    private string FillKey => Keys().Fill;

    private int CurrentLevelIndex => CORE.LEVELMANAGEROrNull?.currentLevel ?? 0;

    protected override void Start()
    {
        if (!CanLevelUp)
            Log.Error($"Card '{Name}' needs a level-up value above 0 (it has {levelUpValue}); it stays empty and never levels up.");
        SetCard();
        SetSprite();
        totalWheelValue = StoredFill();
        fills.Reserve(FillsAhead);
        Scene.Routines.Reserve(FillsAhead);
        // The bar's look input is written by every fill; set here, the first fill adds no entry to the bar.
        progressBar?.SetVector(ValueMaskOffset, Vector4.Zero);
        StartRoutine(SetFillBarQuick());
        SetLevelText();
    }

    private const string ValueMaskOffset = "_ValueMaskOffset";

    /// <summary>Room for "Lvl-" and any level number.</summary>
    private const int LevelTextChars = 16;

    private bool CanLevelUp => levelUpValue > 0f && float.IsFinite(levelUpValue);

    /// <summary>How full the card is, 1 at the level-up value; 0 for a card that cannot level up.</summary>
    private float Fraction(float total) => CanLevelUp ? total / levelUpValue : 0f;

    // The stored fill and level are floats of a save: outside their range (NaN, infinite, negative, a level
    // past the last) they are damaged, and the card starts from the first value instead, with a log line.
    private float StoredFill()
    {
        float fill = this.Prefs().GetFloat(FillKey, 1f);
        if (fill >= 0f && fill <= 1e9f)
            return fill;
        Log.Warning($"Stored \"{FillKey}\" is {fill.ToString(CultureInfo.InvariantCulture)}; the card starts with a fill of 1.");
        return 1f;
    }

    private int StoredLevel()
    {
        float level = this.Prefs().GetFloat(LevelKey, 0f);
        // A level stored before the card had its ceiling counts as the ceiling (the store keeps it).
        if (level >= 0f && level <= MaxLevel)
            return Math.Min((int)level, Math.Max(0, maxLevel));
        int used = level > MaxLevel ? MaxLevel : 0;
        Log.Warning($"Stored \"{LevelKey}\" is {level.ToString(CultureInfo.InvariantCulture)}, not a level from 0 to {MaxLevel}; the card is at level {used}.");
        return used;
    }

    private void SetCard()
    {
        cardLevel = StoredLevel();
        if (lockText != null)
            lockText.Text = "Lvl-" + unlockLevel.ToString(CultureInfo.InvariantCulture);
        if (ApplyLock(CurrentLevelIndex < unlockLevel))
            return;
        ApplySkill();
    }

    private void SetSprite()
    {
        ShowIcon();
        ApplyLock(CurrentLevelIndex < unlockLevel);
    }

    private void ShowIcon()
    {
        var sprites = CORE.DATA.upgradeSprites;
        int i = (int)cardType;
        if (cardSprite != null && i >= 0 && i < sprites.Count)
            cardSprite.Sprite = sprites[i];
    }

    /// <summary>Shows or hides the lock; true when locked.</summary>
    private bool ApplyLock(bool locked)
    {
        mask?.SetActive(locked);
        if (Collider != null)
            Collider.Enabled = !locked;
        return locked;
    }

    private IEnumerator SetFillBarQuick()
    {
        yield return new WaitForSeconds(3f);
        if (progressBar != null)
            progressBar.Value = IsMaxed ? 1f : Fraction(totalWheelValue);
    }

    // Into the label's own characters, with room made at the start: a level up on the board makes no string.
    private void SetLevelText()
    {
        if (lvlText == null)
            return;
        lvlText.ReserveChars(LevelTextChars);
        if (IsMaxed)
        {
            lvlText.Text = "MAX";
            return;
        }
        Span<char> text = stackalloc char[LevelTextChars];
        "Lvl-".AsSpan().CopyTo(text);
        (cardLevel + 1).TryFormat(text[4..], out int digits, default, CultureInfo.InvariantCulture);
        lvlText.SetChars(text[..(4 + digits)]);
    }

    /// <summary>Writes the card's skill at its current level into the shared skill record.</summary>
    private void ApplySkill()
    {
        switch (cardType)
        {
            case CardType.FireRate: IncreaseFireRate(); break;
            case CardType.FireRange: IncreaseFireRange(); break;
            case CardType.Ricochet: IncreaseRicochet(); break;
            case CardType.MPH: IncreaseMPH(); break;
            case CardType.DoubleShoot: IncreaseDouble(); break;
            case CardType.TripleShoot: IncreaseTriple(); break;
        }
    }

    // Past the end of a value list the card keeps its last value (the level still counts up).
    private static float ValueAt(List<float> values, int level, float fallback) =>
        values.Count == 0 ? fallback : values[Math.Clamp(level, 0, values.Count - 1)];

    private void IncreaseFireRate()
    {
        var s = CORE.DATA.skillData;
        s.fireRate = true;
        s.fireRateFromData = ValueAt(fireRateValues, cardLevel, 1f);
    }

    private void IncreaseFireRange()
    {
        var s = CORE.DATA.skillData;
        s.fireRange = true;
        s.fireRangeFromData = ValueAt(fireRangeValues, cardLevel, 1f);
    }

    private void IncreaseRicochet()
    {
        var s = CORE.DATA.skillData;
        s.ricochet = true;
        s.ricochetCount = cardLevel + 1;
    }

    private void IncreaseMPH()
    {
        var s = CORE.DATA.skillData;
        s.mph = true;
        s.mphFromData = cardLevel + 1;
    }

    private void IncreaseDouble() => CORE.DATA.skillData.doubleShoot = true;

    private void IncreaseTriple() => CORE.DATA.skillData.tripleShoot = true;

    protected override void OnTriggerEnter(Collider other)
    {
        var w = WheelController.OfBody(other);
        if (w == null || w.FedCard || IsMaxed)
            return;
        feedBack?.Play();
        totalWheelValue += w.Data.value;
        RunRoutine(fills.Free().From(this));
        // A wheel feeds one card once. Its collider stays on (it is the wheel's only solid one), so the
        // wheel rolls on to a grinder or the tube instead of dropping through the board.
        w.FedCard = true;
        ApplySkill();
        CORE.DATA.SaveSkillTree();
    }

    // The fills of wheels close together run side by side; kept, so a wheel feeding the card makes no routine.
    private readonly RoutineBodies<FillStep> fills = new();

    /// <summary>Fills made at load: wheels reach a card one after another, so a few at once is plenty (more are made when needed).</summary>
    private const int FillsAhead = 4;

    /// <summary>A wheel's fill: the bar eased to the card's new total over 0.5 s, the total stored, and a level up when it is full.</summary>
    private sealed class FillStep : RoutineBody
    {
        private CardController card = null!;
        private bool begun;
        private float a;
        private float target;
        private float t;

        public FillStep From(CardController from)
        {
            card = from;
            begun = false;
            return this;
        }

        public override bool MoveNext()
        {
            var c = card;
            var bar = c.progressBar;
            if (!begun)
            {
                begun = true;
                a = bar?.Value ?? 0f;
                target = c.Fraction(c.totalWheelValue);
                t = 0f;
            }
            if (t < 1f)
            {
                if (bar != null)
                {
                    bar.Value = a + (target - a) * Math.Clamp(t, 0f, 1f);
                    bar.SetVector(ValueMaskOffset, Vector4.Zero);
                }
                t += 2f * c.Time.DeltaTime;
                Current = null;
                return true;
            }
            c.Prefs().SetFloat(c.FillKey, c.totalWheelValue);
            if (target >= 1f && !c.IsMaxed)
            {
                if (bar != null)
                {
                    bar.Value = 0f;
                    bar.SetVector(ValueMaskOffset, Vector4.Zero);
                }
                c.LevelUp();
            }
            return false;
        }
    }

    /// <summary>The unlock check at the finish: a card opens one level earlier there than at scene start.</summary>
    public void CheckCard()
    {
        ShowIcon();
        if (CurrentLevelIndex < unlockLevel - 1)
        {
            ApplyLock(true);
            return;
        }
        bool wasLocked = mask != null && mask.ActiveSelf;
        ApplyLock(false);
        if (!wasLocked)
            return;
        feedBack?.Play();
        var label = FindFirst<Finish>()?.unlockedText;
        if (label != null)
        {
            label.Text = cardType + " Unlocked";
            label.SceneObject.SetActive(true);
        }
    }

    private void LevelUp()
    {
        totalWheelValue = 0f;
        cardLevel = Math.Min(cardLevel + 1, Math.Min(maxLevel, MaxLevel));
        this.Prefs().SetFloat(FillKey, 0f);
        this.Prefs().SetFloat(LevelKey, cardLevel);
        SetLevelText();
        if (IsMaxed && progressBar != null)
            progressBar.Value = 1f;
    }
}
