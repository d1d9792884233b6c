using System.Globalization;
using Halyard.Engine;
using Halyard.Platform;
using Halyard.Tools.LevelEditor;

namespace Halyard.Main;

/// <summary>
/// Chooses the level to play, builds it, shows its number, and carries it through start, win and
/// game over. After the last level the sequence loops back to <c>startIndexAfterLoop</c>, so any
/// number of levels can be played from a finite set; or, with generated levels switched on (the
/// fifth source), the authored levels are followed by levels generated from set pieces without end.
/// </summary>
public sealed class LevelManager : Component
{
    public enum LevelListTypes
    {
        TemplateList = 0,
        TemplateFromFolder = 1,
        DataAssetList = 2,
        DataAssetFromFolder = 3,

        /// <summary>The level data assets of <c>dataAssetFolderPath</c> once through, then levels made by the generator.</summary>
        Generated = 4,
    }

    /// <summary>The remote value (and command-line choice) of <see cref="GameData.LevelSource"/> that switches generated levels on.</summary>
    public const string GeneratedSource = LevelSourceSetting.Generated;

    private LevelListTypes LevelListType;
    private List<ObjectTemplate?> levelTemplates = new();
    private List<DataAsset?> levelDataAssets = new();
    private string levelFolderPath = "";
    private int levelObjectCount;
    private string dataAssetFolderPath = "";
    private int dataAssetCount;
    public bool customLevel;
    public int customLevelNo;
    public int currentLevel;
    private int startIndexAfterLoop;
    public EventHook OnLevelLoad = new();
    public EventHook OnLevelStart = new();
    public EventHook OnLevelEnd = new();
    private ObjectTemplate? currentLevelObject;
    private DataAsset? currentDataAsset;
    private LevelEditor? LevelEditor;

    /// <summary>Scene configuration: makes the level generator when generated levels are first asked for.</summary>
    public Func<LevelGenerator?>? Generator;

    private GeneratedLevel? currentGenerated;

    /// <summary>
    /// Scene configuration: the finish placed when a level cannot end on its own (no finish that is
    /// active and within reach was built, or nothing was built at all). Without one, such a level is
    /// only reported.
    /// </summary>
    public ObjectTemplate? fallbackFinish;

    /// <summary>Farthest world z a finish may stand at (the end of the track).</summary>
    public float maxFinishDistance = 1400f;

    /// <summary>Nearest a finish may stand ahead of the vehicle's start.</summary>
    public const float MinFinishDistance = 20f;

    /// <summary>The finish placed for this run instead of the level's own (null when the level had a usable one).</summary>
    public Halyard.Runner.Finish? PlacedFallbackFinish { get; private set; }

    /// <summary>Scene configuration: where the levels come from and where the loop restarts.</summary>
    public void Configure(LevelListTypes type, int startIndexAfterLoop, string folder = "", int count = 0,
        IEnumerable<ObjectTemplate?>? templates = null, IEnumerable<DataAsset?>? dataAssets = null)
    {
        LevelListType = type;
        this.startIndexAfterLoop = startIndexAfterLoop;
        if (type == LevelListTypes.TemplateFromFolder)
        {
            levelFolderPath = folder;
            levelObjectCount = count;
        }
        if (type is LevelListTypes.DataAssetFromFolder or LevelListTypes.Generated)
        {
            dataAssetFolderPath = folder;
            dataAssetCount = count;
        }
        levelTemplates = templates?.ToList() ?? new();
        levelDataAssets = dataAssets?.ToList() ?? new();
    }

    /// <summary>The level object chosen for this run (for inspection and tests).</summary>
    public object? CurrentLevelSource => (object?)currentLevelObject ?? currentDataAsset;

    public (int Templates, int DataAssets) StoredCounts => (levelObjectCount, dataAssetCount);

    /// <summary>The generated level being played; null for an authored one.</summary>
    public GeneratedLevel? CurrentGenerated => currentGenerated;

    /// <summary>The name of the level being played: the authored file's or template's ("Level 3"), or "Generated 13".</summary>
    public string CurrentLevelName => currentGenerated?.Name
        ?? (currentDataAsset as DataAsset)?.Name ?? currentLevelObject?.Name ?? "";

    /// <summary>The seed of the generated level being played; null for an authored one.</summary>
    public int? CurrentLevelSeed => currentGenerated?.Seed;

    /// <summary>The source this start uses: generated levels when the configuration or the level source setting asks for them and a generator is configured.</summary>
    private LevelListTypes EffectiveSource
    {
        get
        {
            if (LevelListType == LevelListTypes.DataAssetFromFolder && Generator != null && CORE.DATA != null && CORE.DATA.LevelSource == GeneratedSource)
                return LevelListTypes.Generated;
            return LevelListType;
        }
    }

    protected override void OnCreate()
    {
        LevelEditor = FindFirst<LevelEditor>();
        CORE.LEVELMANAGER = this;
    }

