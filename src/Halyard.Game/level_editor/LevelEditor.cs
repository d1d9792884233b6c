using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// Rebuilds a level from its data under a parent: each object is made from its template, receives
/// its JSON parameters after its creation step and before its start step, then its active flag and
/// the local transforms of itself and its first child. A record without a known template, or with a
/// root transform that is not usable (see <see cref="TransformInfo.IsUsable"/>), is skipped with a log
/// line; an unusable child transform leaves the first child as the template made it. Also carries the
/// two-step confirmation flags of the authoring tool.
/// </summary>
public sealed class LevelEditor : Component
{
    private bool SaveSure;
    private bool ClearSure;
    public LevelData? levelData;
    public Transform? levelParent;

    public LevelData? LevelData
    {
        get => levelData;
        set => levelData = value;
    }

    public (bool Save, bool Clear) Confirmations => (SaveSure, ClearSure);

    public void SaveDataSure()
    {
        SaveSure = true;
        ClearSure = false;
    }

    public void NotSure() => SaveSure = false;

    /// <summary>The confirmed save: at run time it only resets the flag (writing levels belongs to the authoring tool).</summary>
    public void SaveData() => SaveSure = false;

    public void ClearQuestion()
    {
        SaveSure = false;
        ClearSure = true;
    }

    public void ClearNot() => ClearSure = false;

    /// <summary>Destroys every child of the level parent at once, always taking the first remaining one.</summary>
    public void Clear()
    {
        ClearSure = false;
        if (levelParent == null)
            return;
        while (levelParent.ChildCount > 0)
            DestroyImmediate(levelParent.GetChild(0).SceneObject);
    }

    /// <summary>Clears the level parent and builds the level's objects under it, in list order.</summary>
    public void LoadData()
    {
        if (levelData == null)
            return;
        Clear();
        if (levelParent == null)
        {
            Log.Error("The level editor has no level parent; nothing was built.");
            return;
        }
        if (levelData.levelObjects == null)
        {
            Log.Error($"The level data {levelData.Name} holds no object list; nothing was built.");
            return;
        }
        if (levelData.levelObjects.Count > LevelData.MaxObjects)
        {
            string file = levelData.AssetPath is { } path ? Runtime.GetService<AssetDatabase>()?.FileOf(path) ?? path : levelData.Name;
            Log.Error($"The level '{file}' has {levelData.levelObjects.Count} objects, past the limit of {LevelData.MaxObjects}; nothing was built.");
            return;
        }
        int index = 0;
        foreach (var record in levelData.levelObjects)
            Build(record, ++index);
    }

    /// <summary>
    /// Builds one level object under the level parent as loading does (template, name, parameters, active
    /// flag, the transforms of itself and its first child); null, with a log line, when the record cannot be
    /// built. <paramref name="index"/> (from 1) names the record in the log.
    /// </summary>
    public SceneObject? Build(LevelObject? record, int index)
    {
        if (levelParent == null)
            return null;
        if (record?.Object == null)
        {
            Log.Error($"Level object {index} names no known template; skipped.");
            return null;
        }
        if (!record.RootTransfrom.IsUsable(out string problem))
        {
            Log.Error($"Level object {index} ({record.Object.Name}) has an unusable {problem}; skipped.");
            return null;
        }
        var obj = Instantiate(record.Object, levelParent);
        if (obj == null)
            return null;
        obj.Name = record.Object.Name;
        var levelObject = obj.GetComponentInChildren<ILevelObject>(includeInactive: true);
        if (levelObject != null)
        {
            try
            {
                levelObject.LoadParameters(record.ParametersJSON ?? "");
            }
            catch (Exception e)
            {
                Log.Error($"Level object {index} ({record.Object.Name}): its parameters could not be read ({LogText.Excerpt(e.Message, 300)}); it keeps the template's values.");
            }
        }
        obj.SetActive(record.ActiveSelf);
        Apply(obj.Transform, record.RootTransfrom);
        if (obj.Transform.ChildCount == 0)
            return obj;
        if (record.ChildTransfrom.IsUsable(out problem))
            Apply(obj.Transform.GetChild(0), record.ChildTransfrom);
        else
            Log.Warning($"Level object {index} ({record.Object.Name}) has an unusable child {problem}; its first child keeps the template's transform.");
        return obj;
    }

    // Only for a usable transform (see TransformInfo.IsUsable).
    private static void Apply(Transform t, TransformInfo info)
    {
        t.LocalPosition = info.LocalPosition;
        t.LocalRotation = info.UsableRotation ?? System.Numerics.Quaternion.Identity;
        t.LocalScale = info.LocalScale;
    }
}
