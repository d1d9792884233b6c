using System.Globalization;
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// What the level editor keeps across its scene loads (a play-test and back): the level being edited and
/// its number, the camera, the selection and the painter's choice. One per runtime, as a service.
/// Level numbers are the ones the player sees ("Level 5" is the file "Levels/Level 4").
/// </summary>
public sealed class EditorSession
{
    public EditorSession(Runtime rt, EditorDocument document, int? levelNumber)
    {
        Runtime = rt;
        Document = document;
        LevelNumber = levelNumber;
    }

    public Runtime Runtime { get; }

    public EditorDocument Document { get; private set; }

    /// <summary>The level's number as players see it (from 1); null for a new level that was never saved.</summary>
    public int? LevelNumber { get; private set; }

    public HashSet<int> Selection { get; } = new();

    /// <summary>The template the painter paints with; null when the select tool is on.</summary>
    public string? PaintTemplate { get; set; }

    /// <summary>The free camera's target, yaw, pitch and distance; null until the editor first shows.</summary>
    public (Vector3 Target, float Yaw, float Pitch, float Distance)? CameraPose { get; set; }

    /// <summary>The window size the editor had when a play-test began (given back on return).</summary>
    public (int Width, int Height)? EditorSize { get; set; }

    /// <summary>The editor was opened from the game's pause menu (it offers the way back).</summary>
    public bool OpenedFromGame { get; set; }

    /// <summary>Problems reported while the level's file was read (parts left out); the save dialog warns about them.</summary>
    public int LoadProblems { get; private set; }

    /// <summary>The last message for the status line.</summary>
    public string Status { get; set; } = "";

    public static string PathOf(int levelNumber) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/Level {1}", GameScene.LevelFolder, levelNumber - 1);

    public static EditorSession? Current(Runtime rt) => rt.GetService<EditorSession>();

    /// <summary>Opens level <paramref name="levelNumber"/> (from 1) or, for null, a new empty level, as the runtime's session.</summary>
    public static EditorSession Open(Runtime rt, int? levelNumber)
    {
        var assets = rt.Service<AssetDatabase>();
        LevelData? data = null;
        int loadProblems = 0;
        string status = "New level";
        if (levelNumber is int n)
        {
            string path = PathOf(n);
            void Listen(LogEntry e)
            {
                if (e.Level >= LogLevel.Warning)
                    loadProblems++;
            }
            rt.Log.Written += Listen;
            try
            {
                data = assets.Exists(path) ? assets.Load<LevelData>(path) : null;
            }
            finally
            {
                rt.Log.Written -= Listen;
            }
            status = data == null
                ? $"Level {n} ({path}) does not exist yet; a save creates it."
                : $"Opened level {n} ({path}).";
            if (data == null && assets.Exists(path))
                status = $"Level {n} ({path}) could not be read; starting empty (saving would replace it).";
        }
        int unbuilt = data?.levelObjects.Count(r => r?.Object == null) ?? 0;
        if (loadProblems > 0 || unbuilt > 0)
            status += $" Reading it reported {loadProblems + unbuilt} problem(s) (see the log): what could not be read is not in the editor, and a save leaves it out.";
        var session = new EditorSession(rt, EditorDocument.From(data), levelNumber) { Status = status, LoadProblems = loadProblems + unbuilt };
        rt.SetService(session);
        return session;
    }

    /// <summary>A number no level file has yet: one past the highest contiguous level.</summary>
    public int NextFreeNumber()
    {
        var assets = Runtime.Service<AssetDatabase>();
        int n = 1;
        while (assets.Exists(PathOf(n)))
            n++;
        return n;
    }

    /// <summary>Writes the level to its file (atomically) as level <paramref name="levelNumber"/>; false on failure (logged, status set).</summary>
    public bool Save(int levelNumber)
    {
        var assets = Runtime.Service<AssetDatabase>();
        string path = PathOf(levelNumber);
        if (!assets.SaveFile(path, Document.ToLevelData()))
        {
            Status = $"Could not save level {levelNumber} ({path}); see the log.";
            return false;
        }
        // The painter's folders live with the levels: a levels folder without them gets the shipped ones.
        if (!assets.Exists(PlaceableTemplates.PainterSettingPath))
            assets.SaveFile(PlaceableTemplates.PainterSettingPath, PlaceableTemplates.DefaultPainterSetting());
        LevelNumber = levelNumber;
        Document.MarkSaved();
        Status = $"Saved level {levelNumber} to {path}.";
        return true;
    }

    public const string UnsavedFolderName = "editor-unsaved";

    /// <summary>
    /// At exit with unsaved changes: writes the level as it stands into the data folder's "editor-unsaved"
    /// folder (never over a level file) and says where; null when there was nothing to keep.
    /// </summary>
    public string? KeepUnsaved()
    {
        if (!Document.IsDirty)
            return null;
        var paths = Runtime.Service<DataPaths>();
        string name = LevelNumber is int n ? $"Level {n - 1}" : "New level";
        string file = Path.Combine(paths.DataFolder, UnsavedFolderName, name + AssetDatabase.Extension);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Runtime.Service<RecordJson>().ToJson(Document.ToLevelData(), pretty: true) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"The level editor's unsaved changes could not be kept in '{file}': {e.Message}");
            return null;
        }
        Runtime.Log.Warning($"The level editor closed with unsaved changes; they are kept in '{file}' (copy it into the levels folder to use it).");
        return file;
    }

    /// <summary>The title: level, file and a star while there are unsaved changes.</summary>
    public string Title
    {
        get
        {
            string name = LevelNumber is int n ? $"Level {n} ({PathOf(n)})" : "New level";
            return "Halyard level editor - " + name + (Document.IsDirty ? " *" : "");
        }
    }
}