    protected override void Start()
    {
        currentLevel = customLevel ? customLevelNo : CORE.DATA.LastLevel;
        if (currentLevel < 0)
        {
            Log.Warning($"Level index {currentLevel} is negative; playing level index 0.");
            currentLevel = 0;
        }
        if (CORE.UI?.levelText != null)
            CORE.UI.levelText.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", currentLevel + 1L);
        SetCurrentLevelObject(EffectiveSource);
        if (LevelListType is LevelListTypes.TemplateList or LevelListTypes.TemplateFromFolder)
            Initialize_Template();
        else
            Initialize_DataAsset();
        if (fallbackFinish != null)
            EnsureFinish();
    }

    /// <summary>The level's name in log lines: its file where it came from one.</summary>
    private string LevelName()
    {
        string number = (currentLevel + 1L).ToString(CultureInfo.InvariantCulture);
        if (currentDataAsset is { AssetPath: { } path } && this.Assets().FileOf(path) is { } file)
            return $"Level {number} ('{file}')";
        if (LevelListType == LevelListTypes.DataAssetFromFolder && dataAssetCount > 0)
        {
            string levelPath = LevelPath(dataAssetFolderPath, GetLevelIndex(dataAssetCount));
            return $"Level {number} ('{this.Assets().FileOf(levelPath) ?? levelPath}')";
        }
        return $"Level {number}";
    }

