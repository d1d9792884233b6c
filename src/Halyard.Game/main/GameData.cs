using System.Globalization;
using Halyard.Engine;
using Halyard.Platform;
using Halyard.Tools;

namespace Halyard.Main;

/// <summary>
/// All persisted progress and settings, the current game state with its analytics reports, the
/// remote values, and two developer aids (the game-speed setter and the mouse-wheel speed). Every
/// preference key the game core owns is read and written here, on every access, never cached.
/// </summary>
public sealed class GameData : Component
{
    /// <summary>The acquired skills; one shared record that the cards write and the guns read.</summary>
    public sealed class SkillData
    {
        public bool doubleShoot;
        public bool tripleShoot;
        public bool ricochet;
        public int ricochetCount;
        public bool fireRate;
        public float fireRateFromData;
        public bool fireRange;
        public float fireRangeFromData;
        public bool mph;
        public float mphFromData;

        /// <summary>Stored skills the guns cannot use (a damaged save) fall back to no effect.</summary>
        internal void Check(ValueCheck check)
        {
            ricochetCount = check.Whole(ricochetCount, nameof(ricochetCount), 0, CardController.MaxLevel + 1);
            fireRateFromData = check.Number(fireRateFromData, nameof(fireRateFromData), 1f, 0f, 1000f);
            fireRangeFromData = check.Number(fireRangeFromData, nameof(fireRangeFromData), 1f, 0f, 1000f);
            mphFromData = check.Number(mphFromData, nameof(mphFromData), 0f, -1e6f, 1e6f);
        }

        internal bool SameAs(SkillData o) =>
            doubleShoot == o.doubleShoot && tripleShoot == o.tripleShoot && ricochet == o.ricochet && ricochetCount == o.ricochetCount
            && fireRate == o.fireRate && fireRateFromData == o.fireRateFromData && fireRange == o.fireRange && fireRangeFromData == o.fireRangeFromData
            && mph == o.mph && mphFromData == o.mphFromData;

        internal void CopyFrom(SkillData o)
        {
            doubleShoot = o.doubleShoot;
            tripleShoot = o.tripleShoot;
            ricochet = o.ricochet;
            ricochetCount = o.ricochetCount;
            fireRate = o.fireRate;
            fireRateFromData = o.fireRateFromData;
            fireRange = o.fireRange;
            fireRangeFromData = o.fireRangeFromData;
            mph = o.mph;
            mphFromData = o.mphFromData;
        }
    }

    public int MoneyPerBill = 10;
    public bool merged;
    public bool DynamicGameSpeed;
    private int money;
    private int initMoney;
    private GameStates gameState = GameStates.PreGame;
    public List<SceneObject> slots = new();
    public List<Sprite> upgradeSprites = new();
    public SkillData skillData = new();

    // Stored values already reported as unusable, so a value read every frame is logged once.
    private readonly HashSet<string> reportedValues = new(StringComparer.Ordinal);

    private PreferenceStore Prefs => this.Prefs();

    private RemoteConfig Remote => this.Remote();

    // ---- state and money ----

    public GameStates GameState
    {
        get => gameState;
        set
        {
            gameState = value;
            int level = Saturated(LastLevel + 1L);
            switch (value)
            {
                case GameStates.Tutorial:
                case GameStates.OnGame:
                    this.Analytics().LevelStarted(level);
                    break;
                case GameStates.Win:
                    this.Analytics().LevelCompleted(level);
                    break;
                case GameStates.Fail:
                    this.Analytics().LevelFailed(level);
                    break;
            }
        }
    }

    public int LastLevel
    {
        get => Prefs.GetInt("LastLevel", 0);
        set => Prefs.SetInt("LastLevel", value);
    }