    /// <summary>
    /// A level always ends: unless an active finish stands on the track ahead of the vehicle and
    /// within reach, one is placed at the end of what was built, and the reason is logged with the
    /// level's file. The run then ends at that finish like any other.
    /// </summary>
    private void EnsureFinish()
    {
        float startZ = FindFirst<Halyard.Runner.Player.PlayerSM>()?.Transform.Position.Z ?? 0f;
        string? problem = null;
        bool any = false;
        foreach (var finish in FindAll<Halyard.Runner.Finish>(includeInactive: true))
        {
            any = true;
            string? why = FinishProblem(finish, startZ);
            if (why == null)
                return;
            problem ??= why;
            DestroyImmediate(finish.SceneObject);
        }
        problem ??= any ? "its finish is not usable" : "it has no finish";

        // The end of what was built: the farthest object still on the track, or a short run when nothing is.
        float end = startZ + 100f;
        var parent = LevelEditor?.levelParent;
        if (parent != null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var t = parent.GetChild(i);
                float z = t.Position.Z;
                if (t.SceneObject.ActiveInHierarchy && float.IsFinite(z) && z < maxFinishDistance - 30f)
                    end = Math.Max(end, z + 20f);
            }
        }
        var obj = Instantiate(fallbackFinish, parent);
        if (obj == null)
            return;
        obj.Name = fallbackFinish!.Name;
        obj.Transform.Position = new System.Numerics.Vector3(0f, 0f, end);
        PlacedFallbackFinish = obj.GetComponentInChildren<Halyard.Runner.Finish>(includeInactive: true);
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "{0} cannot end: {1}; a finish was placed at z = {2:0} so that the level can be played to its end.", LevelName(), problem, end));
    }

    private string? FinishProblem(Halyard.Runner.Finish finish, float startZ)
    {
        if (!finish.SceneObject.ActiveInHierarchy)
            return "its finish is inactive";
        var p = finish.Transform.Position;
        var r = finish.Transform.Rotation;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            return "its finish stands at a position that is not a number";
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W))
            return "its finish has a rotation that is not a number";
        if (p.Z < startZ + MinFinishDistance || p.Z > maxFinishDistance || MathF.Abs(p.X) > 10f || MathF.Abs(p.Y) > 10f)
            return string.Format(CultureInfo.InvariantCulture, "its finish at ({0:0.#}, {1:0.#}, {2:0.#}) is off the track (z from {3:0} to {4:0})", p.X, p.Y, p.Z, startZ + MinFinishDistance, maxFinishDistance);
        return null;
    }

    /// <summary>Maps the unbounded level number to an index: the first pass plays every level, then the levels from <c>startIndexAfterLoop</c> on repeat.</summary>
    internal int GetLevelIndex(int totalLevelNumber)
    {
        if (currentLevel < totalLevelNumber)
            return currentLevel % totalLevelNumber;
        int start = startIndexAfterLoop;
        if (start < 0 || start >= totalLevelNumber)
        {
            // The loop start must lie inside the list; keep the loop valid instead of dividing by zero.
            int fixedStart = Math.Clamp(start, 0, totalLevelNumber - 1);
            Log.Warning($"The loop start {start} is outside the {totalLevelNumber} levels; looping from {fixedStart}.");
            start = fixedStart;
        }
        return start + (currentLevel - totalLevelNumber) % (totalLevelNumber - start);
    }

    private void SetCurrentLevelObject(LevelListTypes source)
    {
        switch (source)
        {
            case LevelListTypes.TemplateList:
                if (levelTemplates.Count == 0) return;
                int templateIndex = GetLevelIndex(levelTemplates.Count);
                currentLevelObject = levelTemplates[templateIndex];
                if (currentLevelObject == null)
                    Log.Error($"Level template {templateIndex} of the level list is empty; nothing was built.");
                break;
            case LevelListTypes.TemplateFromFolder:
                if (levelObjectCount <= 0) return;
                string templatePath = LevelPath(levelFolderPath, GetLevelIndex(levelObjectCount));
                if (Runtime.Templates.TryGet(templatePath, out var t))
                    currentLevelObject = t;
                else
                    Log.Error($"No level template \"{templatePath}\"; nothing was built.");
                break;
            case LevelListTypes.DataAssetList:
                if (levelDataAssets.Count == 0) return;
                int assetIndex = GetLevelIndex(levelDataAssets.Count);
                currentDataAsset = levelDataAssets[assetIndex];
                if (currentDataAsset == null)
                    Log.Error($"Level data {assetIndex} of the level list is empty; nothing was built.");
                break;
            case LevelListTypes.Generated:
                // The authored levels once through, then generated ones; a level the generator cannot
                // make playable falls back to the authored loop.
                if (currentLevel >= dataAssetCount && Generate())
                    break;
                goto case LevelListTypes.DataAssetFromFolder;
            case LevelListTypes.DataAssetFromFolder:
                if (dataAssetCount <= 0) return;
                string path = LevelPath(dataAssetFolderPath, GetLevelIndex(dataAssetCount));
                currentDataAsset = LoadFolderAsset(path);
                if (currentDataAsset == null && !this.Assets().Exists(path))
                    Log.Error($"Level \"{path}\" could not be loaded ({this.Assets().Describe(path)}); nothing was built.");
                else if (currentDataAsset == null)
                    Log.Error($"Level \"{path}\" could not be loaded (see the line above); nothing was built.");
                break;
        }
    }

    private bool Generate()
    {
        var generator = Generator?.Invoke();
        if (generator == null)
        {
            Log.Error("Generated levels are switched on but the scene has no level generator; playing the authored levels.");
            return false;
        }
        int number = currentLevel >= int.MaxValue ? int.MaxValue : currentLevel + 1;
        currentGenerated = generator.Level(number);
        if (currentGenerated == null)
        {
            Log.Error($"Generated {number} could not be made playable; playing the authored level in its place.");
            return false;
        }
        currentDataAsset = currentGenerated.Data;
        return true;
    }

    /// <summary>
    /// The data asset at a folder level's path, level data or not: an asset of another type is still the
    /// chosen entry (it builds nothing and the level load is raised, as in the list mode); only a missing
    /// or unreadable one is no entry at all.
    /// </summary>
    private DataAsset? LoadFolderAsset(string path)
    {
        var assets = this.Assets();
        if (assets.Load<LevelData>(path) is { } level)
            return level;
        return assets.Exists(path) ? assets.Load(path, typeof(DataAsset)) : null;
    }

    internal static string LevelPath(string folder, int index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/Level {1}", folder, index);

    private void Initialize_Template()
    {
        if (currentLevelObject == null)
            return;
        Instantiate(currentLevelObject);
        OnLevelLoad.Invoke();
    }

    private void Initialize_DataAsset()
    {
        if (currentDataAsset == null)
            return;
        if (LevelEditor == null)
        {
            Log.Error("Levels from data need a level editor in the scene; nothing was built.");
            return;
        }
        LevelEditor.LevelData = currentDataAsset as LevelData;
        LevelEditor.LoadData();
        OnLevelLoad.Invoke();
    }

    public void StartGame()
    {
        CORE.FX?.List["OnStart"]?.Play();
        OnLevelStart.Invoke();
        CORE.DATA.GameState = CORE.DATA.TutorialFinished ? GameStates.OnGame : GameStates.Tutorial;
    }

    public void FinishGame()
    {
        if (!CORE.DATA.GameState.IsPlaying())
            return;
        OnLevelEnd.Invoke();
        CORE.FX?.List["OnWin"]?.Play();
        CORE.DATA.GameState = GameStates.Win;
        LevelUp();
    }

    public void GameOver()
    {
        if (!CORE.DATA.GameState.IsPlaying())
            return;
        OnLevelEnd.Invoke();
        CORE.FX?.List["OnLose"]?.Play();
        CORE.DATA.GameState = GameStates.Fail;
    }

    // At the last level number the count stays there rather than wrapping round to a negative one.
    private void LevelUp() => CORE.DATA.LastLevel = GameData.Saturated(CORE.DATA.LastLevel + 1L);

    /// <summary>Counts the level templates and level data assets in their folders and stores the numbers.</summary>
    public void GetLevelCount()
    {
        string prefix = levelFolderPath + "/Level ";
        levelObjectCount = Runtime.Templates.Names.Count(n => n.StartsWith(prefix, StringComparison.Ordinal));
        dataAssetCount = string.IsNullOrEmpty(dataAssetFolderPath) ? 0 : this.Assets().List(dataAssetFolderPath).Count();
    }
}