    /// <summary>The balance in memory; setting it shows it in the money label but does not persist it (a purchase goes through <see cref="Spend"/>, which does).</summary>
    public int Money
    {
        get => money;
        set
        {
            if (value > money)
                EarnedSinceTally += (long)value - money;
            else
                SpentSinceTally += (long)money - value;
            money = value;
            var label = CORE.UIOrNull?.moneyText;
            if (label != null)
                NumberText.Show(label, value);
        }
    }

    /// <summary>Every rise of the balance since <see cref="StartTally"/>: what the level paid, whatever was spent meanwhile.</summary>
    public long EarnedSinceTally { get; private set; }

    /// <summary>Every fall of the balance since <see cref="StartTally"/> (merge-board buys).</summary>
    public long SpentSinceTally { get; private set; }

    /// <summary>Starts counting earnings and spending afresh (the level flow calls it when a run starts).</summary>
    public void StartTally()
    {
        EarnedSinceTally = 0;
        SpentSinceTally = 0;
    }

    /// <summary>Money earned since the last <see cref="SetInitials"/>.</summary>
    public int totalMoneyFromLevel => money - initMoney;

    public float GameSpeed
    {
        get => Time.TimeScale;
        set
        {
            Time.TimeScale = value;
            Time.FixedDeltaTime = 0.02f * value;
        }
    }

    public bool TutorialFinished
    {
        get => Prefs.GetInt("TutorialFinished", 0) == 1;
        set => Prefs.SetInt("TutorialFinished", value ? 1 : 0);
    }

    public float HighScore
    {
        get => StoredFloat("HighScore", 0f, 0f, 1e6f);
        set => Prefs.SetFloat("HighScore", value);
    }

    public bool Sound
    {
        get => Prefs.GetInt("Sound", 1) == 1;
        set
        {
            Prefs.SetInt("Sound", value ? 1 : 0);
            this.Audio().MasterVolume = value ? 1f : 0f;
        }
    }

    public bool Vibration
    {
        get => Prefs.GetInt("Vibration", 1) == 1;
        set
        {
            Prefs.SetInt("Vibration", value ? 1 : 0);
            this.Haptics().Enabled = value;
        }
    }

    public bool FPS
    {
        get => Prefs.GetInt("FPS", 0) == 1;
        set => Prefs.SetInt("FPS", value ? 1 : 0);
    }

    public float Quality
    {
        get => this.Quality().Level;
        set => this.Quality().SetLevel((int)value, applyExpensiveChanges: true);
    }

    public bool HD
    {
        get => this.Quality().Level == 1;
        set => this.Quality().SetLevel(value ? 1 : 0, applyExpensiveChanges: true);
    }

    public float FireRateValue
    {
        get => StoredFloat("Fire Rate", 1f, 0f, 1000f);
        set => Prefs.SetFloat("Fire Rate", value);
    }

    public float FireRangeValue
    {
        get => StoredFloat("Fire Range", 1f, 0f, 1000f);
        set => Prefs.SetFloat("Fire Range", value);
    }

    public float MPH
    {
        get => StoredFloat("MPH", 1f, 0f, 1e9f);
        set => Prefs.SetFloat("MPH", value);
    }

    /// <summary>
    /// A stored float, or the default when the stored one is not a number from min to max (a damaged or
    /// hand-edited save: a NaN fire range keeps bullets flying forever, a negative MPH picks the best gun);
    /// the stored value is left as it is, and reported once.
    /// </summary>
    private float StoredFloat(string key, float defaultValue, float min, float max)
    {
        float v = Prefs.GetFloat(key, defaultValue);
        if (v >= min && v <= max)
            return v;
        if (reportedValues.Add(key))
            Log.Warning($"Stored \"{key}\" is {v.ToString(CultureInfo.InvariantCulture)}, not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {defaultValue.ToString(CultureInfo.InvariantCulture)}.");
        return defaultValue;
    }

    /// <summary>A sum or product of money (or levels) kept within the 32-bit range instead of wrapping round to a negative number.</summary>
    public static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Truncated towards zero, as a cast would, but kept within the 32-bit range (NaN is 0).</summary>
    public static int Saturated(double value) => double.IsNaN(value) ? 0 : (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // ---- remote values ----

    public int GateVariant => Remote.GetInt("GateVariant", 0);

    /// <summary>
    /// Where the levels after the authored ones come from: "Loop" (the authored levels again, the
    /// default) or "Generated". The command line's choice (<see cref="LevelSourceSetting"/>) wins; any
    /// other remote text is logged and gives the loop.
    /// </summary>
    public string LevelSource
    {
        get
        {
            string value = Runtime.GetService<LevelSourceSetting>()?.Source ?? Remote.GetString("LevelSource", LevelSourceSetting.Loop);
            if (value == LevelSourceSetting.Loop || value == LevelSourceSetting.Generated)
                return value;
            if (value.Trim().Equals(LevelSourceSetting.Generated, StringComparison.OrdinalIgnoreCase))
                return LevelSourceSetting.Generated;
            if (reportedLevelSource != value)
            {
                reportedLevelSource = value;
                Log.Warning($"Remote value \"LevelSource\" \"{value}\" is neither \"{LevelSourceSetting.Loop}\" nor \"{LevelSourceSetting.Generated}\"; looping the authored levels.");
            }
            return LevelSourceSetting.Loop;
        }
    }

    private string? reportedLevelSource;

    public int FogVariant => Remote.GetInt("FogVariant", 0);

    public int BuildingVariant => Remote.GetInt("BuildingVariant", 0);

    public int SkyBoxVariant => Remote.GetInt("SkyBoxVariant", 0);

    public bool Debugger => Remote.GetBool("Debugger", false);

    public bool RemoteBoolExample => Remote.GetBool("RemoteBoolExample", false);

    public string RemoteStringExample => Remote.GetString("RemoteStringExample", "Text from remote");

    private const string RemoteListDefault = "1*2*3*3*4";

    /// <summary>The remote list of integers separated by asterisks; a value with a piece that is not a decimal integer is logged and gives the default list.</summary>
    public List<int> RemoteListExample
    {
        get
        {
            string value = Remote.GetString("RemoteListExample", RemoteListDefault);
            if (TryParseList(value, out var list))
                return list;
            Log.Error($"Remote value \"RemoteListExample\" \"{value}\" is not a list of whole numbers separated by '*'; using \"{RemoteListDefault}\".");
            TryParseList(RemoteListDefault, out list);
            return list;
        }
    }

    private static bool TryParseList(string value, out List<int> list)
    {
        try
        {
            list = RemoteList.Parse(value, static s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture), int.MaxValue, out _);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            list = new List<int>();
            return false;
        }
    }

    // ---- operations ----

    public void SetInitials() => initMoney = money;

    public void SaveMoney() => Prefs.SetInt("Money", money);

    /// <summary>
    /// Takes a price from the balance and stores the new balance at once, beside whatever the purchase
    /// stores itself, so the next flush writes both: every purchase goes through here, and quitting or
    /// restarting straight after one can never hand the money back while keeping what was bought.
    /// </summary>
    public void Spend(int price)
    {
        Money = Saturated((long)money - price);
        SaveMoney();
    }

    /// <summary>Stores the balance plus the level's earnings times the bonus (single precision, truncated); the balance in memory stays.</summary>
    public void SaveMoneyWithBonus(float bonus)
    {
        float extra = (money - initMoney) * bonus;
        Prefs.SetInt("Money", Saturated(money + (long)Saturated(extra)));
    }

    // The skills as last stored and their text: while the store still holds that text, saving the same
    // skills again would store the same text, so none is written (a card saves at every wheel it takes).
    // Made with the game's data, and the text is written into kept characters that the store copies into
    // its own (room made at load): saving the skills mid-level makes no record, text or string.
    private readonly SkillData savedSkills = new();
    private bool skillsSaved;
    private readonly System.Buffers.ArrayBufferWriter<char> skillText = new(SkillTextRoom);

    /// <summary>Room for the stored skills' text (it is about 500 characters).</summary>
    private const int SkillTextRoom = 2048;

    public void SaveSkillTree()
    {
        if (skillsSaved && skillData.SameAs(savedSkills) && Prefs.StringEquals("skillData", skillText.WrittenSpan))
            return;
        this.Json().ToJson(skillData, pretty: true, skillText);
        Prefs.SetChars("skillData", skillText.WrittenSpan);
        savedSkills.CopyFrom(skillData);
        skillsSaved = true;
    }

    /// <summary>Overwrites the fields of the existing record from the stored text; absent keys keep their values.</summary>
    public void LoadSkillTree()
    {
        Prefs.ReserveChars("skillData", SkillTextRoom);
        string text = Prefs.GetString("skillData", "");
        if (string.IsNullOrEmpty(text))
            return;
        if (!this.Json().TryOverwrite(text, skillData, out var error))
        {
            // The next save of the skills replaces the unreadable text: the file is kept first.
            Log.Error($"Stored skills could not be read ({error}); keeping the current ones.");
            Prefs.KeepAside("the stored skills (\"skillData\") could not be read");
        }
        skillData.Check(new ValueCheck("Stored skills", Log));
    }

    /// <summary>Rebuilds the skill-icon slots: all cleared, then one icon per acquired skill in a fixed order, without gaps.</summary>
    public void CheckSkillTree()
    {
        foreach (var slot in slots)
        {
            var img = slot.GetComponent<UIRoundedImage>();
            if (img != null)
                img.Enabled = false;
        }
        if (skillData.fireRate) SetSprite(0);
        if (skillData.fireRange) SetSprite(1);
        if (skillData.ricochet) SetSprite(2);
        if (skillData.mph) SetSprite(3);
        if (skillData.doubleShoot) SetSprite(4);
        if (skillData.tripleShoot) SetSprite(5);
    }

    private void SetSprite(int spriteIndex)
    {
        if (spriteIndex >= upgradeSprites.Count)
        {
            Log.Error($"The skill tree has no icon {spriteIndex} ({upgradeSprites.Count} icons are set); the skill is not shown.");
            return;
        }
        foreach (var slot in slots)
        {
            var img = slot.GetComponent<UIRoundedImage>();
            if (img == null || img.Enabled)
                continue;
            img.Enabled = true;
            img.Sprite = upgradeSprites[spriteIndex];
            slot.GetComponent<FeedbackPlayer>()?.Play();
            return;
        }
    }

    // ---- life cycle ----

    protected override void OnCreate()
    {
        CORE.DATA = this;
        if (Debugger)
            Log.Info("Debug console enabled by the remote configuration.");
        this.Audio().MasterVolume = Sound ? 1f : 0f;
        bool vibration = Vibration;
        CORE.FXOrNull?.List[vibration ? "EnableHaptics" : "DisableHaptics"]?.Play();
        Money = StoredMoney();
    }

    // A negative balance cannot be earned; one in the file is refused (the file is kept first, since the next save replaces it).
    private int StoredMoney()
    {
        int stored = Prefs.GetInt("Money", 0);
        if (stored >= 0)
            return stored;
        Log.Warning($"Stored \"Money\" is {stored.ToString(CultureInfo.InvariantCulture)}, a negative balance; using 0.");
        Prefs.KeepAside($"\"Money\" is negative ({stored.ToString(CultureInfo.InvariantCulture)})");
        return 0;
    }

    protected override void Update()
    {
        if (!DynamicGameSpeed)
            return;
        if (Input.MiddlePressed)
        {
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = 0.02f;
        }
        float wheel = Input.WheelDelta;
        if (wheel == 0f)
            return;
        float scale = Time.TimeScale + (wheel > 0 ? 0.25f : -0.25f);
        scale = Math.Clamp(scale, 0f, 5f);
        Time.TimeScale = scale;
        Time.FixedDeltaTime = 0.02f * scale;
    }
}
